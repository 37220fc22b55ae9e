/*
 * Fills the static NubiroDLLManager by hand and checks what it reports about operations, levels,
 * the next subtopic, the change of subtopic and the statistics. The helpers write the shared state
 * first: Player sets the subject, Tree the operation map and Progression the ordered id list. The
 * queries then read that state, so a test must fill it before asserting. Several tests also query
 * before filling, to pin the empty answers: "", 0, false or an empty list. Since the state is
 * static, the host made and disposed around each test keeps one test's data out of the next.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Questions;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Core.Entities.SumoRia;

namespace Nubiro.Sdk.Tests;

/// <summary>The progress map, progression and statistics rules over a filled cache.</summary>
public class ProgressionTests : IDisposable
{
    // The session cache belongs to a runtime: each test starts from an empty one.
    private readonly Nubiro.Engine.HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, and the field initialiser runs before this body,
    /// so the host already exists when the store is replaced.
    /// </summary>
    public ProgressionTests() => TestSettings.UseFreshStore();

    /// <summary>
    /// Runs after each test, also a failed one, so the host goes away before the next test builds
    /// its own.
    /// </summary>
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only Subject matters to the rules here: "prog" limits what is visible, "math" does not.
    /// Tests that leave this call out run without a player.
    /// </summary>
    private static void Player(string subject) =>
        NubiroDLLManager.currentPlayer = new Player40 { Id = 1, Subject = subject };

    /// <summary>
    /// Replaces the whole operation map. Each level gets exactly two subtopics whose ids and names
    /// are built from the arguments: operation "Addition" with level "3" gives the ids Addition3a
    /// and Addition3b and the names "Addition 3 A" and "Addition 3 B". The expected strings in the
    /// tests rely on this pattern.
    /// </summary>
    private static void Tree(params (string Op, string[] Levels)[] ops)
    {
        var c = NubiroDLLManager.sumoRiaDataContainer;
        c.Clear();
        foreach (var (op, levels) in ops)
        {
            // Keeps insertion order, so levels given as "2", "1" stay in that order; the test of
            // the reply order depends on it.
            var map = new OrderedDictionary<string, List<SumoriaTopicData>>();
            foreach (var l in levels)
                map[l] = [new() { subtopic_id = op + l + "a", subtopic_name = op + " " + l + " A" }, new() { subtopic_id = op + l + "b", subtopic_name = op + " " + l + " B" }];
            c[op] = map;
        }
    }

    /// <summary>
    /// Three levels go in and two come out. The limit on levels holds for Loops too, although Loops
    /// itself is missing from the operation list. The default subtopic is the first entry of the
    /// first level of Tutorials.
    /// </summary>
    [Fact]
    public void Programming_player_sees_first_operation_and_its_first_two_levels()
    {
        Player("prog");
        Tree(("Tutorials", ["1", "2", "3"]), ("Loops", ["1", "2", "3"]));
        Assert.Equal(["Tutorials"], NubiroDLLManager.OperationList());
        Assert.Equal(["1", "2"], NubiroDLLManager.OperationLevels("Tutorials"));
        Assert.Equal(["1", "2"], NubiroDLLManager.OperationLevels("Loops"));
        Assert.Equal("Tutorials1a", NubiroDLLManager.GetDefaultProgSubtopic());
    }

    [Fact]
    public void Math_player_sees_everything_in_reply_order()
    {
        Player("math");
        // Operations and levels are given out of alphabetical and numeric order, so a sorted
        // result would fail the two list checks below.
        Tree(("Geometry", ["2", "1"]), ("Addition", ["1", "2", "3"]));
        Assert.Equal(["Geometry", "Addition"], NubiroDLLManager.OperationList());
        Assert.Equal(["2", "1"], NubiroDLLManager.OperationLevels("Geometry"));
        // The level is passed as a number and matched with the text key "3".
        Assert.Equal(["Addition 3 A", "Addition 3 B"], NubiroDLLManager.OperationLevelsSUbtopicName("Addition", 3));
        Assert.Equal(["Addition3a", "Addition3b"], NubiroDLLManager.OperationLevelsSUbtopicID("Addition", 3));
        // An unknown operation or level gives an empty list, not an exception.
        Assert.Empty(NubiroDLLManager.OperationLevels("Nope"));
        Assert.Empty(NubiroDLLManager.OperationLevelsSUbtopicName("Addition", 9));
        Assert.Equal("", NubiroDLLManager.GetDefaultProgSubtopic());
    }

    [Fact]
    public void No_player_counts_as_demo_math_player()
    {
        // No Player call comes first. All three levels of A are visible, where a programming
        // player would get two.
        Tree(("A", ["1", "2", "3"]), ("B", ["1"]));
        Assert.True(NubiroDLLManager.IsMathSubject());
        Assert.Equal(2, NubiroDLLManager.OperationList().Count);
        Assert.Equal(3, NubiroDLLManager.OperationLevels("A").Count);
    }

    /// <summary>
    /// Level 1 of Addition holds two entries, so positions 0 and 1 hit; 2 lies past the end and -1
    /// before the start, and both give "".
    /// </summary>
    [Theory]
    [InlineData(0, "Addition1a")]
    [InlineData(1, "Addition1b")]
    [InlineData(2, "")]
    [InlineData(-1, "")]
    public void SavedSubtopicSumoria_stores_what_it_returns_unless_empty(int position, string expected)
    {
        Player("math");
        Tree(("Addition", ["1"]));
        // A known earlier value shows whether a call wrote to the store.
        Prefs.SetString("CurrentPlayerSubtopicID", "before");
        // Fetching only reads: the stored choice is still "before" afterwards, while
        // SavedSubtopicSumoria with the same arguments also writes it.
        Assert.Equal(expected, NubiroDLLManager.FetchSubtopicForSumoria("Addition", 1, position));
        Assert.Equal("before", NubiroDLLManager.SubtopicSavedBySumoria());
        Assert.Equal(expected, NubiroDLLManager.SavedSubtopicSumoria("Addition", 1, position));
        // A place without an id leaves the stored choice as it was: an empty id is never stored.
        Assert.Equal(expected.Length > 0 ? expected : "before", NubiroDLLManager.SubtopicSavedBySumoria());
    }

    [Fact]
    public void GetMathsOperationName_finds_last_operation_holding_the_id_and_leaves_container_alone()
    {
        Player("math");
        Tree(("Addition", ["1"]), ("Geometry", ["1"]));
        // Addition1a now sits under both operations. The later one, Geometry, wins, while
        // Addition1b is still found under Addition.
        NubiroDLLManager.sumoRiaDataContainer["Geometry"]["1"].Add(new SumoriaTopicData { subtopic_id = "Addition1a" });
        Assert.Equal("Geometry", NubiroDLLManager.GetMathsOperationName("Addition1a"));
        Assert.Equal("Addition", NubiroDLLManager.GetMathsOperationName("Addition1b"));
        Assert.Equal("", NubiroDLLManager.GetMathsOperationName("zzz"));
        // The lookup must not add or remove entries: two operations remain, and the Geometry level
        // holds its two generated entries plus the one added above.
        Assert.Equal(2, NubiroDLLManager.sumoRiaDataContainer.Count);
        Assert.Equal(3, NubiroDLLManager.sumoRiaDataContainer["Geometry"]["1"].Count);
    }

    /// <summary>
    /// Gives each item a sequence equal to its position, counted from 0, so list order and sequence
    /// agree.
    /// </summary>
    private static void Progression(params string[] ids) =>
        NubiroDLLManager.progressionList = new QuestionProgressionList
        {
            questionprogressionlist = ids.Select((id, i) => new QuestionProgressionItem { subtopic_id = id, sequence = i }).ToList(),
        };

    // (current subtopic, expected next) over a progression s0, s1, s2
    [Theory]
    [InlineData("s0", "s1")]
    [InlineData("s1", "s2")]
    [InlineData("s2", "s0")]
    [InlineData("missing", "s0")]
    [InlineData(null, "s0")]
    public void Next_subtopic_follows_the_progression_and_wraps(string? current, string next)
    {
        // From s0 the next is s1; from the last, s2, it wraps to s0. An id outside the list also
        // starts again at s0, as does a current subtopic that was not set (the null case).
        Progression("s0", "s1", "s2");
        if (current is not null) NubiroDLLManager.currentSubtopicId = new CurrentSubtopicID { Subtopic = current };
        Assert.Equal(next, NubiroDLLManager.GetNextSubtopic());
    }

    [Fact]
    public void Progression_queries_without_or_with_a_list()
    {
        // These three must run before Progression is called, since they pin the answers without
        // any list.
        Assert.Equal("", NubiroDLLManager.GetNextSubtopic());
        Assert.Equal("", NubiroDLLManager.FirstMathSubtopic());
        Assert.False(NubiroDLLManager.isSubtopicAvailable("s0"));
        Progression("s0", "s1");
        Assert.Equal("s0", NubiroDLLManager.FirstMathSubtopic());
        Assert.True(NubiroDLLManager.isSubtopicAvailable("s1"));
        // Ids are compared with case: "S1" does not match "s1".
        Assert.False(NubiroDLLManager.isSubtopicAvailable("S1"));
    }

    // (subjects of the cached progression's items, the progress map's first tutorial, expected first programming subtopic)
    [Theory]
    [InlineData("prog,prog", null, "p0")]
    [InlineData("math,prog,prog", null, "p1")]
    [InlineData("math,coding", null, "p1")]
    [InlineData("math,math", "tut1", "tut1")]
    [InlineData("math,math", null, "")]
    [InlineData(",", null, "")]
    [InlineData(null, "tut1", "tut1")]
    [InlineData(null, null, "")]
    public void The_first_programming_subtopic_is_the_first_programming_item_else_the_first_tutorial(string? subjects, string? tutorial, string expected)
    {
        // Item ids count from p0, so "math,coding" expects p1: "coding" counts as programming too.
        // The text "," splits into two items with an empty subject, neither of which matches. A
        // null leaves the list unset.
        if (subjects is not null)
            NubiroDLLManager.progressionList = new QuestionProgressionList
            {
                questionprogressionlist = subjects.Split(',').Select((subject, i) => new QuestionProgressionItem { subtopic_id = "p" + i, subject = subject, sequence = i }).ToList(),
            };
        if (tutorial is not null)
            NubiroDLLManager.sumoRiaDataContainer["Tutorials"] = new() { ["1"] = [new SumoriaTopicData { subtopic_id = tutorial }] };
        Assert.Equal(expected, NubiroDLLManager.FirstProgSubtopic());
    }

    [Theory]
    [InlineData(5, 4, false)]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, true)]
    [InlineData(0, 0, true)]
    public void ChangeSubtopic_compares_counter_with_batch_size(int items, int asked, bool expected)
    {
        // The batch size is the number of items. With 5 items, 4 asked keeps the subtopic, while 5
        // or 6 changes it; an empty batch with 0 asked changes it as well.
        NubiroDLLManager.SetQuestionsData(new Question40 { qList = Enumerable.Range(0, items).Select(i => new QList { id = i }).ToList() });
        NubiroDLLManager.AskedQuestionFromSubtopic(asked);
        Assert.Equal(expected, NubiroDLLManager.ChangeSubtopic());
    }

    [Fact]
    public void ChangeSubtopic_without_a_batch_is_true()
    {
        Assert.True(NubiroDLLManager.ChangeSubtopic());
    }

    [Fact]
    public void Statistics_figures()
    {
        // Read before the statistic object is set, so the missing object must give 0 and an empty
        // list.
        Assert.Equal(0, NubiroDLLManager.TotalAmountOfQuestionsStat());
        Assert.Equal(0, NubiroDLLManager.QuestionsAnswerPercentage());
        Assert.Empty(NubiroDLLManager.WeeklyCorrectAnswerPercentage());
        NubiroDLLManager.statisticObject = new StatisticObject
        {
            subjectStat =
            [
                new() { subject = "math", amount = 10, correct = 80 },
                new() { subject = "prog", amount = 0, correct = 0 },
                new() { subject = "coding", amount = 4, correct = 51 },
            ],
            weekStat = [new() { week = 1, correct = 30 }, new() { week = 2, correct = 70 }],
        };
        Assert.Equal(14, NubiroDLLManager.TotalAmountOfQuestionsStat());
        // The mean of 80 and 51 is 65.5, cut to 65. The prog entry with amount 0 does not pull it
        // down, and the amounts are not used as weights, which would give about 71.
        Assert.Equal(65, NubiroDLLManager.QuestionsAnswerPercentage());
        // Programming figures cover "prog" and "coding" together: 0 + 4 questions, and 51 percent
        // from the only one of the two that has questions.
        Assert.Equal(51, NubiroDLLManager.ProgPercentage());
        Assert.Equal(4, NubiroDLLManager.NoOfProgQuestionsStat());
        Assert.Equal(10, NubiroDLLManager.NoOfMathsQuestionsStat());
        Assert.Equal(80, NubiroDLLManager.MathsPercentage());
        Assert.Equal([30, 70], NubiroDLLManager.WeeklyCorrectAnswerPercentage());
    }
}
