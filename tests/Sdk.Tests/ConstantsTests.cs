/*
 * Pins the fixed tables and text conversions that other code relies on: languages, subjects,
 * genders, question styles, tutorial ids, Unix times and the turning of request bodies into
 * hashtables. Each test calls a static helper and compares its result, with no shared state or
 * order between tests. The text readers share a pattern: they accept stray case and spaces where
 * shown, and turn unknown or null text into a default value instead of throwing. Tutorial ids are
 * the exception, as they must match exactly.
 */
using Nubiro.Core;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

public class ConstantsTests
{
    /// <summary>
    /// A language with two codes returns both in one text, such as "he, iw", so a caller wanting a
    /// single code has to split it. Unlisted names and null give "en".
    /// </summary>
    [Theory]
    [InlineData("Hungarian", "hu")]
    [InlineData("Hebrew", "he, iw")]
    [InlineData("Indonesian", "id, in")]
    [InlineData("ChineseTraditional", "zh")]
    [InlineData("Unknown", "en")]
    [InlineData("Klingon", "en")]
    [InlineData("english", "en")]
    [InlineData(null, "en")]
    public void GetLanguage_maps_system_language_names(string? name, string code) =>
        Assert.Equal(code, Constants.GetLanguage(name));

    /// <summary>
    /// Callers may depend on row positions, so the count and four indexes are fixed. The list is
    /// not alphabetical throughout: Hungarian is last, at index 42 of 43 rows. A row inserted in
    /// the middle shifts the later ones and fails here.
    /// </summary>
    [Fact]
    public void Language_table_has_43_rows_in_order()
    {
        var keys = Constants.ISOLanguages.Keys.ToList();
        Assert.Equal(43, keys.Count);
        Assert.Equal("Afrikaans", keys[0]);
        Assert.Equal("Latvian", keys[23]);
        Assert.Equal("Lithuanian", keys[24]);
        Assert.Equal("Hungarian", keys[42]);
    }

    /// <summary>
    /// The text is trimmed and compared without case, but as a whole: "PROG" is programming while
    /// the longer "programming" falls back to math.
    /// </summary>
    [Theory]
    [InlineData(" Coding ", Subject.SubjectType.Programming)]
    [InlineData("PROG", Subject.SubjectType.Programming)]
    [InlineData("programming", Subject.SubjectType.Math)]
    [InlineData("math", Subject.SubjectType.Math)]
    [InlineData("", Subject.SubjectType.Math)]
    [InlineData(null, Subject.SubjectType.Math)]
    [InlineData("DemoMaths", Subject.SubjectType.Math)]
    public void Subject_text_reads_as_math_unless_prog_or_coding(string? text, Subject.SubjectType expected) =>
        Assert.Equal(expected, Subject.GetSubjectType(text));

    /// <summary>
    /// "prog" is also a text that the reader above takes for programming, so a written subject can
    /// be read back.
    /// </summary>
    [Theory]
    [InlineData(Subject.SubjectType.Programming, "prog")]
    [InlineData(Subject.SubjectType.Math, "math")]
    public void Subject_type_to_text(Subject.SubjectType type, string text) =>
        Assert.Equal(text, Subject.GetStringFromSubjectType(type));

    /// <summary>
    /// Only the two known words are recognised; everything else, null included, becomes Unknown.
    /// </summary>
    [Theory]
    [InlineData("Female ", Gender.GenderType.Female)]
    [InlineData("MALE", Gender.GenderType.Male)]
    [InlineData("other", Gender.GenderType.Unknown)]
    [InlineData("unknown", Gender.GenderType.Unknown)]
    [InlineData(null, Gender.GenderType.Unknown)]
    public void Gender_text_conversion(string? text, Gender.GenderType expected) =>
        Assert.Equal(expected, Gender.GetGenderType(text));

    [Theory]
    [InlineData(Gender.GenderType.Female, "female")]
    [InlineData(Gender.GenderType.Male, "male")]
    [InlineData(Gender.GenderType.Unknown, "unknown")]
    public void Gender_type_to_text(Gender.GenderType type, string text) =>
        Assert.Equal(text, Gender.GetStringFromGenderType(type));

    /// <summary>
    /// Standalone is the fallback, so a misspelt style gives no error and is simply shown as that
    /// type.
    /// </summary>
    [Theory]
    [InlineData("BirdsEye", QuestionStyle.QuestionStyleType.Birdseye)]
    [InlineData(" colorgrid ", QuestionStyle.QuestionStyleType.Colorgrid)]
    [InlineData("GridButtons", QuestionStyle.QuestionStyleType.Gridbuttons)]
    [InlineData("integrated", QuestionStyle.QuestionStyleType.Integrated)]
    [InlineData("picture", QuestionStyle.QuestionStyleType.Picture)]
    [InlineData("fancy", QuestionStyle.QuestionStyleType.Standalone)]
    [InlineData(null, QuestionStyle.QuestionStyleType.Standalone)]
    public void Question_style_text_conversion(string? text, QuestionStyle.QuestionStyleType expected) =>
        Assert.Equal(expected, QuestionStyle.GetQuestionStyleType(text));

    /// <summary>
    /// The first three ids differ only by one added character and lead to three different
    /// tutorials, so matching by prefix would pick the wrong one. The upper-case id finds nothing.
    /// </summary>
    [Theory]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf1", TutorialIds.TutorialId.BirdsEyeTurns)]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf1a", TutorialIds.TutorialId.BirdsEyeText)]
    [InlineData("573ff926-cf4d-40b9-af82-9454ee9b2bf12", TutorialIds.TutorialId.TurnsHybrid)]
    [InlineData("0974f8a8-5bb6-4137-8629-154fc69848fa3", TutorialIds.TutorialId.SelectInConsole)]
    [InlineData("4A8FD8DB-C7F2-410C-97EE-D88340CCE72A", TutorialIds.TutorialId.None)]
    [InlineData(null, TutorialIds.TutorialId.None)]
    public void Tutorial_by_subtopic_id_is_exact(string? id, TutorialIds.TutorialId expected) =>
        Assert.Equal(expected, TutorialIds.GetTutorialIdBySubtopicId(id));

    [Fact]
    public void Unix_time_conversions()
    {
        // One day is 24 * 3600 = 86400 seconds. The date has no stated kind and is counted as it
        // stands, without a shift by the local time zone.
        Assert.Equal(86400.0, new DateTime(1970, 1, 2, 0, 0, 0).ToUnixTimestamp());
        // 1.2346 s is 1 s and 234.6 ms, which must round to 235 ms; cutting it off would give 234.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 235), DateExtension.ConvertUnixtimeToDatetime(1.2346));
    }

    [Fact]
    public void ToHashtable_leaves_out_absent_fields_and_turns_lists_into_lists()
    {
        var table = Core.JsonTools.JsonHelper.ToHashtable(new NubiroPlayerInterestAPIBody { id = 4, interests = [1, 2] });
        Assert.Equal(4, table["id"]);
        // The cast requires the list to arrive as an ArrayList, and the order of its items is
        // kept.
        Assert.Equal(new object[] { 1, 2 }, ((System.Collections.ArrayList)table["interests"]!).ToArray());
        var partial = Core.JsonTools.JsonHelper.ToHashtable(new NubiroResetPassAPIBody());
        // An unset field has no key at all, which differs from a key holding null.
        Assert.False(partial.ContainsKey("email"));
    }
}
