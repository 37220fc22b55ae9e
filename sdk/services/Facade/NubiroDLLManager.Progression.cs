/*
 * Answers questions about the progress map, the subtopic order and the statistics from cached
 * records, without sending requests. The map goes from operation name to level key to a list of
 * subtopics, and the current player's subject decides how much of it is listed. The progression
 * methods combine progressionList with currentSubtopicId, and the statistics methods read
 * statisticObject. Data not yet loaded gives an empty list, an empty string, zero or false, so
 * callers can't tell "not loaded" from "none" by the result; HasStatistics settles that for the
 * statistics.
 */
using System.Globalization;
using Nubiro.Core.Entities.SumoRia;

namespace Nubiro.Core;

// Progress map, subtopic progression and statistics figures, all answered from the cache.
public partial class NubiroDLLManager
{
    public static bool IsMathSubject() => Subject.GetSubjectType(GetCurrentPlayerSubject()) == Subject.SubjectType.Math;

    public static List<string> OperationList()
    {
        var names = sumoRiaDataContainer.Keys.ToList();
        // Without this check, indexing the first name below would throw for a player whose subject
        // is not maths.
        if (names.Count == 0) return names;
        // Maths players get every operation. With the keys A, B and C, other players get only A.
        return IsMathSubject() ? names : [names[0]];
    }

    public static List<string> OperationListProg()
    {
        var names = sumoRiaDataContainerProg.Keys;
        // Lists just the first operation of the programming map, whatever the player's subject.
        return names.Count == 0 ? [] : [names.First()];
    }

    public static List<string> OperationLevels(string operationName)
    {
        if (!sumoRiaDataContainer.TryGetValue(operationName, out var levels)) return [];
        var keys = levels.Keys.ToList();
        // Players outside maths see at most the first two levels, in the order the map holds them.
        return IsMathSubject() ? keys : keys.Take(2).ToList();
    }

    private static List<SumoriaTopicData> Subtopics(string operationName, int levelNumber)
    {
        if (!sumoRiaDataContainer.TryGetValue(operationName, out var levels)) return [];
        // Levels are keyed by text, so 3 is looked up as "3". The list returned is the cached one
        // itself, so callers must only read it.
        return levels.TryGetValue(levelNumber.ToString(CultureInfo.InvariantCulture), out var list) ? list : [];
    }

    /// <summary>
    /// A null entry becomes an empty string instead of being dropped, so positions match those in
    /// OperationLevelsSUbtopicID and can be used as subtopicNo.
    /// </summary>
    public static List<string> OperationLevelsSUbtopicName(string operationName, int levelNumber) =>
        Subtopics(operationName, levelNumber).Select(s => s?.subtopic_name ?? "").ToList();

    public static List<string> OperationLevelsSUbtopicID(string operationName, int levelNumber) =>
        Subtopics(operationName, levelNumber).Select(s => s?.subtopic_id ?? "").ToList();

    /// <summary>The subtopic id at that place of the map, stored as the one picked; a place without an id stores nothing.</summary>
    public static string SavedSubtopicSumoria(string operationName, int levelNumber, int subtopicNo)
    {
        var id = FetchSubtopicForSumoria(operationName, levelNumber, subtopicNo);
        if (id.Length > 0) Prefs.SetString("CurrentPlayerSubtopicID", id);
        return id;
    }

    public static string FetchSubtopicForSumoria(string operationName, int levelNumber, int subtopicNo)
    {
        var list = Subtopics(operationName, levelNumber);
        // The subtopic number counts from zero, whereas the level number is a key and not a
        // position. A number outside the list gives an empty string.
        return subtopicNo >= 0 && subtopicNo < list.Count ? list[subtopicNo]?.subtopic_id ?? "" : "";
    }

    public static string SubtopicSavedBySumoria() => Prefs.GetString("CurrentPlayerSubtopicID", "");

    public static string GetDefaultProgSubtopic()
    {
        var list = Subtopics("Tutorials", 1);
        return list.Count > 0 ? list[0]?.subtopic_id ?? "" : "";
    }

    public static string GetMathsOperationName(string viaSubtopicID)
    {
        var result = "";
        foreach (var op in OperationList())
        {
            if (!sumoRiaDataContainer.TryGetValue(op, out var levels)) continue;
            // The search goes on after a match, so if A and C both hold the id, C is returned.
            // Only operations listed by OperationList are searched.
            if (levels.Values.Any(l => l.Any(s => s is not null && s.subtopic_id == viaSubtopicID))) result = op;
        }
        return result;
    }

    // ---- progression ----

    public static bool ChangeSubtopic()
    {
        var total = _questionsData?.qList?.Count ?? 0;
        var asked = noOfAskedQuest;
        Engine.Log.Info("ChangeSubtopic() :: noOfAskedQuest::: " + asked + " total quest " + total);
        // With 5 questions, 4 asked gives false and 5 gives true. With no questions cached the
        // total is 0, so the answer is true as soon as asked is 0 or more.
        return asked >= total;
    }

    /// <summary>The subtopic after the current one; wraps to the start after the last or for an unknown one.</summary>
    public static string GetNextSubtopic()
    {
        var list = progressionList?.questionprogressionlist;
        if (list is null || list.Count == 0) return "";
        var current = currentSubtopicId?.Subtopic ?? "";
        var p = list.FindIndex(i => i is not null && i.subtopic_id == current);
        // The list position is turned into a sequence number, so this relies on sequences that
        // start at 0 and follow list order. With three items and the current one at position 1,
        // the target is 2; from position 2 it wraps to 0. If no item has that sequence, the result
        // is empty.
        var target = p < 0 || p == list.Count - 1 ? 0 : p + 1;
        return list.FirstOrDefault(i => i is not null && i.sequence == target)?.subtopic_id ?? "";
    }

    public static string FirstMathSubtopic()
    {
        var list = progressionList?.questionprogressionlist;
        // Relies on list order: the first item is taken without a look at its subject.
        return list is { Count: > 0 } ? list[0]?.subtopic_id ?? "" : "";
    }

    /// <summary>
    /// The first programming subtopic: the first item of the cached progression list whose subject is programming,
    /// else the progress map's first tutorial ("Tutorials", level "1"); "" when neither is cached.
    /// </summary>
    public static string FirstProgSubtopic()
    {
        var list = progressionList?.questionprogressionlist;
        // Items without an id are skipped, so they can't block the fallback to the tutorial.
        var item = list?.FirstOrDefault(i => i is not null && !string.IsNullOrEmpty(i.subtopic_id)
            && Subject.GetSubjectType(i.subject) == Subject.SubjectType.Programming);
        return item?.subtopic_id ?? GetDefaultProgSubtopic();
    }

    public static bool isSubtopicAvailable(string subtopicID) =>
        progressionList?.questionprogressionlist?.Any(i => i is not null && i.subtopic_id == subtopicID) ?? false;

    // ---- statistics ----

    private static IEnumerable<Entities.Statistic.SubjectStat> SubjectStats() =>
        statisticObject?.subjectStat?.Where(s => s is not null) ?? [];

    /// <summary>True once a statistics reply is kept.</summary>
    public static bool HasStatistics() => statisticObject is not null;

    // Sums run in 64 bits and are clamped, so a reply with huge counts cannot overflow.
    private static int Clamped(long n) => (int)Math.Clamp(n, int.MinValue, int.MaxValue);

    /// <summary>
    /// Each amount is widened before summing, because an int Sum throws on overflow. Two amounts of
    /// 2,000,000,000 add up to 4,000,000,000 and come back as 2,147,483,647.
    /// </summary>
    public static int TotalAmountOfQuestionsStat() => Clamped(SubjectStats().Sum(s => (long)s.amount));

    /// <summary>
    /// If several entries are of this subject type, the last one counts. MathsPercentage picks the
    /// same way, so both figures come from the same entry.
    /// </summary>
    public static int NoOfMathsQuestionsStat() =>
        SubjectStats().LastOrDefault(s => Subject.GetSubjectType(s.subject) == Subject.SubjectType.Math)?.amount ?? 0;

    public static int NoOfProgQuestionsStat() =>
        SubjectStats().LastOrDefault(s => Subject.GetSubjectType(s.subject) == Subject.SubjectType.Programming)?.amount ?? 0;

    public static int QuestionsAnswerPercentage()
    {
        // Subjects without questions are left out, so they neither lower the average nor cause a
        // division by zero.
        var answered = SubjectStats().Where(s => s.amount > 0).ToList();
        // A plain mean per subject, not weighted by amount, with the fraction dropped: 80 and 55
        // give 135 / 2 = 67.
        return answered.Count == 0 ? 0 : Clamped(answered.Sum(s => (long)s.correct) / answered.Count);
    }

    public static int MathsPercentage() =>
        SubjectStats().LastOrDefault(s => Subject.GetSubjectType(s.subject) == Subject.SubjectType.Math)?.correct ?? 0;

    public static int ProgPercentage() =>
        SubjectStats().LastOrDefault(s => Subject.GetSubjectType(s.subject) == Subject.SubjectType.Programming)?.correct ?? 0;

    /// <summary>
    /// Cached order is kept, but null entries are dropped, so a gap moves later weeks forward in
    /// the result.
    /// </summary>
    public static List<int> WeeklyCorrectAnswerPercentage() =>
        statisticObject?.weekStat?.Where(w => w is not null).Select(w => w.correct).ToList() ?? [];
}
