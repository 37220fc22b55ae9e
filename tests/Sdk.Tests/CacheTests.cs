/*
 * Exercises the static NubiroDLLManager cache, and the question, token and singleton helpers
 * beside it, through an SdkHarness that xUnit recreates for each test by constructing this class
 * anew. A test usually feeds records straight into the cache with calls such as
 * CachedAllPlayerData or SetQuestionsData, then reads them back through the manager's getters or
 * QuestionInterface. The manager, Prefs and the QuestionManager index hold state between calls, so
 * the order of steps inside a test is part of what it checks. Two tests also ask for questions
 * from other threads, to pin down how items are claimed and counted.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Product;
using Nubiro.Core.Entities.Questions;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;

namespace Nubiro.Sdk.Tests;

/// <summary>The session cache's getters, the current-player choice, remote texts and the question service.</summary>
public class CacheTests : IDisposable
{
    /// <summary>
    /// Built with null where other tests pass a backend fixture, so replies are put into the cache
    /// by hand.
    /// </summary>
    private readonly SdkHarness _h = new(null);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Must read before anything is cached. Name, subject, grade and avatar name then give demo
    /// values (PlayerDemo, DemoMaths, 10, Emma), while the other numbers give 0 and the other
    /// player and user texts give an empty string.
    /// </summary>
    [Fact]
    public void Getters_without_records_give_the_demo_and_empty_values()
    {
        Assert.Equal(0, NubiroDLLManager.GetCurrentPlayerID());
        Assert.Equal("DemoMaths", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.Equal("PlayerDemo", NubiroDLLManager.GetCurrentPlayerName());
        Assert.Equal(10, NubiroDLLManager.GetCurrentPlayerGrade());
        Assert.Equal(0, NubiroDLLManager.GetCurrentPlayerAvatarIndex());
        Assert.Equal("Emma", NubiroDLLManager.GetCurrentPlayerAvatarName());
        Assert.Equal(0, NubiroDLLManager.GetCurrentPlayerLevel());
        Assert.Equal("", NubiroDLLManager.GetCurrentPlayerLang());
        Assert.Equal(0, NubiroDLLManager.PlayersCount());
        Assert.Equal(0, NubiroDLLManager.GetUserID());
        Assert.Equal("", NubiroDLLManager.GetUserEmailID());
        Assert.False(NubiroDLLManager.HasUserSignedUp());
        Assert.Equal("", NubiroDLLManager.GetAuthToken());
        Assert.Equal("", NubiroDLLManager.QuestionStyle());
        Assert.False(NubiroDLLManager.CanCreateDefaultPlayer());
        Assert.Empty(NubiroDLLManager.AvailableGrades());
        Assert.Empty(NubiroDLLManager.GameRecommendationIDs());
        Assert.Equal("", NubiroDLLManager.GameRecommendationIconUrl(5));
        // An unknown text key comes back as itself, unlike the other text getters, so a label
        // shows its key instead of nothing.
        Assert.Equal("key", NubiroDLLManager.LocalizeText("key"));
        Assert.Empty(NubiroDLLManager.OnboardingValues("T", "S"));
        Assert.Equal("", NubiroDLLManager.OnboardingVideoURL());
    }

    /// <summary>
    /// Nicknames follow the id, so id 2 is "P2"; the name clash test depends on that.
    /// </summary>
    private static AllPlayers Players(params int[] ids) =>
        new() { players = ids.Select(i => new Player40 { Id = i, Nickname = "P" + i, Subject = "math" }).ToList() };

    // (stored CurrentPlayerID or null, listed ids, expected current id)
    [Theory]
    [InlineData(17, new[] { 12, 17 }, 17)]
    [InlineData(99, new[] { 12, 17 }, 12)]
    [InlineData(null, new[] { 12, 17 }, 12)]
    [InlineData(17, new int[0], 0)]
    public void Current_player_is_the_stored_one_when_listed_else_the_first(int? stored, int[] ids, int expected)
    {
        // A null case leaves the preference unset instead of writing 0.
        if (stored is { } s) Prefs.SetInt("CurrentPlayerID", s);
        NubiroDLLManager.CachedAllPlayerData(Players(ids));
        Assert.Equal(expected, NubiroDLLManager.GetCurrentPlayerID());
        // Falling back to the first player does not overwrite the preference: with 99 stored and
        // 12 and 17 listed, the current id is 12 but 99 stays stored.
        Assert.Equal(stored ?? 0, Prefs.GetInt("CurrentPlayerID", 0));
        if (ids.Length == 0) Assert.Equal("PlayerDemo", NubiroDLLManager.GetCurrentPlayerName());
    }

    [Fact]
    public void Player_reply_becomes_current_and_is_stored()
    {
        NubiroDLLManager.CachedAllPlayerData(Players(1, 2));
        // Id 5 is not in the cached list, yet the saved player becomes current at once and its id
        // is written to Prefs.
        NubiroDLLManager.SaveCreatedPlayer(new Player40 { Id = 5, Nickname = "New" });
        Assert.Equal(5, NubiroDLLManager.GetCurrentPlayerID());
        Assert.Equal(5, Prefs.GetInt("CurrentPlayerID", 0));
        // The argument is a position in the list, not an id: 1 picks the second player, whose id
        // is 2.
        NubiroDLLManager.SetCurrentPlayer(1);
        Assert.Equal(2, NubiroDLLManager.GetCurrentPlayerID());
        // Position 7 is past the end of the list, so the call changes nothing and player 2 stays
        // current.
        NubiroDLLManager.SetCurrentPlayer(7);
        Assert.Equal(2, NubiroDLLManager.GetCurrentPlayerID());
    }

    [Fact]
    public void Name_clash_ignores_case_and_the_edited_player()
    {
        NubiroDLLManager.CachedAllPlayerData(Players(1, 2));
        // "p2" clashes with the listed "P2" because case is ignored.
        Assert.True(NubiroDLLManager.IsPlayerNameExist("p2"));
        Assert.False(NubiroDLLManager.IsPlayerNameExist("p3"));
        // With true the current player is left out of the check. Nothing is stored, so that is the
        // first player, id 1, who may keep "P1"; "P2" belongs to someone else and still clashes.
        Assert.False(NubiroDLLManager.IsPlayerNameExist("P1", true));
        Assert.True(NubiroDLLManager.IsPlayerNameExist("P2", true));
    }

    [Fact]
    public void User_reply_stores_email_and_id()
    {
        NubiroDLLManager.SaveUser(new User40 { Id = 42, Email = "" });
        // The numeric id is stored as text, so it has to be read with GetString.
        Assert.Equal("42", Prefs.GetString("nubiro_userId", ""));
        Assert.True(NubiroDLLManager.HasUserSignedUp());
        // The cached record's email is empty, so the getter falls back to the stored address.
        Prefs.SetString(Constants.EmailID, "stored@x.y");
        Assert.Equal("stored@x.y", NubiroDLLManager.GetUserEmailID());
    }

    [Fact]
    public void Second_recommendation_reply_replaces_the_first()
    {
        // Ids and versions differ between the two replies, so anything left over from the first
        // would show in the checks below.
        NubiroDLLManager.CachedGameRecommendation(new GameRecommendation { current = new Recommendation { Version = 1 }, recommendation = [new() { Id = 5, IconURL = "i5" }] });
        NubiroDLLManager.CachedGameRecommendation(new GameRecommendation { current = new Recommendation { Version = 2 }, recommendation = [new() { Id = 6, GameId = "six", IconURL = "i6" }] });
        Assert.Equal([6], NubiroDLLManager.GameRecommendationIDs());
        Assert.Equal("", NubiroDLLManager.GameRecommendationIconUrl(5));
        // This lookup goes by GameId text, where the one above goes by numeric id.
        Assert.Equal("i6", NubiroDLLManager.GameRecommendationIconUrl("six"));
        // The stored version comes from the reply's current entry, not from its recommendation
        // list.
        Assert.Equal(2, Prefs.GetInt("GameRecommendVersionpref", 0));
    }

    /// <summary>
    /// The first block spells its name "type" and the second "Type", and both must be read.
    /// "shared" appears in both blocks to show which one wins, and "none" has no Value at all.
    /// </summary>
    private const string RemoteTexts = """
        [
          {"type":"Onboarding","SubType":"Settings","Data":[
             {"Key":"Onboarding_Settings_AllowSkipSignUp","Value":true},
             {"Key":"count","Value":7},
             {"Key":"frac","Value":1.5},
             {"Key":"video","Value":"https://cdn.example/intro.mp4"},
             {"Key":"pic","Value":"https://cdn.example/a.png"},
             {"Key":"ftp","Value":"ftp://cdn.example/a.png"},
             {"Key":"list","Value":[1,2]},
             {"Key":"obj","Value":{"a":1}},
             {"Key":"shared","Value":"first"},
             {"Key":"empty","Value":""},
             {"Key":"none"}
          ]},
          {"Type":"Generic","SubType":"Rating","Data":[{"Key":"shared","Value":"second"},{"Key":"Generic_Rating_minsession","Value":3}]}
        ]
        """;

    [Fact]
    public void Remote_values_are_tagged_and_looked_up()
    {
        // The manager's own method is passed as the callback that receives the parsed data, which
        // is why the next line can read it from the manager.
        SetupInterface.CachedDynamicJsonData(RemoteTexts, NubiroDLLManager.CachedDynamicJsonData);
        var data = NubiroDLLManager.dynamicJsonLangData!;
        Assert.Equal("Onboarding", data[0].Type);
        // ToDictionary throws on a repeated key, so keys within the first block must stay unique.
        var kinds = data[0].Data!.ToDictionary(e => e.Key!, e => e.type);
        Assert.Equal(ObjectVariableType.BOOL, kinds["Onboarding_Settings_AllowSkipSignUp"]);
        Assert.Equal(ObjectVariableType.INT, kinds["count"]);
        // Only whole numbers are tagged INT; 1.5 gets DEFAULT, as do objects and missing values.
        Assert.Equal(ObjectVariableType.DEFAULT, kinds["frac"]);
        // The two https links are told apart as video (.mp4) and image (.png), while the ftp link
        // stays a plain STRING despite its .png ending.
        Assert.Equal(ObjectVariableType.STRING_URL_VIDEO, kinds["video"]);
        Assert.Equal(ObjectVariableType.STRING_URL_IMAGE, kinds["pic"]);
        Assert.Equal(ObjectVariableType.STRING, kinds["ftp"]);
        Assert.Equal(ObjectVariableType.ARRAY, kinds["list"]);
        Assert.Equal(ObjectVariableType.DEFAULT, kinds["obj"]);
        Assert.Equal(ObjectVariableType.DEFAULT, kinds["none"]);

        // A lookup by key alone spans both blocks and the later one wins, whereas OnboardingValues
        // below stays within its block and still gives "first".
        Assert.Equal("second", NubiroDLLManager.LocalizeText("shared"));
        // An empty or absent value counts as no text, so the key is returned, just as for an
        // unknown key.
        Assert.Equal("empty", NubiroDLLManager.LocalizeText("empty"));
        Assert.Equal("none", NubiroDLLManager.LocalizeText("none"));
        Assert.Equal("missing", NubiroDLLManager.LocalizeText("missing"));
        Assert.Equal("7", NubiroDLLManager.LocalizeText("count"));
        // The key exists even though its value is only tagged DEFAULT; the next check shows that
        // key case matters.
        Assert.True(NubiroDLLManager.HasLocalizeKey("frac"));
        Assert.False(NubiroDLLManager.HasLocalizeKey("Shared"));
        Assert.True(NubiroDLLManager.GetBoolValueFromDynamicJson("Onboarding", "Settings", "Onboarding_Settings_AllowSkipSignUp"));
        Assert.Equal(3, NubiroDLLManager.GetIntValueFromDynamicJson("Generic", "Rating", "Generic_Rating_minsession"));
        // Type names are matched by case too, so "generic" finds nothing and yields 0.
        Assert.Equal(0, NubiroDLLManager.GetIntValueFromDynamicJson("generic", "Rating", "Generic_Rating_minsession"));
        Assert.Equal("https://cdn.example/intro.mp4", NubiroDLLManager.OnboardingVideoURL());
        Assert.Equal(["https://cdn.example/a.png"], NubiroDLLManager.OnboardingImagesURL());
        Assert.Equal(["pic"], NubiroDLLManager.OnboardingDataImageKeys("Onboarding", "Settings"));
        // Only entries tagged STRING are listed, in document order. The values come in the same
        // order and keep the empty one, so the two lists line up by position.
        Assert.Equal(["ftp", "shared", "empty"], NubiroDLLManager.OnboardingKey("Onboarding", "Settings"));
        Assert.Equal(["ftp://cdn.example/a.png", "first", ""], NubiroDLLManager.OnboardingValues("Onboarding", "Settings"));
        Assert.Empty(NubiroDLLManager.OnboardingValues("Nope", "Settings"));
    }

    /// <summary>
    /// Items get ids from 100 upwards and share one template. Item 0 has null options and the rest
    /// have two, so both cases can be checked from a single batch.
    /// </summary>
    private static Question40 Batch(int items, bool tutorial = false, string? audio = null) => new()
    {
        templates = [new Template40 { text = "What is {a}+{b}?", tag = "grid", vhNum = Nubiro.Engine.Json.JsonAny.Parse("2"), audio = audio }],
        qList = Enumerable.Range(0, items).Select(i => new QList
        {
            id = 100 + i, topic = "Multiplication", subtopicId = "st", answer = [i], inputMethod = "tiles", qtext = "q" + i,
            options = i == 0 ? null : ["1", "2"],
            varVals = Nubiro.Engine.Json.JsonAny.Parse("{\"a\":5,\"b\":\"x\"}"),
        }).ToList(),
        tutorial = tutorial,
    };

    [Fact]
    public void Batch_of_three_gives_items_0_1_2_then_none_and_counts()
    {
        NubiroDLLManager.SetQuestionsData(Batch(3));
        var ids = new List<string?>();
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var q = QuestionInterface.AskQuestion();
            Assert.NotNull(q);
            ids.Add(q.id);
            counts.Add(NubiroDLLManager.noOfAskedQuest);
        }
        Assert.Equal(["100", "101", "102"], ids);
        Assert.Equal([1, 2, 3], counts);
        // Asking past the end gives null and leaves the asked count at 3.
        Assert.Null(QuestionInterface.AskQuestion());
        Assert.Equal(3, NubiroDLLManager.noOfAskedQuest);
        Assert.True(NubiroDLLManager.ChangeSubtopic());
        // Resetting the index serves the same cached batch again from item 100, with no new data
        // set.
        NubiroDLLManager.ResetSubtopicQuestionIndex();
        Assert.Equal("100", QuestionInterface.AskQuestion()!.id);
    }

    [Fact]
    public void Question_is_built_from_template_and_item()
    {
        NubiroDLLManager.SetQuestionsData(Batch(2, tutorial: true, audio: "voice1"));
        var q0 = QuestionInterface.AskQuestion()!;
        // The name is the item's topic in lower case followed by the template's vhNum:
        // "Multiplication" and 2 give "multiplication2".
        Assert.Equal("multiplication2", q0.VHName);
        // The placeholders stay unfilled in the text; their values travel separately in varVals,
        // where the number 5 becomes the string "5".
        Assert.Equal("What is {a}+{b}?", q0.text);
        Assert.Equal("grid", q0.tag);
        Assert.Equal("voice1", q0.audio);
        Assert.Null(q0.options);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "5", ["b"] = "x" }, q0.varVals);
        // The answer list is shared with the cached item, so changing it on the question changes
        // the batch as well.
        Assert.Same(NubiroDLLManager.questionsData!.qList![0].answer, q0.answer);
        // The batch's tutorial flag decides here, whatever text is passed.
        Assert.True(QuestionInterface.IsTutorialQuestion("anything"));
        var q1 = QuestionInterface.AskQuestion()!;
        Assert.Equal(["1", "2"], q1.options);
        // Options are copied, so reordering them on a question leaves the cached item alone.
        Assert.NotSame(NubiroDLLManager.questionsData!.qList![1].options, q1.options);
    }

    [Fact]
    public void No_templates_gives_no_question_and_takes_no_item()
    {
        NubiroDLLManager.SetQuestionsData(new Question40 { templates = [], qList = [new QList { id = 1 }] });
        Assert.Null(QuestionInterface.AskQuestion());
        // The index stays at 0, so an item is not used up when no question can be built for it.
        Assert.Equal(0, QuestionManager.Instance.QuestionIndex);
        NubiroDLLManager.SetQuestionsData(null);
        Assert.Null(QuestionInterface.AskQuestion());
        Assert.False(QuestionInterface.IsTutorialQuestion(null));
    }

    [Fact]
    public void Overlapping_loads_never_take_the_same_item()
    {
        NubiroDLLManager.SetQuestionsData(Batch(200));
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        // 250 requests compete for 200 items, so 50 of them must get null. Equal distinct and
        // total counts then show that no item was handed out twice, and the last check that no
        // increment was lost.
        Parallel.For(0, 250, _ => { if (QuestionInterface.AskQuestion() is { } q) ids.Add(q.id!); });
        Assert.Equal(200, ids.Distinct().Count());
        Assert.Equal(200, ids.Count);
        Assert.Equal(200, NubiroDLLManager.noOfAskedQuest);
    }

    /// <summary>
    /// Runs an action on the first log line of this test's runtime that satisfies a test, on the thread that
    /// writes it (the sink hears every test's lines).
    /// </summary>
    private sealed class TriggerSink(Func<string, bool> when, Action action) : Nubiro.Engine.ILogSink
    {
        /// <summary>
        /// Captured when the sink is constructed, so it must be created on the test's own thread.
        /// </summary>
        private readonly Nubiro.Engine.EngineRuntime _runtime = Nubiro.Engine.EngineRuntime.Current;
        private int _fired;
        public void Write(in Nubiro.Engine.LogEntry entry)
        {
            // The exchange comes last, so lines that fail the first two tests do not use up the
            // single firing. The action runs inside Write, which holds the logging thread at that
            // point until it finishes.
            if (when(entry.Message) && ReferenceEquals(Nubiro.Engine.EngineRuntime.Current, _runtime)
                && Interlocked.Exchange(ref _fired, 1) == 0) action();
        }
    }

    [Fact]
    public void A_reset_while_a_question_is_built_keeps_the_new_start()
    {
        NubiroDLLManager.SetQuestionsData(Batch(3));
        Assert.Equal("100", QuestionInterface.AskQuestion()!.id);
        // The main thread resets the index (new batch or subtopic) while the loader builds item 1.
        var sink = new TriggerSink(m => m == "multiplication2", () =>
        {
            NubiroDLLManager.ResetSubtopicQuestionIndex();
            NubiroDLLManager.ResetNoOfAskedQuest();
        });
        Nubiro.Engine.Log.AddSink(sink);
        Question? built = null;
        try
        {
            var worker = new Thread(() => built = QuestionInterface.AskQuestion());
            worker.Start();
            // Joining ends the worker before built and the counters are read.
            worker.Join();
        }
        finally
        {
            // Removed even on failure, because the log is shared and the sink would go on hearing
            // other tests.
            Nubiro.Engine.Log.RemoveSink(sink);
        }
        // The question under construction is still delivered, but finishing it must not write back
        // its old position or count: both stay at 0 and the next request starts at item 100.
        Assert.Equal("101", built?.id);
        Assert.Equal(0, QuestionManager.Instance.QuestionIndex);
        Assert.Equal(0, NubiroDLLManager.noOfAskedQuest);
        Assert.Equal("100", QuestionInterface.AskQuestion()!.id);
        Assert.Equal(1, NubiroDLLManager.noOfAskedQuest);
    }

    [Fact]
    public void Older_current_subtopic_query_logs_the_players_fields_and_gives_none()
    {
        using var cap = Nubiro.Engine.Log.Capture();
        var player = new Player { currentSubtopicID = "cs-1", sequenceOfCurrentSubtopic = 4, subtopicId = "st-2" };
        // The query returns null here, so its log lines, one per field in a fixed order, are its
        // visible effect.
        Assert.Null(QuestionManager.Instance.GetCurrentSubtopic(player));
        Assert.Equal(["=====cs-1", "=====4", "=====st-2"], cap.Lines().ToArray());
    }

    // (level, subject, expected tutorial)
    [Theory]
    [InlineData(4, Subject.SubjectType.Programming, TutorialIds.TutorialId.DeleteButton)]
    [InlineData(4, Subject.SubjectType.Math, TutorialIds.TutorialId.None)]
    [InlineData(21, Subject.SubjectType.Programming, TutorialIds.TutorialId.None)]
    [InlineData(1, Subject.SubjectType.Programming, TutorialIds.TutorialId.BirdsEyeLevelOne)]
    [InlineData(12, Subject.SubjectType.Programming, TutorialIds.TutorialId.TurnsHybrid)]
    [InlineData(16, Subject.SubjectType.Programming, TutorialIds.TutorialId.BirdsEyeText)]
    [InlineData(20, Subject.SubjectType.Programming, TutorialIds.TutorialId.BirdsEyeTurns)]
    [InlineData(18, Subject.SubjectType.Programming, TutorialIds.TutorialId.BirdsEyeIndex)]
    [InlineData(13, Subject.SubjectType.Programming, TutorialIds.TutorialId.BirdsEyeHybrid)]
    public void Tutorial_by_programming_level(int level, Subject.SubjectType subject, TutorialIds.TutorialId expected) =>
        Assert.Equal(expected, QuestionInterface.GetTutorialIdForTutoButton(level, subject));

    [Fact]
    public void Tokens_are_stored_enciphered_and_read_back_plain()
    {
        TokenManager.Instance.AuthToken = "secret-auth-123";
        TokenManager.Instance.PassKey = "";
        // Reads the platform settings directly, going round TokenManager, to see the value as
        // stored.
        var raw = _h.Platform.Settings.GetString(Constants.Auth_token, "");
        Assert.DoesNotContain("secret-auth-123", raw);
        Assert.DoesNotContain("secret-auth-123", File.ReadAllText(_h.Platform.Settings.FilePath));
        Assert.Equal("secret-auth-123", NubiroDLLManager.GetAuthToken());
        // The default is "x", so getting an empty string back shows that the empty pass key was
        // really written.
        Assert.Equal("", _h.Platform.Settings.GetString(Constants.Passkey, "x"));
    }

    [Fact]
    public void Singletons_are_created_once_and_never_by_GetInstance()
    {
        var first = NubiroDLLManager.GetInstance();
        Assert.NotNull(first);
        // A second CreateInstance hands back the existing component instead of adding another to
        // the root.
        Assert.Same(first, NubiroDLLManager.CreateInstance(_h.Root));
        Assert.Single(_h.Root.Components.OfType<NubiroDLLManager>());
        // GetInstance only looks up. Nothing creates the probe type, so it gives null.
        Assert.Null(CrossPromotionProbe.GetInstance());
        // The classroom component exists for the parent area but nothing creates it at boot.
        Assert.Null(GoogleClassroomInterface.GetInstance());
        var classroom = GoogleClassroomInterface.CreateInstance(_h.Root);
        Assert.Same(classroom, GoogleClassroomInterface.CreateInstance(_h.Root));
        Assert.Single(_h.Root.Components.OfType<GoogleClassroomInterface>());
    }

    /// <summary>
    /// Exists only to give the test a singleton type that is never created.
    /// </summary>
    private sealed class CrossPromotionProbe : SingletonComponent<CrossPromotionProbe> { }
}
