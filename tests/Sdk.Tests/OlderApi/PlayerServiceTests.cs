/*
 * Covers the player side of the SDK: the subtopic progression, creating and updating players,
 * saving the current subtopic, and the newer NubiroDLLManager calls. Callbacks report into one
 * OlderApiRecorder, and Wait steps the SDK until the running total of reports is high enough, so
 * the numbers passed to it grow through a test. GuestWithPlayer must come before other reports
 * because it expects an empty recorder. Progression can be called at any point, since it counts
 * from the total it finds. State is checked in Prefs, in the data folder, in the static facades
 * and in the requests the backend received.
 */
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Interface;

namespace Nubiro.Sdk.Tests.OlderApi;

public class PlayerServiceTests : BackendTestBase<StorageKit>
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so the counts
    /// start at zero.
    /// </summary>
    private readonly OlderApiRecorder _r = new();

    public PlayerServiceTests(BackendFixture backend) : base(backend, b => new StorageKit(b)) { }

    private PlayerInterface Players => Kit.Sdk.Root.GetComponent<PlayerInterface>()!;
    /// <summary>
    /// Infos, errors and successes count alike, so reaching the number does not mean success.
    /// Callers check the lists afterwards.
    /// </summary>
    private void Wait(int reports) => Kit.Sdk.Until(() => _r.Reports >= reports);

    /// <summary>
    /// Downloads the progression, waits for one more report of either kind and returns the ids held
    /// by PlayerInterface. After a refused reply these are the ids from before. It does not return
    /// for a reply that triggers no callback, so the failed download test calls
    /// FetchSubtopicsProgression itself.
    /// </summary>
    private List<string> Progression(string grade = "1", string subject = "math")
    {
        var before = _r.Reports;
        PlayerInterface.FetchSubtopicsProgression(grade, subject, "en", e => _r.Info("error " + e), () => _r.Success("progression"));
        Wait(before + 1);
        return PlayerInterface.SubtopicIDs.Select(s => s.subtopic_id!).ToList();
    }

    /// <summary>A guest account with one older-API player that is current.</summary>
    private string GuestWithPlayer()
    {
        // A fresh device id gives each call its own guest account on the shared backend. The login
        // has to be reported before RegisterPlayer starts, since creating a player without a user
        // id is refused.
        UserInterface.SkipSignup("device-" + Guid.NewGuid().ToString("N"), "en", _r.Info, _r.Error, n => _r.Success("login"));
        Wait(1);
        Players.StartCoroutine(PlayerInterface.RegisterPlayer(false, "4.1", false, true, "Kid", 1, 2, "Emma", "dev", "push",
            Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("created")));
        Wait(2);
        // This fails if either of the two reports was an info message or an error, and it also
        // requires that nothing was reported earlier in the test.
        Assert.Equal(["login", "created"], _r.Successes);
        return Prefs.GetString("nubiro_playerId", "");
    }

    [Fact]
    public void Progression_download_stores_the_list_the_text_and_the_file()
    {
        var ids = Progression();
        Assert.Equal(["progression"], _r.Successes);
        Assert.NotEmpty(ids);
        Assert.Equal(ids.Count, PlayerInterface.NumbersOfSubtopic());
        Assert.True(PlayerInterface.isSubtopicIDsSaved());
        var text = Prefs.GetString("allSubtopicsData", "");
        Assert.Contains(ids[0], text);
        // The text in Prefs and the file must be identical, so a change to how one is written has
        // to be made to the other.
        Assert.Equal(text, File.ReadAllText(Path.Combine(Kit.DataPath, "subtopic_id.json")));
        Assert.Equal("/apis/v2.0/question/progression", Backend.Requests("/apis/v2.0/question/progression").Last().path);
    }

    /// <summary>
    /// The replies are a web page, cut-off JSON, a single object where a list is needed, and a list
    /// whose id is a table instead of text. Status 200 means the body alone must lead to the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Server error</body></html>", "text/html")]
    [InlineData("[{\"subtopic_id\":\"a\",", "application/json")]
    [InlineData("{\"subtopic_id\":\"a\"}", "application/json")]
    [InlineData("[{\"subtopic_id\":{\"x\":1}}]", "application/json")]
    public void A_bad_progression_reply_reports_and_changes_nothing_stored(string body, string type)
    {
        // A good download first, so that there is stored text, a file and a count which the bad
        // reply could damage.
        Progression();
        var text = Prefs.GetString("allSubtopicsData", "");
        var count = PlayerInterface.NumbersOfSubtopic();
        Backend.Script("/apis/v2.0/question/progression", 200, body, contentType: type);
        Progression();
        // The good download was recorded as a success, so the single info message belongs to the
        // bad reply.
        Assert.StartsWith("error ", _r.Infos.Single());
        Assert.Equal(text, Prefs.GetString("allSubtopicsData", ""));
        Assert.Equal(text, File.ReadAllText(Path.Combine(Kit.DataPath, "subtopic_id.json")));
        Assert.Equal(count, PlayerInterface.NumbersOfSubtopic());
    }

    [Fact]
    public void A_failed_progression_download_calls_nothing()
    {
        Backend.Script("/apis/v2.0/question/progression", 500, "{}");
        PlayerInterface.FetchSubtopicsProgression("1", "math", "en", e => _r.Info(e), () => _r.Success("x"));
        // Status 500 calls neither callback, unlike a bad body with status 200, which calls the
        // error one. With nothing to wait for, the test waits for the request and then gives a
        // late callback 30 steps to show up.
        Kit.Sdk.Until(() => Backend.Requests("/apis/v2.0/question/progression").Count > 0);
        Kit.Sdk.Host.Settle(30);
        Assert.Equal(0, _r.Reports);
        Assert.False(PlayerInterface.isSubtopicIDsSaved());
    }

    [Fact]
    public void Older_player_creation_and_update_reach_the_backend()
    {
        var playerId = GuestWithPlayer();
        Assert.NotEqual("", playerId);
        Assert.Equal(playerId, PlayerInterface.GetPlayerId());
        Assert.Equal("Kid", PlayerInterface.GetPlayerName());
        // The avatar index is stored under a key that ends in the player id. The 2 is the number
        // passed right after the grade in GuestWithPlayer.
        Assert.Equal(2, Prefs.GetInt("nubiroavatar_" + playerId, -1));

        Backend.ClearRequests();
        Players.StartCoroutine(PlayerInterface.UpdatePlayer(true, "4.1", false, "Bigger Kid", 3, 4, "Dennis", "dev", "push",
            Subject.SubjectType.Programming, "en", _r.Info, _r.Error, () => _r.Success("updated")));
        // Login and creation made two reports, so the third is the update.
        Wait(3);
        Assert.Equal("updated", _r.Successes[^1]);
        Assert.Equal(4, Prefs.GetInt("nubiroavatar_" + playerId, -1));
        var body = Assert.Single(Backend.Requests("/v1.8/test/user/updateplayer")).body;
        Assert.Contains("\"username\":\"Bigger Kid\"", body);
        // Programming travels as the short text "prog", which is also the form used in the
        // statistics replies and in Player40.
        Assert.Contains("\"subject\":\"prog\"", body);
        Assert.Contains("\"gender\":\"male\"", body);
        Assert.Empty(_r.Errors);
    }

    /// <summary>
    /// An empty nickname and a grade outside the accepted range share one message. Grades 6 and -1
    /// are refused here, while 1 to 4 are used elsewhere in these tests.
    /// </summary>
    [Theory]
    [InlineData("", 1, "player nickname or grade not set")]
    [InlineData("Kid", 6, "player nickname or grade not set")]
    [InlineData("Kid", -1, "player nickname or grade not set")]
    public void Bad_player_arguments_are_refused_before_sending(string nickname, int grade, string message)
    {
        // A user id is set so that the missing-account error cannot take the place of the message
        // under test.
        Prefs.SetString("nubiro_userId", "5");
        Players.StartCoroutine(PlayerInterface.RegisterPlayer(false, "4.1", true, false, nickname, grade, 0, "a", "d", "t",
            Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("x")));
        // There is no wait: the routine reports during StartCoroutine, before it first yields.
        Assert.Equal([message], _r.Infos);
    }

    /// <summary>
    /// Besides unreadable bodies, a player id that is a table, a list or an empty text counts as a
    /// bad reply even with status 200. Status 500 leads to the same message.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>Server error</body></html>", "RegisterPlayer, response error.")]
    [InlineData(200, "{\"playerId\": 9,", "RegisterPlayer, response error.")]
    [InlineData(200, "{\"playerId\":{\"id\":9},\"subtopics\":[]}", "RegisterPlayer, response error.")]
    [InlineData(200, "{\"playerId\":[9],\"subtopics\":[]}", "RegisterPlayer, response error.")]
    [InlineData(200, "{\"playerId\":\"\",\"subtopics\":[]}", "RegisterPlayer, response error.")]
    [InlineData(500, "<html>oops</html>", "RegisterPlayer, response error.")]
    public void Bad_player_creation_replies_report_and_store_no_player(int status, string body, string expected)
    {
        Prefs.SetString("nubiro_userId", "5");
        // A player id from earlier is stored so that the test can show it survives the failed
        // creation.
        Prefs.SetString("nubiro_playerId", "7");
        Backend.Script("/v1.8/test/user/addplayer", status, body, contentType: body.StartsWith('<') ? "text/html" : "application/json");
        Players.StartCoroutine(PlayerInterface.RegisterPlayer(false, "4.1", true, false, "Kid", 1, 2, "a", "d", "t",
            Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("created")));
        Wait(1);
        Assert.Equal(expected, Assert.Single(_r.Errors).Text);
        Assert.Empty(_r.Successes);
        Assert.Equal("7", Prefs.GetString("nubiro_playerId", ""));
        // The new player would have an unknown id, so the check looks for the key prefix instead
        // of one full key.
        Assert.DoesNotContain(PlatformServices.Settings.Keys, k => k.StartsWith("nubiroavatar_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200, "<html><body>Server error</body></html>")]
    [InlineData(200, "{\"subtopics\": [")]
    [InlineData(502, "<html>bad gateway</html>")]
    public void Bad_player_update_replies_report_and_keep_the_avatar_key(int status, string body)
    {
        Prefs.SetString("nubiro_userId", "5");
        Prefs.SetInt("nubiroavatar_12", 3);
        // The current player is set directly, which spares the test a login. Its id 12 matches the
        // avatar key stored above.
        NubiroDLLManager.currentPlayer = new Nubiro.Core.Entities.Player40 { Id = 12, Nickname = "Ann", Grade = 2, AvatarIndex = 3 };
        Backend.Script("/v1.8/test/user/updateplayer", status, body, contentType: body.StartsWith('<') ? "text/html" : "application/json");
        Players.StartCoroutine(PlayerInterface.UpdatePlayer(true, "4.1", false, "Ann", 2, 4, "Emma", "d", "t",
            Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("updated")));
        Wait(1);
        Assert.Equal("RegisterPlayer (updatePlayer), response error.", Assert.Single(_r.Errors).Text);
        Assert.Empty(_r.Successes);
        // The update asks for avatar 4 but the stored 3 must stay, so the key may be written only
        // after a good reply.
        Assert.Equal(3, Prefs.GetInt("nubiroavatar_12", -1));
    }

    [Fact]
    public void Creating_a_player_without_an_account_reports_it()
    {
        // No user id has been stored in this test, and the error arrives before StartCoroutine
        // returns.
        Players.StartCoroutine(PlayerInterface.RegisterPlayer(false, "4.1", true, false, "Kid", 1, 0, "a", "d", "t",
            Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("x")));
        Assert.Equal("RegisterPlayer, UserId is emoty.", Assert.Single(_r.Errors).Text);
    }

    [Fact]
    public void The_newest_subtopic_save_supersedes_older_ones()
    {
        GuestWithPlayer();
        var ids = Progression();
        // The saves below use the ids at 0, 1 and 2.
        Assert.True(ids.Count >= 3);
        Backend.ClearRequests();
        // Two in one frame: only the newer is sent.
        Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[1], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[2], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        Kit.Sdk.Until(() => Backend.Requests("/v1.8/test/user/updateplayer").Count >= 1);
        // Waiting for one request is not enough to prove that the older save was dropped. The
        // extra steps give a second request time to arrive and fail the Single below.
        Kit.Sdk.Host.Settle(20);
        var sent = Backend.Requests("/v1.8/test/user/updateplayer");
        Assert.Contains("\"defaultSubtopicId\":\"" + ids[2] + "\"", Assert.Single(sent).body);
        Assert.Equal(ids[2], PlayerInterface.GetPlayer()!.currentSubtopicID);

        // One after the other: the newer goes after the older has arrived, so it is the one that stays.
        Backend.ClearRequests();
        Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[0], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        // Two steps separate the saves, so the older one is no longer superseded in its own frame
        // and goes out too. Two requests are therefore expected, with ids[1] in the last.
        Kit.Sdk.Host.Step(2);
        Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[1], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        Kit.Sdk.Until(() => Backend.Requests("/v1.8/test/user/updateplayer").Count >= 2);
        sent = Backend.Requests("/v1.8/test/user/updateplayer");
        Assert.Contains("\"defaultSubtopicId\":\"" + ids[1] + "\"", sent[^1].body);
        Assert.Empty(_r.Errors);
    }

    [Fact]
    public void Subtopic_saves_started_offline_wait_then_report_or_go_on()
    {
        GuestWithPlayer();
        var ids = Progression();
        Backend.ClearRequests();
        // Login, creation and the download have already used the recorder, so later counts are
        // taken relative to this one.
        var infos = _r.Infos.Count;
        Kit.Device.InternetReachability = NetworkReachability.NotReachable;
        for (var i = 0; i < 3; i++)
            Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[i], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        // Just past the first wait of 6 s, when the waiting saves look again at the connection and
        // at whether a newer save exists.
        Kit.Sdk.Host.StepSeconds(6.1);
        // The two superseded ones stop after their first wait and, still offline, say so.
        Assert.Equal(2, _r.Infos.Count - infos);
        Assert.All(_r.Infos.Skip(infos), m => Assert.Equal("Please check your internet connection.", m));
        // This reaches 18.1 s. The newest save has been through three waits and must still be
        // silent, as it has not used up its tries.
        Kit.Sdk.Host.StepSeconds(12);
        Assert.Equal(2, _r.Infos.Count - infos);
        Kit.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The clock goes from 18.1 s to 24.2 s, past the end of the fourth wait at 24 s, where the
        // remaining save finds the connection and is sent.
        Kit.Sdk.Host.StepSeconds(6.1);
        Kit.Sdk.Until(() => Backend.Requests("/v1.8/test/user/updateplayer").Count == 1);
        Assert.Contains(ids[2], Backend.Requests("/v1.8/test/user/updateplayer")[0].body);
        // Lets the reply be handled before the device goes offline again, so that it does not mix
        // with the next save.
        Kit.Sdk.Host.Settle();

        // Offline for good: ten waits of 6 s, then the message.
        Kit.Device.InternetReachability = NetworkReachability.NotReachable;
        Players.StartCoroutine(PlayerInterface.SetPlayerSubtopic(ids[0], "dev", "t", Subject.SubjectType.Math, "4.1", "en", _r.Info, _r.Error));
        // After 59 s the tenth wait is still running, so the count stays at 2. Another 1.5 s gives
        // 60.5 s, past the limit of 60 s, and adds the third message.
        Kit.Sdk.Host.StepSeconds(59);
        Assert.Equal(2, _r.Infos.Count - infos);
        Kit.Sdk.Host.StepSeconds(1.5);
        Assert.Equal(3, _r.Infos.Count - infos);
    }

    [Fact]
    public void Flags_and_the_current_player_from_the_facade()
    {
        Assert.True(PlayerInterface.HasToMoveNextSubtopic(true));
        Assert.True(PlayerInterface.MoveToNextSubtopic());
        PlayerInterface.SetSubtopicIDAreExhausted(true);
        Assert.True(PlayerInterface.AllSubtopicIDsAreExhausted());
        // Without a current player the getters answer null, an empty text and an empty list
        // instead of throwing.
        Assert.Null(PlayerInterface.GetPlayer());
        Assert.Equal("", PlayerInterface.GetPlayerId());
        Assert.Empty(PlayerInterface.GetUsersPlayers());

        // PlayerInterface reads the player held by NubiroDLLManager and converts it: the number 12
        // becomes the text "12" and "prog" becomes the Programming value.
        NubiroDLLManager.currentPlayer = new Nubiro.Core.Entities.Player40 { Id = 12, Nickname = "Ann", Grade = 2, Subject = "prog", AvatarIndex = 3 };
        Assert.Equal("12", PlayerInterface.GetPlayerId());
        Assert.Equal("Ann", PlayerInterface.GetPlayerName());
        Assert.Equal(Subject.SubjectType.Programming, PlayerInterface.GetPlayer()!.Subject);
        PlayerInterface.SetPlayerGrade(4);
        Assert.Equal(4, PlayerInterface.GetPlayerGrade());
    }

    [Fact]
    public void Current_api_create_update_and_moves_change_what_the_backend_answers()
    {
        // A random address keeps repeated runs from registering the same account twice on the
        // backend.
        var email = "c" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        // Kit.Sdk.Call passes in the two callbacks and returns the outcome, so a failing step
        // shows its text in the assertion message.
        var reg = Kit.Sdk.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.USER,
            new NubiroUserAPIBodyDTO { email = email, language = "en", locale = "en-US", game = "jigsaw", sdk_version = "4.1", terms_confirmed = 1 }, ok, fail));
        Assert.True(reg.Success, reg.Text);
        var created = Kit.Sdk.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER,
            new NubiroPlayerCreateBody { nickname = "Zed", gender = "male", grade = 1, subject = "math", avatar_name = "George", avatar_index = 1, level = 1, language = "en", game = "jigsaw" }, ok, fail));
        Assert.True(created.Success, created.Text);
        var id = NubiroDLLManager.GetCurrentPlayerID();
        Assert.NotEqual(0, id);
        Assert.Equal("Zed", NubiroDLLManager.GetCurrentPlayerName());
        Assert.Equal(id.ToString(), PlayerInterface.GetPlayerId());
        // The token is read after the account and player exist, and the calls below pass it along
        // explicitly.
        var auth = NubiroDLLManager.GetAuthToken();

        var updated = Kit.Sdk.Call((ok, fail) => NubiroDLLManager.UpdatePlayer(
            new NubiroPlayerUpdateAPIBody { id = id, nickname = "Zoe", gender = "female", grade = 2, subject = "math", avatar_name = "Emma", avatar_index = 0 }, auth, ok, fail));
        Assert.True(updated.Success, updated.Text);
        Assert.Equal("Zoe", NubiroDLLManager.GetCurrentPlayerName());
        Assert.Equal("Zoe", PlayerInterface.GetPlayerName());

        // Grade 2 is the grade the player was just given, so the target comes from that grade's
        // list.
        var ids = Progression("2");
        var target = ids[^1];
        Assert.True(Kit.Sdk.Call((ok, fail) => NubiroDLLManager.PlayerChangeSubtopic(new NubiroPlayerChangeSubtopicAPIBody { id = id, subtopic_id = target }, auth, ok, fail)).Success);
        // The subtopic is fetched again before it is compared, so the check covers the backend's
        // answer and not just local state. The subject change below is followed by a fresh player
        // list for the same reason.
        Assert.True(Kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(auth, id.ToString(), ok, fail)).Success);
        Assert.Equal(target, NubiroDLLManager.GetCurrentPlayerSubtopicID());

        Assert.True(Kit.Sdk.Call((ok, fail) => NubiroDLLManager.PlayerChangeSubject(new NubiroPlayerChangeSubjectAPIBody { id = id, subject = "prog" }, auth, ok, fail)).Success);
        Assert.True(Kit.Sdk.Call((ok, fail) => NubiroDLLManager.GetAllPlayersList(auth, ok, fail)).Success);
        Assert.Equal("prog", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.Single(PlayerInterface.GetUsersPlayers());
    }
}
