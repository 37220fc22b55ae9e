/*
 * Checks how statistics are read, at two levels. StatisticSummaryTests feeds JSON text straight
 * into StatisticSummaryDTO and StatisticManager and needs a headless host but no backend; problems
 * show up on the static NubiroErrorEvent. StatisticsServiceTests scripts backend replies, fetches
 * them through NubiroDLLManager or StatisticInterface, and then reads the cached figures or the
 * callbacks. In the first group a bad element is reported and reading goes on, while in the second
 * a bad reply fails as a whole and leaves the cached figures alone.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Core.Entities.DTO;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;

namespace Nubiro.Sdk.Tests.OlderApi;

public class StatisticSummaryTests : IDisposable
{
    // The error event belongs to a runtime: each test listens on its own.
    private readonly Nubiro.Engine.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Decodes the text, lets the DTO read it and returns the DTO with the errors raised meanwhile.
    /// The handler is removed in the finally block, so a throwing Init does not leave it on the
    /// static event.
    /// </summary>
    private static (StatisticSummaryDTO Dto, List<NubiroError> Errors) Read(string json)
    {
        var errors = new List<NubiroError>();
        NubiroError.NubiroErrorHandler handler = errors.Add;
        NubiroError.NubiroErrorEvent += handler;
        try
        {
            var dto = new StatisticSummaryDTO();
            // The cast gives null for a list or a JSON null, so input that is not a table reaches
            // Init as null.
            dto.Init(OlderJson.Decode(json) as IDictionary);
            return (dto, errors);
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    [Fact]
    public void Subjects_give_correct_and_amount_keys()
    {
        // Keys are the subject name followed by "correct" or "amount". The entry without a subject
        // and the plain text "x" are skipped without an error, which leaves the two maths keys.
        var (dto, errors) = Read("{\"subjects\":[{\"subject\":\"math\",\"correct\":75.5,\"amount\":12},{\"correct\":1},\"x\"]}");
        Assert.Empty(errors);
        Assert.Equal(75.5f, dto.Subjects["mathcorrect"]);
        Assert.Equal(12f, dto.Subjects["mathamount"]);
        Assert.Equal(2, dto.Subjects.Count);
    }

    [Fact]
    public void Correct_is_read_last_and_wins()
    {
        // Both percent fields are present and 20 must win over 10. Types are converted both ways:
        // the text "3" becomes a number and the number 7 a text. An empty weekly entry still
        // counts as an entry.
        var (dto, _) = Read("{\"summary\":[{\"correctAnswersPercent\":10,\"correct\":20,\"grade\":\"3\",\"playerId\":7}],\"weekly\":[{}]}");
        Assert.Equal(20, dto.Summary![0].CorrectAnswersPercent);
        Assert.Equal(3, dto.Summary[0].Grade);
        Assert.Equal("7", dto.Summary[0].PlayerId);
        Assert.Single(dto.Weekly!);
    }

    /// <summary>
    /// Operations report a field that is missing, while a summary reports just the one that cannot
    /// be read: {"grade":1.5} lacks the other fields and still gives one error. A summary entry
    /// that is no table, like 5, is reported as a null Hashtable.
    /// </summary>
    [Theory]
    [InlineData("{\"operations\":[{\"levelsCovered\":1,\"totalLevelsCount\":2,\"playerId\":\"p\",\"operation\":\"add\"}]}", "OperationSummary Error, Hashtable does not contain 'Levels' element.")]
    [InlineData("{\"operations\":[{\"totalLevelsCount\":2,\"playerId\":\"p\",\"operation\":\"add\",\"levels\":[]}]}", "OperationSummary Error, Hashtable does not contain 'LevelsCovered' element.")]
    [InlineData("{\"operations\":[{\"levelsCovered\":1,\"totalLevelsCount\":2,\"playerId\":\"p\",\"operation\":\"add\",\"levels\":{}}]}", "OperationSummary Error, 'Levels' element is not an ArrayList.")]
    [InlineData("{\"operations\":[{\"levelsCovered\":1,\"totalLevelsCount\":2,\"playerId\":\"p\",\"operation\":\"add\",\"levels\":[{\"level\":\"x\",\"correctAnswersPercent\":5}]}]}", "LevelSummary Error, Cannot parse 'Level' element as Int32.")]
    [InlineData("{\"summary\":[{\"grade\":1.5}]}", "ASummary Error, Cannot parse 'Grade' element as Int32.")]
    [InlineData("{\"summary\":[{\"firstAttemptPercent\":\"abc\"}]}", "ASummary Error, Cannot parse 'FirstAttemptPercent' element as Double.")]
    [InlineData("{\"summary\":[5]}", "ASummary Error, Hashtable is null.")]
    public void Each_bad_element_is_reported_once_and_reading_goes_on(string json, string expected)
    {
        var (dto, errors) = Read(json);
        var error = Assert.Single(errors);
        Assert.Equal(expected, error.ErrorMessage);
        Assert.True(error.IsError);
        Assert.NotNull(error.ErrorStackTrace);
        // The quotes matter: 'Levels' matches the missing and the wrongly typed case but not
        // 'LevelsCovered'. In both cases the operation itself is kept and its Levels stay null.
        if (dto.Operations is { Length: 1 } ops && expected.Contains("'Levels'")) Assert.Null(ops[0].Levels);
        // The entry with the unreadable level is kept too, with the number left at 0.
        if (expected.StartsWith("LevelSummary")) Assert.Equal(0, dto.Operations![0].Levels![0].Level);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html><body>500</body></html>")]
    [InlineData("{\"subjects\":[{\"subject\":\"math\",")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void Not_a_table_reports_hashtable_is_null_without_an_exception(string json)
    {
        var (dto, errors) = Read(json);
        // Broken JSON, an empty text, a list and a null end in the same single error, and Subjects
        // is an empty collection instead of null.
        Assert.Equal("StatisticSummaryDTO Error, Hashtable is null.", Assert.Single(errors).ErrorMessage);
        Assert.Empty(dto.Subjects);
    }

    /// <summary>
    /// GetPercentage takes the raw reply. A subject that is missing, or a reply that is not JSON,
    /// gives 0 and no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"subjects\":[{\"subject\":\"math\",\"correct\":75},{\"subject\":\"prog\",\"correct\":40}]}", 75, 40)]
    [InlineData("{\"summary\":[]}", 0, 0)]
    [InlineData("<html>not json</html>", 0, 0)]
    public void Percentage_of_a_subject(string reply, double math, double prog)
    {
        Assert.Equal(math, StatisticManager.Instance.GetPercentage(Subject.SubjectType.Math, reply));
        Assert.Equal(prog, StatisticManager.Instance.GetPercentage(Subject.SubjectType.Programming, reply));
    }

    [Fact]
    public void The_hollow_queries_answer_nothing()
    {
        // With these arguments the level count is 1 and the other queries give null, so callers
        // have to cope with null.
        Assert.Equal(1, StatisticInterface.GetLevelCountForOperation("add", 3));
        Assert.Null(StatisticInterface.GetOperations(true, null));
        Assert.Null(StatisticInterface.GetLevels("add", null, true, true, 1));
        Assert.Null(StatisticInterface.GetLowerGradeLevels(1, "add"));
        Assert.Null(StatisticInterface.GetHigherGradeLevels(1, "add", true, null));
        Assert.Null(StatisticInterface.GetSummary("1", 1));
        Assert.Null(StatisticInterface.GetMathSummary("1", 1));
        Assert.Null(StatisticInterface.GetSummaryFromHashtable(new Hashtable(), 1, true));
    }
}

public class StatisticsServiceTests(BackendFixture backend) : BackendTestBase<StorageKit>(backend, b => new StorageKit(b))
{
    /// <summary>
    /// After the reply come total, maths and programming amounts, then the overall, maths and
    /// programming percentages, then the weekly values. In the third row "prog" and "coding" both
    /// count as programming: 0 + 4 = 4, and 10 + 4 = 14 in total. The overall figure is the mean of
    /// 80 and 51, 65.5, cut to 65. In the second row programming has no answers and is left out, so
    /// the result is 80 and not 40.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int[]> Replies() => new()
    {
        { "{\"subjectStat\":[],\"weekStat\":[]}", 0, 0, 0, 0, 0, 0, [] },
        { "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":10,\"correct\":80}],\"weekStat\":[{\"week\":1,\"correct\":50}]}", 10, 10, 0, 80, 80, 0, [50] },
        { "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":10,\"correct\":80},{\"subject\":\"prog\",\"amount\":0,\"correct\":0},{\"subject\":\"coding\",\"amount\":4,\"correct\":51}],\"weekStat\":[{\"week\":1,\"correct\":5},{\"week\":2,\"correct\":7}]}", 14, 10, 4, 65, 80, 51, [5, 7] },
        { "{\"subjectStat\":[]}", 0, 0, 0, 0, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_facade_figures_follow_the_statistics_reply(string reply, int total, int maths, int prog, int percent, int mathPercent, int progPercent, int[] weekly)
    {
        Backend.Script("/apis/productservice/v1/statistics", 200, reply);
        // The figures below take no arguments: they read what this call cached, so it has to
        // succeed first.
        var outcome = Kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetPlayerStatistics("token", "42", ok, fail));
        Assert.True(outcome.Success, outcome.Text);
        Assert.Equal(total, NubiroDLLManager.TotalAmountOfQuestionsStat());
        Assert.Equal(maths, NubiroDLLManager.NoOfMathsQuestionsStat());
        Assert.Equal(prog, NubiroDLLManager.NoOfProgQuestionsStat());
        Assert.Equal(percent, NubiroDLLManager.QuestionsAnswerPercentage());
        Assert.Equal(mathPercent, NubiroDLLManager.MathsPercentage());
        Assert.Equal(progPercent, NubiroDLLManager.ProgPercentage());
        Assert.Equal(weekly, NubiroDLLManager.WeeklyCorrectAnswerPercentage());
        var call = Backend.Requests("/apis/productservice/v1/statistics").Last();
        Assert.Equal("?playerId=42&l=", call.query);
        // The token is sent exactly as it was passed, with no scheme word in front.
        Assert.Equal("token", call.Header("Authorization"));
    }

    [Theory]
    [InlineData("<html><body>Bad gateway</body></html>")]
    [InlineData("{\"subjectStat\":[{\"subject\":\"math\",")]
    [InlineData("{\"subjectStat\":{\"a\":1}}")]
    [InlineData("{\"subjectStat\":[{\"amount\":\"ten\"}]}")]
    public void A_bad_statistics_reply_fails_and_keeps_the_cached_figures(string reply)
    {
        // A good reply fills the cache with 3 questions and 60 percent. The bad reply that follows
        // must fail without touching them, so a reply has to be read completely before the cached
        // figures are replaced.
        Backend.Script("/apis/productservice/v1/statistics", 200, "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":3,\"correct\":60}]}");
        Assert.True(Kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetPlayerStatistics("t", "1", ok, fail)).Success);
        Backend.Script("/apis/productservice/v1/statistics", 200, reply);
        var outcome = Kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetPlayerStatistics("t", "1", ok, fail));
        Assert.True(outcome.Failure);
        Assert.Equal(3, NubiroDLLManager.TotalAmountOfQuestionsStat());
        Assert.Equal(60, NubiroDLLManager.MathsPercentage());
    }

    [Fact]
    public void The_older_subject_percentage_reaches_its_callbacks()
    {
        var heard = new List<string>();
        var player = new Nubiro.Core.Entities.Player { id = "9", Subject = Subject.SubjectType.Programming };
        Backend.Script("/v1.8/test/stats/getstat", 200, "{\"subjects\":[{\"subject\":\"prog\",\"correct\":40,\"amount\":2}]}");
        StatisticInterface.CurrentSubjectPercentage(player, v => heard.Add("ok " + v), e => heard.Add("error"));
        // The first callback must arrive before the path is scripted again with status 500, or
        // that failure could answer the first call.
        Kit.Sdk.Until(() => heard.Count == 1);
        // The callback gets the "correct" value of the player's subject, 40, and not the amount of
        // 2.
        Assert.Equal(["ok 40"], heard);
        var call = Backend.Requests("/v1.8/test/stats/getstat").Last();
        Assert.Contains("\"playerId\":\"9\"", call.body);
        Assert.Contains("\"subject\":\"prog\"", call.body);

        Backend.Script("/v1.8/test/stats/getstat", 500, "");
        StatisticInterface.CurrentSubjectPercentage(player, v => heard.Add("ok " + v), e => heard.Add("error"));
        Kit.Sdk.Until(() => heard.Count == 2);
        Assert.Equal("error", heard[1]);
    }
}
