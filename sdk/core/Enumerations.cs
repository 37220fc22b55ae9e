/*
 * Turns texts for subject, gender and question style, and subtopic ids, into enum values. Unknown
 * or null input gives a fallback value, not an exception. The three text lookups share
 * Subject.Normalise, so a change there affects them all, while tutorial ids are compared exactly
 * as given.
 */
namespace Nubiro.Core;

public static class Subject
{
    public enum SubjectType { Math = 0, Programming = 1 }

    /// <summary>"prog" or "coding" (trimmed, any case) read as programming; everything else as math.</summary>
    public static SubjectType GetSubjectType(string? subject)
    {
        // " Coding " becomes "coding" and gives Programming; null becomes "" and gives Math.
        var s = Normalise(subject);
        return s is "prog" or "coding" ? SubjectType.Programming : SubjectType.Math;
    }

    /// <summary>
    /// Not a full inverse of GetSubjectType: "coding" reads as Programming but is written back as
    /// "prog".
    /// </summary>
    public static string GetStringFromSubjectType(SubjectType subjectType) =>
        subjectType == SubjectType.Programming ? "prog" : "math";

    /// <summary>
    /// Lowers by the invariant culture, so the device language cannot alter a match; under Turkish
    /// rules "PICTURE" would get a dotless i and miss.
    /// </summary>
    internal static string Normalise(string? text) => (text ?? "").Trim().ToLowerInvariant();
}

public static class Gender
{
    public enum GenderType { Unknown = 0, Male = 1, Female = 2 }

    public static GenderType GetGenderType(string? gender) => Subject.Normalise(gender) switch
    {
        "male" => GenderType.Male,
        "female" => GenderType.Female,
        _ => GenderType.Unknown,
    };

    public static string GetStringFromGenderType(GenderType genderType) => genderType switch
    {
        GenderType.Female => "female",
        GenderType.Male => "male",
        _ => "unknown",
    };
}

public static class QuestionStyle
{
    public enum QuestionStyleType { Standalone = 0, Integrated = 1, Picture = 2, Birdseye = 3, Gridbuttons = 4, Colorgrid = 5 }

    /// <summary>
    /// "standalone" has no arm of its own and arrives through the default, together with null and
    /// unknown texts. A new style needs an arm here or it reads as Standalone.
    /// </summary>
    public static QuestionStyleType GetQuestionStyleType(string? questionStyle) => Subject.Normalise(questionStyle) switch
    {
        "integrated" => QuestionStyleType.Integrated,
        "picture" => QuestionStyleType.Picture,
        "birdseye" => QuestionStyleType.Birdseye,
        "gridbuttons" => QuestionStyleType.Gridbuttons,
        "colorgrid" => QuestionStyleType.Colorgrid,
        _ => QuestionStyleType.Standalone,
    };
}

public static class TutorialIds
{
    public enum TutorialId
    {
        None = 0,
        BirdsEyeLevelOne = 1,
        BirdsEyePicture = 2,
        BirdsEyeHybrid = 3,
        BirdsEyeTurns = 4,
        BirdsEyeIndex = 5,
        BirdsEyeText = 6,
        DeleteButton = 7,
        TurnsHybrid = 8,
        SelectInConsole = 9,
    }

    /// <summary>
    /// Some keys are another key with one character added, such as the ids ending in bf1, bf1a and
    /// bf12, so an id must be matched whole, never by prefix or after trimming to a fixed length.
    /// </summary>
    private static readonly Dictionary<string, TutorialId> BySubtopic = new(StringComparer.Ordinal)
    {
        ["4a8fd8db-c7f2-410c-97ee-d88340cce72a"] = TutorialId.BirdsEyeLevelOne,
        ["7eaa1f21-74ff-499e-9dc1-ac861d1182f6"] = TutorialId.BirdsEyePicture,
        ["0974f8a8-5bb6-4137-8629-154fc69848fa"] = TutorialId.BirdsEyeHybrid,
        ["573ff926-cf4d-40b9-af82-9454ee9b2bf1"] = TutorialId.BirdsEyeTurns,
        ["1602e1d1-e62d-4c49-a576-dcc6410faf28"] = TutorialId.BirdsEyeIndex,
        ["573ff926-cf4d-40b9-af82-9454ee9b2bf1a"] = TutorialId.BirdsEyeText,
        ["0974f8a8-5bb6-4137-8629-154fc69848fa2"] = TutorialId.DeleteButton,
        ["573ff926-cf4d-40b9-af82-9454ee9b2bf12"] = TutorialId.TurnsHybrid,
        ["0974f8a8-5bb6-4137-8629-154fc69848fa3"] = TutorialId.SelectInConsole,
    };

    /// <summary>
    /// The null test comes first because a Dictionary lookup throws on a null key.
    /// </summary>
    public static TutorialId GetTutorialIdBySubtopicId(string? subtopicid) =>
        subtopicid is not null && BySubtopic.TryGetValue(subtopicid, out var id) ? id : TutorialId.None;
}
