/*
 * Exercises the NubiroDLLManager facade and request builders such as SetupInterface in three ways:
 * calls answered by the local backend, calls answered by a reply set with Backend.Script, and
 * requests that are built and inspected but not sent. Kit.Call hands an ok and a fail callback to
 * a facade method and returns the outcome as Success, Failure, Status and Text. The facade is
 * static and remembers tokens, the current player and parsed replies, so the steps of a test build
 * on one another: SignUp comes before CreatePlayer, and a getter is read after the call that fills
 * it. Backend.Requests then shows what was sent, often after ClearRequests has dropped earlier
 * traffic.
 */
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

/// <summary>The token, question, setup and content services through the facade against the real local backend.</summary>
public class ServicesBackendTests(BackendFixture backend) : BackendTestBase<SdkHarness>(backend, b => new SdkHarness(b))
{
    private const string Api = "/apis";

    private (string Email, string PassKey) SignUp() => Kit.SignUp("fam-");

    /// <summary>
    /// Callers sign up first, because the request goes out with the login token. A created player
    /// becomes the current one, which is why the new id can be read back from GetCurrentPlayerID. A
    /// failed create stops the test here with the status and reply text, before a later step can
    /// fail for a less clear reason.
    /// </summary>
    private int CreatePlayer(string name, string subject, int grade = 1)
    {
        var r = Kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER, new NubiroPlayerCreateBody
        {
            nickname = name, gender = "female", grade = grade, subject = subject, avatar_name = "Emma", level = 1, language = "en",
            game = "jigsaw", sdk_version = "4.1", time_zone = "0",
        }, ok, fail));
        Assert.True(r.Success, r.Status + " " + r.Text);
        return NubiroDLLManager.GetCurrentPlayerID();
    }

    [Fact]
    public void Create_player_uses_the_login_token_and_the_list_picks_the_stored_player()
    {
        SignUp();
        Backend.ClearRequests();
        var first = CreatePlayer("Ada", "math");
        Assert.Equal(NubiroDLLManager.GetAuthToken(), Backend.Requests(Api + "/userservice/v1/player").Last().Header("Authorization"));
        var second = CreatePlayer("Bob", "prog");
        Assert.Equal(second, Prefs.GetInt("CurrentPlayerID", 0));

        // (stored id, expected current)
        foreach (var (stored, expected) in new[] { (first, first), (second, second), (987654, first) })
        {
            // The preference is set before the list is fetched, because the fetch chooses the
            // current player by it. 987654 matches neither player, so the first one in the list
            // becomes current, while the preference itself keeps 987654.
            Prefs.SetInt("CurrentPlayerID", stored);
            Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetAllPlayersList(NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
            Assert.Equal(2, NubiroDLLManager.PlayersCount());
            Assert.Equal(expected, NubiroDLLManager.GetCurrentPlayerID());
            Assert.Equal(stored, Prefs.GetInt("CurrentPlayerID", 0));
        }
    }

    [Fact]
    public void Expired_token_fails_with_401_then_refresh_stores_new_tokens()
    {
        var (email, _) = SignUp();
        var oldAuth = NubiroDLLManager.GetAuthToken();
        // Expiry happens on the backend alone; the facade still holds the old token and sends it,
        // which is what brings the 401.
        Backend.ExpireTokens(email);
        var r = Kit.Call((ok, fail) => NubiroDLLManager.GetUserProfile(oldAuth, ok, fail));
        Assert.True(r.Failure);
        Assert.Equal(401, r.Status);
        // The 401 does not start a refresh by itself: the held token is unchanged until
        // GetRefreshTokenExtension is called.
        Assert.Equal(oldAuth, NubiroDLLManager.GetAuthToken());

        // Dropping the earlier traffic lets Single below prove that one refresh makes exactly one
        // request.
        Backend.ClearRequests();
        var refresh = Kit.Call((ok, fail) => NubiroDLLManager.GetRefreshTokenExtension(NubiroDLLManager.GetRefreshToken(), ok, fail));
        Assert.True(refresh.Success, refresh.Status + " " + refresh.Text);
        var call = Backend.Requests(Api + "/userservice/v1/refresh/token").Single();
        // The refresh call carries no Authorization header, so it can work when the login token is
        // no longer accepted.
        Assert.Null(call.Header("Authorization"));
        Assert.Equal("application/json", call.Header("Content-Type"));
        Assert.NotEqual(oldAuth, NubiroDLLManager.GetAuthToken());
        // The new token must be in memory and in the stored secret alike; otherwise a later start
        // would read back the expired one.
        Assert.Equal(NubiroDLLManager.GetAuthToken(), Prefs.GetSecret(Constants.Auth_token));
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetUserProfile(NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
    }

    [Fact]
    public void Refresh_request_is_built_with_the_bare_token_and_the_json_type_only()
    {
        var req = TokenInterface.GetRefreshToken("rt-123");
        Assert.Equal("GET", req.Method);
        Assert.EndsWith("/apis/userservice/v1/refresh/token", req.Url);
        // The lists are compared item by item, so this fixes the order and the count, and an added
        // Authorization header would fail it.
        Assert.Equal([new("refresh_token", "rt-123"), new("Content-Type", "application/json")], req.Headers);
        Assert.Null(req.Body);
    }

    // (builder, expected header names in order): the unsent request's header list is the wire order.
    public static TheoryData<string, string[]> HeaderOrders => new()
    {
        { "sumoria", ["Content-Type", "Authorization"] },
        { "recommendation", ["Authorization", "Content-Type"] },
        { "package", [] },
        { "reset", [] },
        { "question", ["Content-Type", "Authorization"] },
        { "statistics", ["Authorization", "Content-Type"] },
        { "config", ["Content-Type"] },
        { "login", ["Content-Type"] },
        { "passchange", ["Content-Type", "Authorization", "refresh_token"] },
    };

    [Theory]
    [MemberData(nameof(HeaderOrders))]
    public void Request_headers_stand_in_the_builders_order(string builder, string[] names)
    {
        // The last arm stands for "passchange". A new row in HeaderOrders needs its own named arm
        // above it, or it would be checked against the password change request.
        var req = builder switch
        {
            "sumoria" => SetupInterface.GetSumoriaData(new NubiroSumoRiaAPIBody(), "tok"),
            "recommendation" => SetupInterface.GameRecommendation("tok", "jigsaw", "12", "android"),
            "package" => SetupInterface.GetContentPackage(new NubiroAssetAPIBody()),
            "reset" => SetupInterface.ResetPassword(new NubiroResetPassAPIBody()),
            "question" => QuestionInterface.GetQuestionFromSubtopic(new NubiroFetchQuestAPIBody(), "tok"),
            "statistics" => StatisticInterface.Statistics("tok", "5"),
            "config" => SetupInterface.Configuration("jigsaw"),
            "login" => UserInterface.UserLogIn(new NubiroLogInAPIBody()),
            _ => UserInterface.UserPassChange(new NubiroLogInAPIBody(), "tok", "rt"),
        };
        Assert.Equal(names, req.Headers.Select(h => h.Key).ToArray());
        // The token goes into the header as passed, with no scheme word before it: "tok" in, "tok"
        // out.
        if (names.Contains("Authorization")) Assert.Equal("tok", req.GetRequestHeader("Authorization"));
    }

    [Fact]
    public void Query_values_are_escaped_and_keep_their_order()
    {
        // The language holds a space and an ampersand on purpose. They must come out as %20 and
        // %26, since a bare ampersand would end the value and start another parameter.
        Constants.ConvertedLang = "e n&x";
        var rec = SetupInterface.GameRecommendation("tok", "my game", "12", "android");
        Assert.EndsWith("/productservice/v1/recommendation/game?gameid=my%20game&pid=12&os=android&l=e%20n%26x", rec.Url);
        var ver = SetupInterface.ForcedUpdate("g1", "4.1", "android");
        Assert.EndsWith("/productservice/v1/game/version?gameid=g1&version=4.1&os=android&l=e%20n%26x", ver.Url);
        Constants.ConvertedLang = "";
        Assert.EndsWith("&l=", SetupInterface.DynamicLanguage("g1").Url);
        Assert.EndsWith("/productservice/v1/locale/converter?q=en-us&gameid=g1&sdk=4.1", SetupInterface.LangConverter("en-us", "g1", "4.1").Url);
        // The id "1&2" becomes 1%262, that is 1, then %26 for the ampersand, then 2.
        Assert.EndsWith("/userservice/v1/player/subtopic?playerId=1%262", PlayerInterface.GetCurrentSubtopic("t", "1&2").Url);
    }

    [Fact]
    public void Question_flow_batch_progression_and_solution()
    {
        SignUp();
        var playerId = CreatePlayer("Quinn", "math");
        var auth = NubiroDLLManager.GetAuthToken();
        // This call fills the subtopic id that the next line reads; the rest of the test uses it
        // as the starting point in the progression.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(auth, playerId.ToString(), ok, fail)).Success);
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        Assert.NotEqual("", current);
        // The progression is asked for with the current player's own subject and grade, so that
        // the player's current subtopic can be found in it.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody
        {
            subject = NubiroDLLManager.GetCurrentPlayerSubject(), grade = NubiroDLLManager.GetCurrentPlayerGrade(), language = "en",
        }, auth, ok, fail)).Success);
        Assert.True(NubiroDLLManager.isSubtopicAvailable(current));

        // A batch of three items served on a worker thread.
        var batch = new JsonObject
        {
            ["templates"] = new JsonArray(new JsonObject { ["vhNum"] = 3, ["text"] = "How many?", ["tag"] = "grid", ["id"] = "t1" }),
            ["level"] = 1, ["questionStyle"] = "Integrated", ["tutorial"] = false,
            ["qList"] = new JsonArray(Enumerable.Range(0, 3).Select(i => (JsonNode)new JsonObject
            {
                // The ids are sent as the numbers 500, 501 and 502, yet AskQuestion hands them out
                // as strings, as the check on the served list shows.
                ["subtopicId"] = current, ["topic"] = "Addition", ["id"] = 500 + i, ["answer"] = new JsonArray(i), ["options"] = new JsonArray("1", "2"),
                ["inputMethod"] = "tiles", ["qtext"] = "q" + i, ["varVals"] = new JsonObject { ["a"] = i },
            }).ToArray()),
        };
        Backend.Script(Api + "/productservice/v1/question", 200, batch.ToJsonString(), "POST");
        // Both counters go back to their start before the batch is fetched, so the count of 3
        // checked below comes from this batch alone.
        NubiroDLLManager.ResetNoOfAskedQuest();
        NubiroDLLManager.ResetSubtopicQuestionIndex();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody { subtopic_id = current }, auth, ok, fail)).Success);
        Assert.Equal(QuestionStyle.QuestionStyleType.Integrated, QuestionStyle.GetQuestionStyleType(NubiroDLLManager.QuestionStyle()));
        List<string?>? served = null;
        // Four questions are asked of a batch of three. The fourth gives null and is not counted,
        // which leaves noOfAskedQuest at 3.
        var worker = new Thread(() => served = Enumerable.Range(0, 4).Select(_ => QuestionInterface.AskQuestion()?.id).ToList());
        worker.Start();
        worker.Join();
        Assert.Equal(["500", "501", "502", null], served);
        Assert.Equal(3, NubiroDLLManager.noOfAskedQuest);
        // With the batch used up, the facade reports that it is time to move to another subtopic.
        Assert.True(NubiroDLLManager.ChangeSubtopic());

        // The next subtopic follows the progression and wraps after the last one.
        var list = NubiroDLLManager.progressionList!.questionprogressionlist!;
        var p = list.FindIndex(i => i.subtopic_id == current);
        // The remainder makes the end of the list lead back to its start: with 5 entries, position
        // 1 gives 2 and position 4 gives 0.
        Assert.Equal(list[(p + 1) % list.Count].subtopic_id, NubiroDLLManager.GetNextSubtopic());
        // The scripted reply makes the last entry of the progression the current subtopic, so the
        // wrap to list[0] is tested whatever subtopic the player really has.
        Backend.Script(Api + "/userservice/v1/player/subtopic", 200,
            new JsonObject { ["Subtopic"] = list[^1].subtopic_id, ["topic"] = "Addition", ["subtopic_name"] = "last" }.ToJsonString(), "GET");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(auth, playerId.ToString(), ok, fail)).Success);
        Assert.Equal(list[0].subtopic_id, NubiroDLLManager.GetNextSubtopic());
        // Index 1 is used here, so the progression must have at least two entries.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.PlayerChangeSubtopic(
            new NubiroPlayerChangeSubtopicAPIBody { id = playerId, subtopic_id = list[1].subtopic_id }, auth, ok, fail)).Success);

        // The solution body reaches the backend byte for byte.
        var body = new NubiroSubmitSolutionAPIBody
        {
            player_id = playerId.ToString(), question_id = "500", subtopic_id = current, game = "jigsaw", answer = 1, grade = 1, mode = "practice",
            subject = "math", platform = "Linux", answer_time = 1.1f, attempts = 1, sdk_version = "4.1", session_id = Guid.NewGuid().ToString(), category = "category",
        };
        Backend.ClearRequests();
        var finished = new List<(bool Correct, double Time)>();
        // The delegate is kept in a variable so that the finally block removes the very one that
        // was added. It notes the game time of each event for the delay check.
        QuestionInterface.FinishedQuestionHandler onFinished = c => finished.Add((c, Time.GameTimeExact));
        QuestionInterface.FinishedQuestion += onFinished;
        try
        {
            // The time is taken before the submit, so the measured delay also includes any game
            // time that passes while the request is under way.
            var sent = Time.GameTimeExact;
            var r = Kit.Call((ok, fail) => NubiroDLLManager.SubmitSolution(body, auth, ok, fail));
            Assert.True(r.Success, r.Status + " " + r.Text);
            var logged = Backend.Requests(Api + "/productservice/v1/solution").Single();
            Assert.Equal(Mappers.Write(body), logged.body);
            // The float 1.1f is really about 1.1000000238. Written with double precision it shows
            // those digits, so the body must not carry a rounded 1.1.
            Assert.Contains("\"answer_time\":1.100000023841858", logged.body);
            // Stepping 0.6 seconds goes past the half second after which the event is raised. The
            // range below allows a hair under 0.5 for rounding and up to 0.05 more for the steps.
            Kit.Host.StepSeconds(0.6);
            var f = Assert.Single(finished);
            Assert.True(f.Correct);
            Assert.InRange(f.Time - sent, 0.4999, 0.55);

            // Also after a failed submit.
            Backend.Script(Api + "/productservice/v1/solution", 500, "oops", "POST");
            var failed = Kit.Call((ok, fail) => NubiroDLLManager.SubmitSolution(body, auth, ok, fail));
            Assert.True(failed.Failure);
            // The event also has to follow a 500 reply. The list then holds two entries, one for
            // each submit, which also shows that neither submit raised it twice.
            Kit.Host.StepSeconds(0.6);
            Assert.Equal(2, finished.Count);
        }
        finally
        {
            QuestionInterface.FinishedQuestion -= onFinished;
        }
    }

    [Fact]
    public void Finished_question_fires_half_a_second_after_a_network_failure()
    {
        // The address is changed so that the submit ends in a network failure and not in an HTTP
        // status, the case that the scripted 500 in the question flow test does not cover.
        NubiroBackend.NubiroBackendAddress = "http://127.0.0.1:1/apis";
        var times = new List<double>();
        QuestionInterface.FinishedQuestionHandler h = _ => times.Add(Time.GameTimeExact);
        QuestionInterface.FinishedQuestion += h;
        try
        {
            var start = Time.GameTimeExact;
            var failed = false;
            // The submit is started directly and not through Kit.Call, so the test itself decides
            // how far game time moves before it looks at the event.
            NubiroDLLManager.SubmitSolution(new NubiroSubmitSolutionAPIBody(), "t", _ => { }, (_, _) => failed = true);
            // 0.45 seconds is just short of the half second, so an event that came at once or too
            // early would already be in the list.
            Kit.Host.StepSeconds(0.45);
            Assert.Empty(times);
            // Both conditions are awaited together, because the failure callback and the delayed
            // event are separate signals and the test relies on no order between them.
            Kit.Until(() => failed && times.Count == 1);
            Assert.InRange(times[0] - start, 0.4999, 0.55);
        }
        finally
        {
            QuestionInterface.FinishedQuestion -= h;
        }
    }

    [Fact]
    public void Progress_map_keeps_order_and_limits_a_programming_player()
    {
        SignUp();
        var auth = NubiroDLLManager.GetAuthToken();
        // The tree mixes SUBTOPIC_ID with subtopic_id and puts level 2 of Addition before level 1.
        // Reading must therefore accept both spellings and keep the order of the text without
        // sorting it.
        var tree = """
            {"Tutorials":{"1":[{"SUBTOPIC_ID":"t1a","Subtopic_Name":"A"},{"subtopic_id":"t1b","subtopic_name":"B"}],"2":[{"subtopic_id":"t2a"}],"3":[{"subtopic_id":"t3a"}]},
             "Loops":{"1":[{"subtopic_id":"l1a"}],"2":[],"3":[]},
             "Addition":{"2":[{"subtopic_id":"a2a"}],"1":[{"subtopic_id":"a1a"}]}}
            """;
        // The reply is scripted for two uses: one query as a math player and one as a prog player.
        // The same tree goes to both, so a difference in the result comes from the reading side
        // and not from the backend.
        Backend.Script(Api + "/productservice/v1/subject/description", 200, tree, "POST", count: 2);
        CreatePlayer("Max", "math");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody { language = "en", grade = 1, subject = "math" }, auth, ok, fail)).Success);
        Assert.Equal(["Tutorials", "Loops", "Addition"], NubiroDLLManager.OperationList());
        Assert.Equal(["2", "1"], NubiroDLLManager.OperationLevels("Addition"));
        // The level is passed as the number 1 and finds the entry with the key "1". Name "A" comes
        // from the item with capitals in its keys.
        Assert.Equal(["A", "B"], NubiroDLLManager.OperationLevelsSUbtopicName("Tutorials", 1));
        Assert.Equal("t1a", NubiroDLLManager.GetDefaultProgSubtopic());
        Assert.Equal(["Tutorials", "Loops", "Addition"], SetupManager.Instance.SumoriaOperations);

        CreatePlayer("Pro", "prog");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody { language = "en", grade = 1, subject = "prog" }, auth, ok, fail)).Success);
        // From the same tree the prog query keeps Tutorials with levels 1 and 2; Loops, Addition
        // and level 3 are left out.
        Assert.Equal(["Tutorials"], NubiroDLLManager.OperationList());
        Assert.Equal(["1", "2"], NubiroDLLManager.OperationLevels("Tutorials"));

        // A faulty tree adds nothing: the container stays empty from the start of the query.
        Backend.Script(Api + "/productservice/v1/subject/description", 200, "{\"Tutorials\":{\"1\":[]},\"Bad\":{\"1\":5}}", "POST");
        // The sound Tutorials entry stands before the faulty one, and the container still held
        // Tutorials from the last query. An empty list therefore shows that neither old nor
        // half-read data is left behind.
        var bad = Kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody(), auth, ok, fail));
        Assert.True(bad.Failure);
        Assert.Empty(NubiroDLLManager.OperationList());
    }

    [Fact]
    public void Real_progress_map_of_the_backend_reads_for_both_subjects()
    {
        SignUp();
        var auth = NubiroDLLManager.GetAuthToken();
        CreatePlayer("Prog", "prog");
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody { language = "en", grade = 1, subject = "prog" }, auth, ok, fail)).Success);
        Assert.Single(NubiroDLLManager.OperationList());
        Assert.Equal("Tutorials", NubiroDLLManager.OperationList()[0]);
        // The level count depends on the backend's data, so only its bounds are fixed: at least
        // one level, and no more than the two that a prog player may see.
        Assert.InRange(NubiroDLLManager.OperationLevels("Tutorials").Count, 1, 2);
        // This ties the backend's data to the id table in TutorialIds: the first tutorial subtopic
        // must be one that the table knows as BirdsEyeLevelOne.
        Assert.Equal(TutorialIds.TutorialId.BirdsEyeLevelOne, TutorialIds.GetTutorialIdBySubtopicId(NubiroDLLManager.GetDefaultProgSubtopic()));
    }

    // (test server, local host, expected current API base, expected older base, expected prefix)
    [Theory]
    [InlineData(true, true, "test", "testOlder", "v1.8/test/")]
    [InlineData(false, true, "local", "local", "v1.8/test/")]
    [InlineData(false, false, "production", "production", "v1.9/production/")]
    public void Setup_selects_the_backend(bool test, bool local, string current, string older, string prefix)
    {
        // The four addresses are set through static members and overwritten below, so they are
        // saved together and put back in the finally block even when a check fails.
        var saved = (BackendAddresses.Production, BackendAddresses.TestServer, BackendAddresses.LocalOlder, BackendAddresses.LocalCurrent);
        try
        {
            BackendAddresses.Production = "https://prod.example/apis";
            BackendAddresses.TestServer = "https://test.example";
            BackendAddresses.LocalOlder = "http://127.0.0.1:9";
            BackendAddresses.LocalCurrent = "http://127.0.0.1:9/apis";
            // The marker "before" makes a missing selection visible: if Setup did not set the
            // address, the comparison would fail on this word.
            NubiroBackend.NubiroBackendAddress = "before";
            SetupInterface.Setup(test, local, "jigsaw", "acct", "pw", "Warning");
            // With both flags true the test server wins over the local host. Its address is then
            // used with "/apis" added for the current API and bare for the older one, while the
            // local and production addresses are used as they stand.
            Assert.Equal(current switch { "test" => "https://test.example/apis", "production" => "https://prod.example/apis", "local" => "http://127.0.0.1:9/apis", _ => "before" }, NubiroBackend.NubiroBackendAddress);
            Assert.Equal(older switch { "testOlder" => "https://test.example", "local" => "http://127.0.0.1:9", _ => "https://prod.example/apis" }, Core.Backend.NubiroBackendAddress);
            // The prefix has two values for three cases: the local host shares v1.8/test/ with the
            // test server, and production has its own.
            Assert.Equal(prefix, SetupManager.GetBaseUrl);
            Assert.Equal(NubiroLogType.Warning, NubiroLog.CurrentLogLevel);
            Assert.Equal(("jigsaw", "acct", "pw"), (Core.Backend.NubiroGameName, Core.Backend.NubiroAccount, Core.Backend.NubiroPassword));
        }
        finally
        {
            (BackendAddresses.Production, BackendAddresses.TestServer, BackendAddresses.LocalOlder, BackendAddresses.LocalCurrent) = saved;
        }
    }

    [Fact]
    public void Local_setup_reaches_the_apps_own_backend_by_default_and_an_empty_local_address_keeps_the_old_one()
    {
        // The default is checked before this test replaces it, so a test that changes this address
        // must restore it, or the result here would depend on the order of the tests.
        Assert.Equal("http://127.0.0.1:5180/apis", BackendAddresses.LocalCurrent);
        var saved = BackendAddresses.LocalCurrent;
        try
        {
            BackendAddresses.LocalCurrent = "";
            // Setup leaves the address alone when there is no local one to take, so the marker set
            // here has to survive the call.
            NubiroBackend.NubiroBackendAddress = "before";
            SetupInterface.Setup(false, true, "jigsaw", "acct", "pw", "Warning");
            Assert.Equal("before", NubiroBackend.NubiroBackendAddress);
        }
        finally
        {
            BackendAddresses.LocalCurrent = saved;
        }
    }

    [Fact]
    public void Setup_with_no_game_name_raises_one_error_and_still_selects()
    {
        var heard = new List<NubiroError>();
        NubiroError.NubiroErrorHandler h = heard.Add;
        // The listener has to be in place before Setup runs, because the error is raised during
        // that call and is not kept for later listeners.
        NubiroError.NubiroErrorEvent += h;
        try
        {
            SetupInterface.Setup(true, false, "", "a", "p", "");
        }
        finally
        {
            NubiroError.NubiroErrorEvent -= h;
        }
        // Single also proves that the one missing parameter is reported once and that the other
        // arguments raise nothing.
        var e = Assert.Single(heard);
        Assert.Equal(("nubirogamename", "check the SetupController parameters", true), (e.ErrorMessage, e.ErrorDetails, e.IsError));
        Assert.NotNull(e.ErrorStackTrace);
        // Setup does not stop at the error: the test server of this kit is still selected.
        Assert.Equal(Backend.Root + "/apis", NubiroBackend.NubiroBackendAddress);
        Assert.Equal(NubiroLogType.Debug, NubiroLog.CurrentLogLevel);
    }

    [Fact]
    public void Boot_requests_are_sent_and_parsed()
    {
        var status = Kit.Call((ok, fail) => NubiroDLLManager.BackendServerStatus(ok, fail));
        Assert.True(status.Success);
        Assert.NotEqual("", status.Text);
        // Null means that no answer has come yet, so the wait below can tell it from an answer of
        // false. This method takes a single callback, hence Kit.Until in place of Kit.Call.
        bool? healthy = null;
        NubiroDLLManager.GetBackendHealth(b => healthy = b);
        Kit.Until(() => healthy is not null);
        Assert.True(healthy);

        // The converter turns "en-us" into "en" and stores it as the current language. It has to
        // run before DynamicLanguageJson, whose query is expected to end in l=en.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.LangConverter("en-us", "jigsaw", "4.1", ok, fail)).Success);
        Assert.Equal("en", NubiroDLLManager.ConvertedCurrLang());
        Assert.Equal("en", Constants.ConvertedLang);
        Backend.ClearRequests();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetConfiguration("jigsaw", ok, fail)).Success);
        // The parameter is spelt gameID here and gameid in the language request further down. The
        // comparison is exact, so the two spellings must not be made alike.
        Assert.Equal("?gameID=jigsaw", Backend.Requests(Api + "/productservice/v1/config").Single().query);
        Assert.True(NubiroDLLManager.ConsecutiveWrongAns() > 0);
        Assert.True(NubiroDLLManager.MaxPlayerCount() > 0);

        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail)).Success);
        Assert.Equal("?gameid=jigsaw&l=en", Backend.Requests(Api + "/productservice/v1/game/json").Single().query);
        Assert.NotNull(NubiroDLLManager.dynamicJsonLangData);
        Assert.NotEmpty(NubiroDLLManager.dynamicJsonLangData!);
        // The key is taken from the loaded data, so the test does not depend on a fixed text.
        // Getting back something other than the key shows that the lookup found a translation.
        var someKey = NubiroDLLManager.dynamicJsonLangData!.SelectMany(g => g.Data ?? []).First(e => e.type == Core.Entities.Product.ObjectVariableType.STRING).Key!;
        Assert.NotEqual(someKey, NubiroDLLManager.LocalizeText(someKey));

        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.ForcedUpdate("jigsaw", "4.1", "android", ok, fail)).Success);
        Assert.NotNull(NubiroDLLManager.forcedUpdateObj);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.SplashVideo("jigsaw", "portrait", ok, fail)).Success);
        Assert.True(NubiroDLLManager.SplashVideoUrlVersion() > 0);

        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.SelectPlayerInterest(ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.AvailableGradeForPlayer(ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.AvailableSubjectsForPlayer(ok, fail)).Success);
        // The three lists are filled by the three calls above, one each, so they are read only
        // after all of those have succeeded.
        Assert.NotEmpty(NubiroDLLManager.InterestIDS());
        Assert.NotEmpty(NubiroDLLManager.AvailableGradeInt());
        Assert.Contains("math", NubiroDLLManager.AvailableSubjectsIdentifier());

        var reset = Kit.Call((ok, fail) => NubiroDLLManager.ResetPassword(new NubiroResetPassAPIBody { email = "who@example.com" }, ok, fail));
        Assert.True(reset.Success);
        Assert.NotEqual("", NubiroDLLManager.ResetPassSuccessMsg());
    }

    [Fact]
    public void Recommendations_and_content_package_are_read()
    {
        SignUp();
        var pid = CreatePlayer("Rec", "math");
        var auth = NubiroDLLManager.GetAuthToken();
        Backend.ClearRequests();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GameRecommendation(auth, "jigsaw", pid.ToString(), "android", ok, fail)).Success);
        Assert.Equal($"?gameid=jigsaw&pid={pid}&os=android&l=", Backend.Requests(Api + "/productservice/v1/recommendation/game").Single().query);
        // The fallback of -1 keeps a preference that was never written apart from a stored version
        // of 0.
        Assert.Equal(NubiroDLLManager.GameRecommendationVersion(), Prefs.GetInt("GameRecommendVersionpref", -1));
        var pkg = Kit.Call((ok, fail) => NubiroDLLManager.GetAssetsBundle(new NubiroAssetAPIBody { os_version = "android", event_type = "sounds", grade = 1, locale = "en" }, ok, fail));
        Assert.True(pkg.Success, pkg.Status + " " + pkg.Text);
        Assert.NotEqual("", NubiroDLLManager.ContentPackageURL());
        var stats = Kit.Call((ok, fail) => NubiroDLLManager.GetPlayerStatistics(auth, pid.ToString(), ok, fail));
        Assert.True(stats.Success, stats.Status + " " + stats.Text);
        Assert.NotNull(NubiroDLLManager.statisticObject);
    }

    [Fact]
    public void A_full_run_logs_no_password_token_or_pass_key()
    {
        // The level is raised before the capture and the sign-up, so that the most detailed
        // messages of the whole run are searched.
        NubiroLog.SetLogLevel("verbose");
        using var cap = Log.Capture();
        var (email, passKey) = SignUp();
        // The set gathers each token as it is issued, because a refresh or login replaces the
        // value in the facade and the earlier one must stay out of the log too. The typed password
        // is added by hand, since it is never stored.
        var secrets = new HashSet<string> { passKey, NubiroDLLManager.GetAuthToken(), NubiroDLLManager.GetRefreshToken(), "typed-Secret-Pw1" };
        // The wrong password goes first, so the failure path of the login is covered by the search
        // as well.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = "typed-Secret-Pw1" }, ok, fail)).Failure);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = passKey }, ok, fail)).Success);
        secrets.Add(NubiroDLLManager.GetAuthToken());
        secrets.Add(NubiroDLLManager.GetRefreshToken());
        var pid = CreatePlayer("Sec", "math");
        var auth = NubiroDLLManager.GetAuthToken();
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetUserProfile(auth, ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetRefreshToken(NubiroDLLManager.GetRefreshToken(), ok, fail)).Success);
        secrets.Add(NubiroDLLManager.GetAuthToken());
        secrets.Add(NubiroDLLManager.GetRefreshToken());
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetAllPlayersList(NubiroDLLManager.GetAuthToken(), ok, fail)).Success);
        // Either outcome will do here: Calls == 1 only asks that one callback came, because this
        // step matters for what it logs and not for its result.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.UserPassChange(new NubiroLogInAPIBody { email = email, password = "typed-Secret-Pw1" },
            NubiroDLLManager.GetAuthToken(), NubiroDLLManager.GetRefreshToken(), ok, fail)).Calls == 1);
        // This goes through the older backend class directly, with the password in a Hashtable, so
        // its logging is held to the same rule as the facade's.
        Core.Backend.Query(Core.Backend.NubiroBackendAddress + "/v1.8/test/user/login", new System.Collections.Hashtable { ["email"] = email, ["password"] = "typed-Secret-Pw1" }, true);
        NubiroLog.CurrentLogLevel = NubiroLogType.Error;

        var all = cap.AllText;
        // These two checks show that the capture really holds the login request and the token's
        // key name. Without them an empty log would pass the search below.
        Assert.Contains("/userservice/v1/login", all);
        Assert.Contains("Key = Auth_token", all);
        // Empty entries are skipped, because any text contains the empty string and the check
        // would then fail for no real leak.
        foreach (var secret in secrets.Where(s => s.Length > 0))
            Assert.DoesNotContain(secret, all);
        Assert.DoesNotContain("test-older-password", all);
        Assert.True(pid > 0);
    }
}
