/*
 * Drives the static NubiroDLLManager facade, the NubiroBackend request builders and the older
 * SetupManager road against a local backend, and checks what reaches the callbacks, the cached
 * records, the preferences and the log. Most tests script a reply with Backend.Script, run an
 * operation through Kit.Call, which hands it a success and a failure callback and returns an
 * Outcome, and then read the facade's getters. Those records, the preferences, the log level and
 * the backend address are reached through static members, so tests compare with values they set or
 * read beforehand. A script must be in place before the request it answers, and a snapshot must be
 * taken before the reply that may not change it.
 */
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests;

/// <summary>The request pipeline and the facade against the real local backend.</summary>
public class PipelineBackendTests(BackendFixture backend) : BackendTestBase<SdkHarness>(backend, b => new SdkHarness(b))
{
    /// <summary>
    /// Prefix for scripted and recorded paths of the current API. The older API's tests use paths
    /// under /v1.8/test instead, so they do not build on it.
    /// </summary>
    private const string Api = "/apis";

    /// <summary>
    /// Ten hex digits of a fresh GUID keep the addresses of separate registrations apart, so a test
    /// does not meet an account made by another one on the same backend.
    /// </summary>
    private static string NewEmail() => "parent-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>
    /// Creates a real account through the facade and stops the test at once if that fails. The
    /// returned pass key is read from the facade's cache, not from the reply text, and serves as
    /// the password for a later Login. As a side effect the facade is left holding the new
    /// account's tokens and user id.
    /// </summary>
    private string Register(string email)
    {
        var r = Kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.USER, new NubiroUserAPIBodyDTO
        {
            email = email, language = "en", locale = "EN-US", game = "jigsaw", sdk_version = "4.1", terms_confirmed = 1,
        }, ok, fail));
        Assert.True(r.Success, "register failed: " + r.Status + " " + r.Text);
        return NubiroDLLManager.GetPassKey();
    }

    /// <summary>
    /// Returns the outcome without asserting on it, because some callers expect a refusal. Whether
    /// the password is checked depends on the test: with a scripted login reply the backend answers
    /// with the script, so "x" does as well as a real pass key.
    /// </summary>
    private Outcome Login(string email, string password) =>
        Kit.Call((ok, fail) => NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = password }, ok, fail));

    [Fact]
    public void Register_then_login_caches_and_stores_the_tokens()
    {
        var email = NewEmail();
        var passKey = Register(email);
        Assert.False(string.IsNullOrEmpty(passKey));
        // Read before the login, since the login replaces the cached token; the comparison below
        // would otherwise set the new token against itself.
        var registerAuth = NubiroDLLManager.GetAuthToken();

        var login = Login(email, passKey);
        Assert.True(login.Success, login.Status + " " + login.Text);
        var auth = NubiroDLLManager.GetAuthToken();
        Assert.False(string.IsNullOrEmpty(auth));
        Assert.NotEqual(registerAuth, auth);
        // The getters could answer from memory alone, so the preferences are read as well. The
        // three secrets go through GetSecret, while the e-mail address and the user id are plain
        // strings, the id written in invariant culture under a literal key.
        Assert.Equal(auth, Prefs.GetSecret(Constants.Auth_token));
        Assert.Equal(NubiroDLLManager.GetRefreshToken(), Prefs.GetSecret(Constants.Refresh_token));
        Assert.Equal(NubiroDLLManager.GetPassKey(), Prefs.GetSecret(Constants.Passkey));
        Assert.Equal(email, Prefs.GetString(Constants.EmailID, ""));
        Assert.Equal(NubiroDLLManager.GetUserID().ToString(CultureInfo.InvariantCulture), Prefs.GetString("nubiro_userId", ""));
        Assert.True(NubiroDLLManager.GetUserID() > 0);

        // The cached token is the one the backend issued: it authorises the next request and goes out bare.
        Backend.ClearRequests();
        var profile = Kit.Call((ok, fail) => NubiroDLLManager.GetUserProfile(NubiroDLLManager.GetAuthToken(), ok, fail));
        Assert.True(profile.Success, profile.Status + " " + profile.Text);
        Assert.Equal(auth, Backend.Requests(Api + "/userservice/v1/user").Last().Header("Authorization"));
        Assert.Equal(auth, NubiroDLLManager.GetAuthToken());
    }

    // (reply header name, header value, expected auth token afterwards: "new", "old" or "stored")
    [Theory]
    [InlineData("Auth_token", "scripted-auth-1", "new")]
    [InlineData("Auth_token", "", "old")]
    [InlineData("auth_token", "lower-case-auth", "stored")]
    [InlineData("X-Other", "x", "stored")]
    public void Reply_token_headers_are_matched_by_exact_name(string header, string value, string expected)
    {
        // A header record from an earlier reply that carried an auth token.
        Backend.Script(Api + "/userservice/v1/login", 200, "{\"Id\":7,\"Email\":\"a@b.c\"}", "POST",
            new Dictionary<string, string> { ["Auth_token"] = "old-auth", ["Refresh_token"] = "old-refresh", ["Passkey"] = "old-pass" });
        Assert.True(Login("a@b.c", "x").Success);
        // Makes the stored token differ from the "old-auth" left by the first login, so the three
        // possible sources can be told apart. After the second reply the getter gives the header's
        // value if Auth_token came filled, "old-auth" if it came empty, and "stored-auth" if no
        // header had exactly that name, as with the lower-case auth_token.
        Prefs.SetSecret(Constants.Auth_token, "stored-auth");

        Backend.Script(Api + "/userservice/v1/login", 200, "{\"Id\":7,\"Email\":\"a@b.c\"}", "POST", new Dictionary<string, string> { [header] = value });
        Assert.True(Login("a@b.c", "x").Success);
        var want = expected switch { "new" => value, "old" => "old-auth", _ => "stored-auth" };
        Assert.Equal(want, NubiroDLLManager.GetAuthToken());
        // An empty Auth_token header also writes the store: the earlier token is put back over
        // "stored-auth". The other rows skip this check, as their expected value is already
        // settled by the getter.
        if (expected == "old") Assert.Equal("old-auth", Prefs.GetSecret(Constants.Auth_token));
    }

    /// <summary>
    /// Checks the order of work when a login succeeds: tokens, stored secret, user id and e-mail
    /// address must all be replaced before the success callback runs, and none of the watched
    /// values may change in an earlier frame. A caller can therefore use the getters inside its
    /// callback.
    /// </summary>
    [Fact]
    public void Success_callback_sees_headers_and_record_already_replaced()
    {
        var email = NewEmail();
        var passKey = Register(email);
        var userBefore = NubiroDLLManager.GetUserID();
        // The id is moved by 1000 and the address is another one than was typed, so the values
        // seen in the callback can only come from this reply, not from the registration or from
        // the login body.
        Backend.Script(Api + "/userservice/v1/login", 200, "{\"Id\":" + (userBefore + 1000) + ",\"Email\":\"other@example.com\"}", "POST",
            new Dictionary<string, string> { ["Auth_token"] = "frame-auth", ["Refresh_token"] = "frame-refresh", ["Passkey"] = "frame-pass" });
        (string Auth, string Stored, int Id, string Email)? inCallback = null;
        long frameCallback = -1;
        var probe = Kit.Root.AddComponent<FrameProbe>();
        // Either change is enough to trip the probe, so a token taken early is caught even if the
        // user record follows later, and the other way round.
        probe.Watch = () => NubiroDLLManager.GetAuthToken() == "frame-auth" || NubiroDLLManager.GetUserID() != userBefore;
        NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = email, password = passKey }, _ =>
        {
            inCallback = (NubiroDLLManager.GetAuthToken(), Prefs.GetSecret(Constants.Auth_token), NubiroDLLManager.GetUserID(),
                Prefs.GetString(Constants.EmailID, ""));
            frameCallback = Time.FrameCount;
        }, (_, _) => Assert.Fail("login failed"));
        Kit.Until(() => inCallback is not null);
        // The wait ends once the callback has run, and the probe needs one more update to notice
        // the change. Without these extra frames FirstFrame could still be -1. For a callback in
        // frame 20 the probe must report 21.
        Kit.Host.Step(2);
        Assert.Equal(("frame-auth", "frame-auth", userBefore + 1000, "other@example.com"), inCallback);
        // Updates run before routines, so a change made in the callback's frame is first seen by the next frame's update;
        // a token or record cached in any earlier frame would be seen at the callback's frame or before.
        Assert.Equal(frameCallback + 1, probe.FirstFrame);
    }

    /// <summary>Notes the first frame whose update sees the condition hold (updates run before routines).</summary>
    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// Never holds until a test assigns its own condition, so updates that run between adding
        /// the component and setting Watch record nothing.
        /// </summary>
        public Func<bool> Watch = () => false;
        /// <summary>
        /// -1 means the condition has not been seen yet. Update tests for it, so the first matching
        /// frame is kept and later ones do not overwrite it.
        /// </summary>
        public long FirstFrame = -1;
        protected override void Update()
        {
            if (FirstFrame < 0 && Watch()) FirstFrame = Time.FrameCount;
        }
    }

    // (status, body, content type): failures that must reach only the failure callback and change nothing.
    public static TheoryData<int, string, string> Failures => new()
    {
        { 400, "{\"message\":\"bad\"}", "application/json" },
        { 401, "{\"message\":\"Unauthorized\"}", "application/json" },
        { 403, "", "application/json" },
        { 500, "<html><body>Internal error</body></html>", "text/html" },
        { 503, "{\"message\":\"maintenance\"}", "application/json" },
        { 200, "<html><body>Hello</body></html>", "text/html" },
        { 200, "{\"Id\":5,\"Email\":", "application/json" },
        { 200, "", "application/json" },
        { 200, "null", "application/json" },
        { 200, "[1,2,3]", "application/json" },
        { 200, "{\"Id\":\"five\"}", "application/json" },
        { 201, "{\"Id\":1.25}", "application/json" },
    };

    /// <summary>
    /// Runs each row as a login reply on top of a real registration. Rows with an error status and
    /// rows with status 200 or 201 but an unusable body must end the same way: the failure callback
    /// gets the status and body unchanged, and the registered user and token stay. A 201 with Id
    /// 1.25, for instance, is reported as a failure with status 201.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_user_reply_changes_no_record_and_no_token(int status, string body, string contentType)
    {
        var email = NewEmail();
        var passKey = Register(email);
        var userId = NubiroDLLManager.GetUserID();
        var auth = NubiroDLLManager.GetAuthToken();
        // Takes the text straight from the platform settings instead of through Prefs.GetSecret,
        // so the later comparison shows that the stored entry itself was not rewritten.
        var storedAuth = Kit.Platform.Settings.GetString(Constants.Auth_token, "");

        // The refused reply carries token headers on purpose. If headers were taken before the
        // body had been judged, "must-not-be-taken" would show up in the getter or in the
        // settings.
        Backend.Script(Api + "/userservice/v1/login", status, body, "POST",
            new Dictionary<string, string> { ["Auth_token"] = "must-not-be-taken", ["Passkey"] = "nor-this" }, contentType: contentType);
        using var cap = Log.Capture();
        var r = Login(email, passKey);
        Assert.True(r.Failure);
        Assert.Equal(status, r.Status);
        Assert.Equal(body, r.Text);
        Assert.Equal(userId, NubiroDLLManager.GetUserID());
        Assert.Equal(auth, NubiroDLLManager.GetAuthToken());
        Assert.Equal(storedAuth, Kit.Platform.Settings.GetString(Constants.Auth_token, ""));
        // The two log lines belong to different branches: the first is expected for status 400,
        // the second for a status below 400 whose body could not be read. The remaining statuses,
        // such as 401 or 503, have no log line checked here.
        if (status == 400) Assert.Contains(cap.Lines(), l => l.StartsWith("BAD REQUEST  ", StringComparison.Ordinal));
        if (status < 400) Assert.Contains(cap.Lines(), l => l.Contains("could not be read, cache kept", StringComparison.Ordinal));
    }

    [Fact]
    public void No_reply_is_a_network_failure_with_status_0()
    {
        // Points the facade at a loopback port where no server is expected, so the connection
        // fails before there is any HTTP status. The failure callback then gets 0, which lets a
        // caller tell a lost connection from an answer of the backend.
        NubiroBackend.NubiroBackendAddress = "http://127.0.0.1:1/apis";
        var r = Kit.Call((ok, fail) => NubiroDLLManager.GetConfiguration("jigsaw", ok, fail));
        Assert.True(r.Failure);
        Assert.Equal(0, r.Status);
        Assert.Equal(0, NubiroDLLManager.ConsecutiveWrongAns());
    }

    /// <summary>
    /// Sends four unusable bodies to seventeen operations, 68 requests in all, each with status 200
    /// so that the body alone causes the refusal. The values read from the records filled at the
    /// start must be unchanged after the whole run.
    /// </summary>
    [Fact]
    public void Unreadable_replies_of_every_kind_reach_the_failure_callback_and_keep_the_cache()
    {
        // First fill a few records with good replies.
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.LangConverter("en-us", "jigsaw", "4.1", ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.GetConfiguration("jigsaw", ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.AvailableGradeForPlayer(ok, fail)).Success);
        Assert.True(Kit.Call((ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail)).Success);
        var lang = NubiroDLLManager.ConvertedCurrLang();
        var wrong = NubiroDLLManager.ConsecutiveWrongAns();
        var grades = NubiroDLLManager.AvailableGrades();
        var texts = NubiroDLLManager.dynamicJsonLangData;
        // Guards the comparisons at the end: if the good replies had left these values empty,
        // "unchanged" would hold even for a cache that had been wiped.
        Assert.NotEqual("", lang);
        Assert.NotEmpty(grades);

        (string Path, Action<Action<string>, Action<string, int>> Op)[] cases =
        [
            ("/productservice/v1/locale/converter", (ok, fail) => NubiroDLLManager.LangConverter("en-us", "jigsaw", "4.1", ok, fail)),
            ("/productservice/v1/config", (ok, fail) => NubiroDLLManager.GetConfiguration("jigsaw", ok, fail)),
            ("/productservice/v1/grade", (ok, fail) => NubiroDLLManager.AvailableGradeForPlayer(ok, fail)),
            ("/productservice/v1/game/json", (ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail)),
            ("/productservice/v1/subject", (ok, fail) => NubiroDLLManager.AvailableSubjectsForPlayer(ok, fail)),
            ("/productservice/v1/interest", (ok, fail) => NubiroDLLManager.SelectPlayerInterest(ok, fail)),
            ("/productservice/v1/splash", (ok, fail) => NubiroDLLManager.SplashVideo("jigsaw", "portrait", ok, fail)),
            ("/productservice/v1/game/version", (ok, fail) => NubiroDLLManager.ForcedUpdate("jigsaw", "4.1", "android", ok, fail)),
            ("/productservice/v1/asset/bundle", (ok, fail) => NubiroDLLManager.GetContentPackage(new NubiroAssetAPIBody(), ok, fail)),
            ("/userservice/v1/password/reset", (ok, fail) => NubiroDLLManager.ResetPassword(new NubiroResetPassAPIBody { email = "a@b.c" }, ok, fail)),
            ("/productservice/v1/subject/description", (ok, fail) => NubiroDLLManager.GetSumoRiaScreenData(new NubiroSumoRiaAPIBody(), "t", ok, fail)),
            ("/productservice/v1/question", (ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody(), "t", ok, fail)),
            ("/productservice/v1/question/progression", (ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody(), "t", ok, fail)),
            ("/productservice/v1/statistics", (ok, fail) => NubiroDLLManager.GetPlayerStatistics("t", "1", ok, fail)),
            ("/productservice/v1/recommendation/game", (ok, fail) => NubiroDLLManager.GameRecommendation("t", "jigsaw", "1", "android", ok, fail)),
            ("/userservice/v1/player", (ok, fail) => NubiroDLLManager.GetAllPlayersList("t", ok, fail)),
            ("/userservice/v1/player/subtopic", (ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic("t", "1", ok, fail)),
        ];
        // Each body fails in its own way: not JSON, JSON cut off in the middle, nothing at all,
        // and valid JSON that is a bare string where an object or array is needed. The last one
        // shows that parsing without an error is not enough to be accepted.
        string[] badBodies = ["<html><body>Gateway</body></html>", "{\"truncated\":[1,", "", "\"just text\""];
        foreach (var (path, op) in cases)
        foreach (var bad in badBodies)
        {
            // No method is named here, because the list mixes GET, POST and PUT operations. The
            // script is set again for each body, right before the call that should receive it.
            Backend.Script(Api + path, 200, bad);
            var r = Kit.Call(op);
            Assert.True(r.Failure, path + " accepted " + bad);
            Assert.Equal(200, r.Status);
        }
        Assert.Equal(lang, NubiroDLLManager.ConvertedCurrLang());
        Assert.Equal(lang, Constants.ConvertedLang);
        Assert.Equal(wrong, NubiroDLLManager.ConsecutiveWrongAns());
        Assert.Equal(grades, NubiroDLLManager.AvailableGrades());
        // Compares the reference, not the content: a refused reply must leave the very same object
        // in place, so even an equal copy built from scratch would fail.
        Assert.Same(texts, NubiroDLLManager.dynamicJsonLangData);
        // Nothing in this test loads a good subject description, so a refused one must not leave a
        // partly filled operation list behind.
        Assert.Empty(NubiroDLLManager.OperationList());
    }

    /// <summary>
    /// Everything one kind of reply needs for the theory below. Snapshot is a delegate and not a
    /// finished string, because it has to read the getters anew after each bad reply; a new case
    /// should include the getters that its bad replies could disturb.
    /// </summary>
    private sealed record KindCase(string Path, string Method, Action<Action<string>, Action<string, int>> Op, string Good, string[] Bad, Func<string> Snapshot);

    // One good reply (with an extra member) that fills the record, then replies with wrong types or shapes that must be
    // refused whole. The snapshot reads what the getters give from the cached record.
    private static readonly Dictionary<string, KindCase> KindCases = new()
    {
        ["lang"] = new("/productservice/v1/locale/converter", "GET", (ok, fail) => NubiroDLLManager.LangConverter("en-us", "jigsaw", "4.1", ok, fail),
            "{\"language\":\"de\",\"extra\":1}", ["{\"language\":{\"x\":1}}", "{\"language\":[\"fr\"]}", "[{\"language\":\"fr\"}]"],
            () => NubiroDLLManager.ConvertedCurrLang() + "|" + Constants.ConvertedLang),
        ["config"] = new("/productservice/v1/config", "GET", (ok, fail) => NubiroDLLManager.GetConfiguration("jigsaw", ok, fail),
            "{\"NumConsWrongAns\":4,\"PlayerCount\":3,\"extra\":\"x\"}", ["{\"NumConsWrongAns\":\"5\"}", "{\"PlayerCount\":2.5}", "{\"DefaultPlayerCreate\":true}"],
            () => NubiroDLLManager.ConsecutiveWrongAns() + "|" + NubiroDLLManager.MaxPlayerCount()),
        ["splash"] = new("/productservice/v1/splash", "GET", (ok, fail) => NubiroDLLManager.SplashVideo("jigsaw", "portrait", ok, fail),
            "{\"VideoURL\":\"https://v.example/a.mp4\",\"Version\":3,\"Language\":\"en\",\"more\":[1]}", ["{\"Version\":\"4\"}", "{\"VideoURL\":[\"x\"]}"],
            () => NubiroDLLManager.SplashVideoUrl() + "|" + NubiroDLLManager.SplashVideoUrlVersion()),
        ["version"] = new("/productservice/v1/game/version", "GET", (ok, fail) => NubiroDLLManager.ForcedUpdate("jigsaw", "4.1", "android", ok, fail),
            "{\"forceUpdate\":true,\"showWarning\":true,\"note\":null}", ["{\"forceUpdate\":\"no\"}", "{\"showWarning\":0}"],
            () => NubiroDLLManager.IsForceUpdate() + "|" + NubiroDLLManager.IsShowWarning()),
        ["texts"] = new("/productservice/v1/game/json", "GET", (ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail),
            "[{\"Type\":\"T\",\"SubType\":\"S\",\"Data\":[{\"Key\":\"k\",\"Value\":\"v\",\"x\":1}]}]",
            ["{\"Type\":\"T\"}", "[{\"Data\":{\"Key\":\"k\"}}]", "[{\"Type\":[\"T\"]}]"],
            () => NubiroDLLManager.LocalizeText("k") + "|" + NubiroDLLManager.OnboardingValues("T", "S").Count),
        ["interests"] = new("/productservice/v1/interest", "GET", (ok, fail) => NubiroDLLManager.SelectPlayerInterest(ok, fail),
            "[{\"InterestID\":3,\"Name\":\"n\",\"x\":{}}]", ["[{\"InterestID\":\"3\"}]", "{\"InterestID\":3}", "[{\"InterestID\":4},7]"],
            () => string.Join(",", NubiroDLLManager.InterestIDS())),
        ["grades"] = new("/productservice/v1/grade", "GET", (ok, fail) => NubiroDLLManager.AvailableGradeForPlayer(ok, fail),
            "[{\"Grade\":2,\"LocalisedText\":\"Two\",\"x\":1}]", ["[{\"Grade\":\"two\"}]", "[{\"LocalisedText\":{}}]"],
            () => string.Join(",", NubiroDLLManager.AvailableGrades()) + "|" + string.Join(",", NubiroDLLManager.AvailableGradeInt())),
        ["subjects"] = new("/productservice/v1/subject", "GET", (ok, fail) => NubiroDLLManager.AvailableSubjectsForPlayer(ok, fail),
            "[{\"SubjectName\":\"Maths\",\"Identifier\":\"math\",\"x\":1}]", ["[{\"Identifier\":{}}]", "[{\"Id\":true}]"],
            () => string.Join(",", NubiroDLLManager.AvailableSubjectsIdentifier())),
        ["recommendation"] = new("/productservice/v1/recommendation/game", "GET", (ok, fail) => NubiroDLLManager.GameRecommendation("t", "jigsaw", "1", "android", ok, fail),
            "{\"current\":{\"Version\":4,\"IconURL\":\"i\"},\"recommendation\":[{\"Id\":9,\"GameId\":\"g\"}],\"x\":1}",
            ["{\"current\":[1]}", "{\"recommendation\":{\"Id\":1}}", "{\"current\":{\"Version\":\"5\"}}"],
            () => NubiroDLLManager.GameRecommendationVersion() + "|" + string.Join(",", NubiroDLLManager.GameRecommendationIDs()) + "|" + Prefs.GetInt("GameRecommendVersionpref", -1)),
        ["package"] = new("/productservice/v1/asset/bundle", "POST", (ok, fail) => NubiroDLLManager.GetContentPackage(new NubiroAssetAPIBody(), ok, fail),
            "{\"FileURL\":\"https://f.example/p.bin\",\"Version\":2,\"x\":1}", ["{\"Version\":\"2\"}", "{\"FileURL\":{}}"],
            () => NubiroDLLManager.ContentPackageURL()),
        ["reset"] = new("/userservice/v1/password/reset", "PUT", (ok, fail) => NubiroDLLManager.ResetPassword(new NubiroResetPassAPIBody { email = "a@b.c" }, ok, fail),
            "{\"Message\":\"sent\",\"x\":1}", ["{\"Message\":{\"a\":1}}", "[]"],
            () => NubiroDLLManager.ResetPassSuccessMsg()),
        ["tree-prog"] = new("/productservice/v1/subject/description", "POST", (ok, fail) => NubiroDLLManager.GetSumoRiaScreenDataProg(new NubiroSumoRiaAPIBody(), "t", ok, fail),
            "{\"Tutorials\":{\"1\":[{\"subtopic_id\":\"t1\",\"x\":1}]}}", ["{\"Loops\":[1]}", "{\"Loops\":{\"1\":{\"subtopic_id\":\"x\"}}}", "{\"Loops\":{\"1\":[{\"subtopic_id\":{}}]}}"],
            () => string.Join(",", NubiroDLLManager.OperationListProg())),
        ["questions"] = new("/productservice/v1/question", "POST", (ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody(), "t", ok, fail),
            "{\"questionStyle\":\"picture\",\"qList\":[{\"id\":1,\"x\":2}],\"x\":1}", ["{\"qList\":{\"id\":1}}", "{\"qList\":[{\"id\":\"x\"}]}", "{\"tutorial\":\"no\"}"],
            () => NubiroDLLManager.QuestionStyle() + "|" + NubiroDLLManager.questionsData?.qList?.Count),
        ["progression"] = new("/productservice/v1/question/progression", "POST", (ok, fail) => NubiroDLLManager.FetchSubtopicsProgression(new NubiroSubtopicProgressAPIBody(), "t", ok, fail),
            "{\"questionprogressionlist\":[{\"subtopic_id\":\"s0\",\"sequence\":0,\"x\":1}]}", ["{\"questionprogressionlist\":{\"a\":1}}", "{\"questionprogressionlist\":[{\"sequence\":\"0\"}]}"],
            () => NubiroDLLManager.FirstMathSubtopic()),
        ["statistics"] = new("/productservice/v1/statistics", "GET", (ok, fail) => NubiroDLLManager.GetPlayerStatistics("t", "1", ok, fail),
            "{\"subjectStat\":[{\"subject\":\"math\",\"amount\":3,\"correct\":50}],\"weekStat\":[],\"x\":1}", ["{\"subjectStat\":[{\"amount\":\"3\"}]}", "{\"weekStat\":{}}"],
            () => NubiroDLLManager.TotalAmountOfQuestionsStat() + "|" + NubiroDLLManager.MathsPercentage()),
        ["players"] = new("/userservice/v1/player", "GET", (ok, fail) => NubiroDLLManager.GetAllPlayersList("t", ok, fail),
            "{\"players\":[{\"Id\":12,\"Nickname\":\"A\",\"x\":1}]}", ["{\"players\":[{\"Id\":\"12\"}]}", "[{\"Id\":12}]", "{\"players\":{\"Id\":12}}"],
            () => NubiroDLLManager.PlayersCount() + "|" + NubiroDLLManager.GetCurrentPlayerID() + "|" + NubiroDLLManager.GetCurrentPlayerName()),
        ["player"] = new("/userservice/v1/player", "PUT", (ok, fail) => NubiroDLLManager.UpdatePlayer(new NubiroPlayerUpdateAPIBody { id = 13 }, "t", ok, fail),
            "{\"Id\":13,\"Nickname\":\"B\",\"x\":1}", ["{\"Id\":\"14\"}", "{\"Nickname\":[\"C\"]}", "{\"Id\":14.5}"],
            () => NubiroDLLManager.GetCurrentPlayerID() + "|" + NubiroDLLManager.GetCurrentPlayerName() + "|" + Prefs.GetInt("CurrentPlayerID", -1)),
        ["subtopic"] = new("/userservice/v1/player/subtopic", "GET", (ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic("t", "1", ok, fail),
            "{\"Subtopic\":\"s9\",\"topic\":\"Addition\",\"x\":1}", ["{\"Subtopic\":{\"id\":1}}", "{\"topic\":[1]}"],
            () => NubiroDLLManager.GetCurrentPlayerSubtopicID() + "|" + NubiroDLLManager.GetCurrentPlayerTopicName()),
    };

    /// <summary>
    /// Hands the theory plain strings and lets it look up the record itself. The record holds
    /// delegates, which cannot serve as readable, serialisable test data, whereas a name such as
    /// "config" identifies the failing case.
    /// </summary>
    public static TheoryData<string> KindNames => new(KindCases.Keys);

    /// <summary>
    /// Shows that a reply is taken completely or not at all. In the "interests" case the good reply
    /// holds id 3, and one bad reply is a list with a proper entry, id 4, followed by the number 7.
    /// The 7 spoils the whole list, so the snapshot must still match the one from id 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void Wrongly_typed_replies_are_refused_whole_and_the_cached_record_stays(string kind)
    {
        var c = KindCases[kind];
        Backend.Script(Api + c.Path, 200, c.Good, c.Method);
        var good = Kit.Call(c.Op);
        Assert.True(good.Success, kind + ": " + good.Status + " " + good.Text);
        // Taken after the good reply and before the first bad one. It is not renewed inside the
        // loop, so damage done by any bad reply also shows in the rounds after it.
        var filled = c.Snapshot();
        foreach (var bad in c.Bad)
        {
            Backend.Script(Api + c.Path, 200, bad, c.Method);
            var r = Kit.Call(c.Op);
            Assert.True(r.Failure, kind + " accepted " + bad);
            // The failure callback must get the status and the raw body even though the server
            // answered 200; a caller therefore cannot take 200 in the failure callback for
            // success.
            Assert.Equal((200, bad), (r.Status, r.Text));
            Assert.Equal(filled, c.Snapshot());
        }
    }

    /// <summary>
    /// Looks at built requests without sending them: which headers they carry, in what order, and
    /// what the builders write to the log on the way.
    /// </summary>
    [Fact]
    public void Builders_set_headers_in_order_and_log_without_secrets()
    {
        using var cap = Log.Capture();
        var post = NubiroBackend.QueryPost("http://h/a", "{\"email\":\"e\",\"password\":\"pw-1\"}", false,
            [new("X-One", "1"), new("Authorization", "tok-1"), new("x-one", "2")]);
        // Header names are compared without regard to case. The later "x-one" replaces the value
        // but keeps the first spelling and position, so X-One stays in front with value 2. With
        // false as the third argument the POST gets no Content-Type of its own.
        Assert.Equal([new("X-One", "2"), new("Authorization", "tok-1")], post.Headers);
        Assert.Equal("{\"email\":\"e\",\"password\":\"pw-1\"}", post.BodyText);
        var put = NubiroBackend.QueryPut("http://h/b", "{}", true, [new("refresh_token", "rt-1")]);
        Assert.Equal("PUT", put.Method);
        // With true as the third argument the PUT puts Content-Type ahead of the given headers.
        // The GET below, called with false, still has one, but behind them.
        Assert.Equal(["Content-Type", "refresh_token"], put.Headers.Select(h => h.Key).ToArray());
        var get = NubiroBackend.QueryGet("http://h/c", false, [new("Authorization", "tok-2")]);
        Assert.Equal([new("Authorization", "tok-2"), new("Content-Type", "application/json")], get.Headers);
        Assert.Null(get.Body);

        var lines = cap.Lines().ToList();
        // The log shows the value 1 although the finished request holds 2, because headers are
        // logged as they are given. For Authorization and refresh_token the line must end after
        // the name, without the value.
        Assert.Contains("Key = X-One, Value = 1", lines);
        Assert.Contains("Key = Authorization", lines);
        Assert.Contains("Key = refresh_token", lines);
        Assert.Contains("http://h/b {}", lines);
        Assert.Contains("http://h/c", lines);
        // The parent's e-mail address stays out of the log like the secrets.
        Assert.Contains(lines, l => l.StartsWith("http://h/a ", StringComparison.Ordinal) && l.Contains("\"email\":\"***\"", StringComparison.Ordinal));
        foreach (var secret in new[] { "pw-1", "tok-1", "tok-2", "rt-1" }) Assert.DoesNotContain(secret, cap.AllText);
    }

    // (post, table given): the older API's road from an action to a started request with its three headers.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Older_requests_go_to_base_slash_action_with_the_account_headers(bool post, bool withTable)
    {
        var manager = Nubiro.Sdk.BusinessLogicLayer.SetupManager.Instance;
        // The action already contains the base part and is appended to the backend's root with a
        // slash. The GET variant carries a query, which the recorded path further down leaves out.
        var action = Nubiro.Sdk.BusinessLogicLayer.SetupManager.GetBaseUrl + (post ? "games" : "settings/gamejson?gameId=jigsaw&jsonName=x");
        var table = withTable ? new System.Collections.Hashtable { ["gameName"] = "jigsaw" } : null;
        Backend.ClearRequests();
        // The debug line checked at the end needs this level. It is a static setting, so it goes
        // back to Error once the request is done and does not carry over into later tests.
        NubiroLog.SetLogLevel("debug");
        using var cap = Log.Capture();
        var op = manager.ExecuteRequest(action, table, "", post);
        Kit.Until(() => op.IsDone);
        NubiroLog.CurrentLogLevel = NubiroLogType.Error;

        var path = "/v1.8/test/" + (post ? "games" : "settings/gamejson");
        var call = Backend.Requests(path).Single();
        Assert.Equal(Backend.Root + "/" + action, op.Url);
        Assert.Equal(post ? "POST" : "GET", call.method);
        Assert.Equal(("application/json", "test-older-password", "test-account"), (call.Header("Content-Type"), call.Header("Authorization"), call.Header("Account")));
        var json = withTable ? "{\"gameName\":\"jigsaw\"}" : "{}";
        // A missing table is written to the log as "{}", but a GET still goes out with an empty
        // body. With a table, the POST body is the same JSON text that the log shows.
        Assert.Equal(post ? json : "", call.body);
        var lines = cap.Lines().ToList();
        Assert.Equal(["GetConnectivity 3", "GetConnectivity 5", "GetConnectivity 5  " + json], cap.Lines(LogLevel.Error).Take(3).ToArray());
        Assert.Contains(lines, l => l.StartsWith("Nubiro SDK | Debug | ", StringComparison.Ordinal) && l.Contains(" | " + op.Url + " " + json + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the test above with the third argument filled in: the address then
    /// replaces base and action, which is why "ignored/action" may be anything. The table holds a
    /// password, so its JSON must be sent but not logged.
    /// </summary>
    [Fact]
    public void Older_request_with_an_address_uses_it_as_given_and_keeps_a_password_table_out_of_the_log()
    {
        var address = Backend.Root + "/v1.8/test/user/login";
        Backend.ClearRequests();
        NubiroLog.SetLogLevel("debug");
        using var cap = Log.Capture();
        var op = Nubiro.Sdk.BusinessLogicLayer.SetupManager.Instance.ExecuteRequest("ignored/action",
            new System.Collections.Hashtable { ["email"] = "a@b.c", ["password"] = "typed-secret-9" }, address, true);
        Kit.Until(() => op.IsDone);
        NubiroLog.CurrentLogLevel = NubiroLogType.Error;
        Assert.Equal(address, op.Url);
        // Leaving the table out of the log must not touch the request: the password still has to
        // arrive in the body.
        Assert.Contains("typed-secret-9", Backend.Requests("/v1.8/test/user/login").Single().body);
        // The third line ends with its two spaces where the test above has the JSON, and the debug
        // line likewise has nothing after the address. The table is left out as a whole, so the
        // e-mail address disappears along with the password.
        Assert.Equal(["GetConnectivity 3", "GetConnectivity 5", "GetConnectivity 5  "], cap.Lines(LogLevel.Error).Take(3).ToArray());
        Assert.Contains(cap.Lines(), l => l.StartsWith("Nubiro SDK | Debug | ", StringComparison.Ordinal) && l.EndsWith(" | " + address + " " + Environment.NewLine, StringComparison.Ordinal));
        Assert.DoesNotContain("typed-secret-9", cap.AllText);
        Assert.DoesNotContain("a@b.c", cap.AllText);
    }

    [Fact]
    public void Kinds_that_are_only_logged_still_reach_success()
    {
        Backend.Script(Api + "/userservice/v1/player/subject", 200, "{\"anything\":1}", "PUT");
        using var cap = Log.Capture();
        var r = Kit.Call((ok, fail) => NubiroDLLManager.PlayerChangeSubject(new NubiroPlayerChangeSubjectAPIBody { id = 1, subject = "prog" }, "t", ok, fail));
        Assert.True(r.Success);
        // Compared as a complete line, including the leading space and the spelling, so any change
        // to the logged text breaks this test.
        Assert.Contains(cap.Lines(), l => l == " DEFAUTLT ::: {\"anything\":1}");
    }

    /// <summary>
    /// Create reacts to the entity kind, and for STATS with this body it neither sends a request
    /// nor calls either callback. Kit.Call would have no answer to wait for, so the test calls
    /// Create directly and lets five frames pass for anything that might still happen.
    /// </summary>
    [Fact]
    public void Create_with_another_kind_sends_nothing()
    {
        Backend.ClearRequests();
        var heard = false;
        NubiroDLLManager.Create(SdkEntities.STATS, new NubiroResetPassAPIBody(), _ => heard = true, (_, _) => heard = true);
        Kit.Host.Step(5);
        Assert.False(heard);
        Assert.Empty(Backend.Requests(Api + "/productservice/v1/statistics"));
    }

    // (status scripted for the health path, expected answer)
    [Theory]
    [InlineData(0, true)]
    [InlineData(204, true)]
    [InlineData(500, false)]
    [InlineData(404, false)]
    public void Health_check(int status, bool healthy)
    {
        // Status 0 stands for "not scripted": the first row gets the backend's own health answer.
        // The other rows show that 204 without a body counts as healthy, while 404 and 500 do not.
        if (status != 0) Backend.Script(Api + "/productservice/health", status, "");
        // Starts as null so that an answer of false can be told from no answer yet; the wait below
        // ends on either answer.
        bool? answer = null;
        NubiroDLLManager.GetBackendHealth(b => answer = b);
        Kit.Until(() => answer is not null);
        Assert.Equal(healthy, answer);
    }

    // A reply that names a member twice: the masking of secrets for the log used to throw on it, which stopped the
    // request's routine on a 400 (its caller never heard) and refused a readable 200.
    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    public void A_failed_reply_naming_a_member_twice_reaches_the_caller_and_logs_no_secret(int status)
    {
        using var log = Log.Capture();
        Backend.Script(Api + "/userservice/v1/login", status, "{\"message\":\"bad\",\"password\":\"dup-secret-1\",\"password\":\"dup-secret-2\"}", "POST");
        var r = Login(NewEmail(), "whatever-pass");
        Assert.True(r.Failure);
        Assert.Equal(status, r.Status);
        // Both values are searched for by their common part, so the check fails whether the first
        // or the second of the repeated members reaches the log. The exception count below shows
        // that masking did not get through by throwing and being caught with a log entry.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("dup-secret", StringComparison.Ordinal));
        Assert.Equal(0, log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Masking_a_text_that_names_a_member_twice_hides_all_of_it()
    {
        // The repeated name sits one level down, inside "a", and still the whole text gives way to
        // the fixed RepeatedMembers text. When each name occurs once, as in the next line, the
        // structure stays and the password's value alone becomes "***".
        Assert.Equal(LogSafety.RepeatedMembers, LogSafety.ForLog("{\"a\":{\"token\":\"t-1\",\"token\":\"t-2\"}}"));
        Assert.Equal("{\"password\":\"***\"}", LogSafety.ForLog("{\"password\":\"p-1\"}"));
    }
}
