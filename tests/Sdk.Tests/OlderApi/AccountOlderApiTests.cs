/*
 * Runs the static account and player routines against a test backend and checks three outcomes:
 * which callback was called, what was stored in Prefs, and which requests arrived. Callbacks go to
 * one recorder, and Wait steps the runtime until the recorder's running total reaches a given
 * number. Where a real backend answer would not do, a test scripts the reply for a path before
 * making the call. Tests that expect no reply step the host a fixed number of times instead of
 * waiting.
 */
using Nubiro.Core;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests.OlderApi;

public class AccountOlderApiTests : BackendTestBase<StorageKit>
{
    /// <summary>
    /// Collects info, error and success callbacks together. It is new for each test, so the report
    /// totals start from zero.
    /// </summary>
    private readonly OlderApiRecorder _r = new();

    public AccountOlderApiTests(BackendFixture backend) : base(backend, b => new StorageKit(b)) { }

    /// <summary>
    /// A fresh GUID makes each call a device the backend has not seen, so its first login has no
    /// players.
    /// </summary>
    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// The argument is the total since the test began, not the number of new reports: after one
    /// report, Wait(2) waits for one more.
    /// </summary>
    private void Wait(int reports = 1) => Kit.Sdk.Until(() => _r.Reports >= reports);

    private void GuestLogin(string device)
    {
        UserInterface.SkipSignup(device, "English", _r.Info, _r.Error, n => _r.Success("login " + n));
        // The total is read after the call has returned, so this relies on the login reporting in
        // a later step and not during the call itself.
        Wait(_r.Reports + 1);
    }

    private void AddPlayer(string nickname, int avatarIndex)
    {
        // The total is taken before the start because a coroutine runs up to its first yield
        // inside StartCoroutine, and a report made there must still count.
        var before = _r.Reports;
        Kit.Sdk.Root.GetComponent<PlayerInterface>()!.StartCoroutine(PlayerInterface.RegisterPlayer(false, "4.1", true, false, nickname, 2, avatarIndex,
            "George", "dev", "push", Subject.SubjectType.Math, "en", _r.Info, _r.Error, () => _r.Success("player")));
        Wait(before + 1);
    }

    [Fact]
    public void Guest_sign_up_stores_the_ids_and_marks_and_sends_the_older_headers_and_prefix()
    {
        // Clearing first lets the later check for a single login request count only the one sent
        // by this test.
        Backend.ClearRequests();
        var device = NewDevice();
        GuestLogin(device);
        Assert.Equal(["login 0"], _r.Successes);
        var userId = Prefs.GetString("nubiro_userId", "");
        Assert.NotEqual("", userId);
        Assert.Equal(1, Prefs.GetInt("nubiro_skippedSignup", 0));
        Assert.Equal(1, Prefs.GetInt("nubiro_termsAccepted", 0));
        // The default "x" tells a missing key from a stored one: an empty result means that the
        // login wrote an empty player id.
        Assert.Equal("", Prefs.GetString("nubiro_playerId", "x"));

        // This must come before the second guest login below, which would add another request to
        // the same path.
        var call = Assert.Single(Backend.Requests("/v1.8/test/user/login"));
        Assert.Equal("test-account", call.Header("Account"));
        Assert.Equal("test-older-password", call.Header("Authorization"));
        Assert.Contains("\"skip\":1", call.body);

        AddPlayer("Kid", 3);
        var playerId = Prefs.GetString("nubiro_playerId", "");
        Assert.NotEqual("", playerId);
        Assert.Equal(3, Prefs.GetInt("nubiroavatar_" + playerId, -1));

        // The next guest login of the device finds the player and stores its avatar key.
        Prefs.SetInt("nubiroavatar_" + playerId, -1);
        // The avatar key was just overwritten with -1, so the 3 read afterwards can only come from
        // this login's reply, not from the earlier registration.
        GuestLogin(device);
        Assert.Equal("login 1", _r.Successes[^1]);
        Assert.Equal(userId, Prefs.GetString("nubiro_userId", ""));
        Assert.Equal(playerId, Prefs.GetString("nubiro_playerId", ""));
        Assert.Equal(3, Prefs.GetInt("nubiroavatar_" + playerId, -1));
        Assert.Empty(_r.Errors);
    }

    [Fact]
    public void Register_then_email_login_and_the_failure_messages()
    {
        // A random part keeps the address unused, since the first registration has to succeed and
        // only the repeat may collide.
        var email = "p" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        UserInterface.RegisterNewUser(email, "Secret-pass1", "4.1", "en-US", true, "en", _r.Info, _r.Error, () => _r.Success("created"));
        Wait();
        Assert.Equal(["created"], _r.Successes);
        var id = Prefs.GetString("nubiro_userId", "");
        Assert.NotEqual("", id);

        // The same e-mail again: the backend's message reaches OnInfo.
        UserInterface.RegisterNewUser(email, "Secret-pass1", "4.1", "en-US", true, "en", _r.Info, _r.Error, () => _r.Success("created"));
        Wait(2);
        Assert.Single(_r.Infos);
        Assert.Contains("already exists", _r.Infos[0]);

        UserInterface.Login(email, "wrong", "dev", "en", _r.Info, _r.Error, n => _r.Success("login " + n));
        Wait(3);
        // The two infos are the duplicate registration and the wrong password; both count towards
        // the running total, hence Wait(3) here and Wait(4) after the good login.
        Assert.Equal(2, _r.Infos.Count);

        UserInterface.Login(email, "Secret-pass1", "dev", "en", _r.Info, _r.Error, n => _r.Success("login " + n));
        Wait(4);
        Assert.Equal("login 0", _r.Successes[^1]);
        // The default is 1, so reading 0 proves that the e-mail login stored the value.
        Assert.Equal(0, Prefs.GetInt("nubiro_skippedSignup", 1));
        Assert.Equal(id, Prefs.GetString("nubiro_userId", ""));
        Assert.Empty(_r.Errors);
    }

    [Theory]
    [InlineData("", "pw", "Email or password not set")]
    [InlineData("a@b.c", "", "Email or password not set")]
    public void Missing_credentials_send_nothing(string email, string password, string message)
    {
        Backend.ClearRequests();
        UserInterface.RegisterNewUser(email, password, "4.1", "en", true, "en", _r.Info, _r.Error, null);
        UserInterface.Login(email, password, "dev", "en", _r.Info, _r.Error, null);
        UserInterface.SignupUpdate(email, password, "en", true, _r.Info, _r.Error, null);
        // No reply is due, so there is nothing to wait for; the steps give a wrongly sent request
        // the chance to show up. One blank field is enough to stop each of the three routines with
        // the same message.
        Kit.Sdk.Host.Step(2);
        Assert.Equal([message, message, message], _r.Infos);
        Assert.Empty(Backend.Requests("/v1.8/test/user/create"));
    }

    [Fact]
    public void Offline_every_operation_says_so_and_sends_nothing()
    {
        Backend.ClearRequests();
        Kit.Device.InternetReachability = NetworkReachability.NotReachable;
        UserInterface.RegisterNewUser("a@b.c", "pw", "4.1", "en", true, "en", _r.Info, _r.Error, null);
        UserInterface.SkipSignup("dev", "en", _r.Info, _r.Error, null);
        // ResetPassword is itself a coroutine and does nothing until a component starts it, unlike
        // the two calls above, which are made directly.
        Kit.Sdk.Root.GetComponent<UserInterface>()!.StartCoroutine(UserInterface.ResetPassword("a@b.c", _r.Info, _r.Error, _r.Success));
        Kit.Sdk.Host.Step(2);
        Assert.Equal(Enumerable.Repeat("Please check your internet connection.", 3), _r.Infos);
        Assert.Empty(Backend.Requests("/v1.8/test/user/create"));
        Assert.Empty(Backend.Requests("/v1.8/test/user/login"));
    }

    [Fact]
    public void A_register_failure_without_message_while_offline_still_calls_back()
    {
        Backend.Script("/v1.8/test/user/create", 500, "");
        UserInterface.RegisterNewUser("x@example.com", "pw", "4.1", "en", true, "en", _r.Info, _r.Error, null);
        // The connection is dropped only after the call, so the check made before sending passes
        // and the offline state is met while the empty 500 reply is handled. The user then gets
        // the connection message through OnInfo, not an error.
        Kit.Device.InternetReachability = NetworkReachability.NotReachable;
        Wait();
        Assert.Equal(["Please check your internet connection."], _r.Infos);
        Assert.Empty(_r.Errors);
    }

    [Fact]
    public void Failure_replies_reach_on_error_with_the_details_quoted_singly()
    {
        // The message is present but empty, so it does not count as text for the user and the
        // failure goes to OnError. The raw body travels in the details with its double quotes
        // turned into single ones.
        Backend.Script("/v1.8/test/user/create", 500, "{\"message\":\"\",\"why\":\"x\"}");
        UserInterface.RegisterNewUser("x@example.com", "pw", "4.1", "en", true, "en", _r.Info, _r.Error, null);
        Wait();
        var (text, details) = Assert.Single(_r.Errors);
        Assert.Equal("RegisterUser, response error.", text);
        Assert.Equal("{'message':'','why':'x'}", details["www.text"]);
        Assert.StartsWith("HTTP/1.1 500", (string)details["www.error"]!);
    }

    /// <summary>
    /// Each row is a reply without a usable user id: markup, cut-off JSON, a list at the top level,
    /// a missing id, or an id that is a table, a list or a boolean. Status 200 alone must not make
    /// a login count as successful.
    /// </summary>
    public static TheoryData<int, string, string> BadLoginReplies() => new()
    {
        { 200, "<html><body>502 Bad Gateway</body></html>", "ProcessLoginResult, response error." },
        { 200, "{\"userId\": 5, \"userNames\": [", "ProcessLoginResult, response error." },
        { 200, "[1,2]", "ProcessLoginResult, response error." },
        { 200, "{\"email\":\"a\"}", "ProcessLoginResult, response error." },
        { 502, "<html>bad gateway</html>", "ProcessLoginResult, response error." },
        { 200, "{\"userId\":{\"a\":1},\"userNames\":[]}", "ProcessLoginResult, response error." },
        { 200, "{\"userId\":[77]}", "ProcessLoginResult, response error." },
        { 200, "{\"userId\":true}", "ProcessLoginResult, response error." },
    };

    [Theory]
    [MemberData(nameof(BadLoginReplies))]
    public void Bad_login_replies_change_no_stored_setting(int status, string body, string expected)
    {
        // Known ids are stored beforehand so that any write by the failed login would show,
        // including one that merely blanks them.
        Prefs.SetString("nubiro_userId", "41");
        Prefs.SetString("nubiro_playerId", "7");
        Backend.Script("/v1.8/test/user/login", status, body, contentType: body.StartsWith('<') ? "text/html" : "application/json");
        UserInterface.SkipSignup("dev", "en", _r.Info, _r.Error, n => _r.Success("login"));
        Wait();
        Assert.Equal(expected, Assert.Single(_r.Errors).Text);
        Assert.Equal("41", Prefs.GetString("nubiro_userId", ""));
        Assert.Equal("7", Prefs.GetString("nubiro_playerId", ""));
        Assert.False(Prefs.HasKey("nubiro_skippedSignup"));
    }

    /// <summary>
    /// The rows cover markup, cut-off JSON and an id that is a table, a list or null; none may be
    /// taken for a new account.
    /// </summary>
    [Theory]
    [InlineData(200, "<html><body>502 Bad Gateway</body></html>")]
    [InlineData(200, "{\"id\": 5,")]
    [InlineData(200, "{\"id\":{\"value\":5}}")]
    [InlineData(200, "{\"id\":[5]}")]
    [InlineData(200, "{\"id\":null}")]
    [InlineData(502, "<html>bad gateway</html>")]
    public void Bad_register_replies_report_and_store_no_account(int status, string body)
    {
        Prefs.SetString("nubiro_userId", "41");
        Backend.Script("/v1.8/test/user/create", status, body, contentType: body.StartsWith('<') ? "text/html" : "application/json");
        UserInterface.RegisterNewUser("x@example.com", "pw", "4.1", "en", true, "en", _r.Info, _r.Error, () => _r.Success("created"));
        Wait();
        Assert.Equal("RegisterUser, response error.", Assert.Single(_r.Errors).Text);
        Assert.Empty(_r.Successes);
        Assert.Equal("41", Prefs.GetString("nubiro_userId", ""));
        // The terms mark is written only with a successful registration, so the key must not even
        // exist here.
        Assert.False(Prefs.HasKey("nubiro_termsAccepted"));
    }

    [Fact]
    public void A_login_reply_with_a_table_of_names_reports_it_and_completes_with_no_players()
    {
        Backend.Script("/v1.8/test/user/login", 200, "{\"userId\":77,\"termsConfirmed\":0,\"userNames\":{\"id\":1},\"subtopics\":[]}");
        UserInterface.SkipSignup("dev", "en", _r.Info, _r.Error, n => _r.Success("login " + n));
        // Two reports are due from one reply: the error about the names, then the completed login
        // with a count of 0.
        Wait(2);
        Assert.Equal("ProcessLoginResult, 'UserNames' is not an ArrayList", _r.Errors.Single().Text);
        Assert.Equal(["login 0"], _r.Successes);
        Assert.Equal("77", Prefs.GetString("nubiro_userId", ""));
        // The mark is 1 even though the reply carries termsConfirmed 0.
        Assert.Equal(1, Prefs.GetInt("nubiro_termsAccepted", 0));
    }

    [Fact]
    public void Two_players_in_a_login_reply_store_one_avatar_key_each_and_a_bad_entry_is_reported()
    {
        // Entries 5 and 6 are accepted, although 6 has no nickname or grade. The id "x" and the
        // grade "two" are not numbers, so those two entries are reported and skipped. That makes
        // two errors and one success, hence Wait(3) and "login 2".
        Backend.Script("/v1.8/test/user/login", 200,
            "{\"userId\":77,\"userNames\":[{\"id\":5,\"nickname\":\"A\",\"grade\":1,\"avatarIndex\":2},{\"id\":6,\"avatarIndex\":4,\"level\":3},{\"id\":\"x\"},{\"id\":8,\"grade\":\"two\"}],\"subtopics\":[]}");
        UserInterface.SkipSignup("dev", "en", _r.Info, _r.Error, n => _r.Success("login " + n));
        Wait(3);
        Assert.Equal(["login 2"], _r.Successes);
        Assert.Equal(2, _r.Errors.Count);
        Assert.All(_r.Errors, e => Assert.StartsWith("ProcessLoginResult, failed to add player: ", e.Text));
        // With several players in the reply, the first one becomes the current player.
        Assert.Equal("5", Prefs.GetString("nubiro_playerId", ""));
        Assert.Equal(2, Prefs.GetInt("nubiroavatar_5", -1));
        Assert.Equal(4, Prefs.GetInt("nubiroavatar_6", -1));
        Assert.False(Prefs.HasKey("nubiroavatar_8"));
    }

    [Fact]
    public void Update_and_terms_of_a_guest_reach_the_backend_and_their_callbacks()
    {
        GuestLogin(NewDevice());
        var id = Prefs.GetString("nubiro_userId", "");
        var email = "g" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        Backend.ClearRequests();
        UserInterface.SignupUpdate(email, "New-pass1", "en", true, _r.Info, _r.Error, () => _r.Success("updated"));
        Wait(_r.Reports + 1);
        Assert.Equal("updated", _r.Successes[^1]);
        Assert.True(UserInterface.HasSignedUp());
        // The update names the guest's existing id, so the same account gains credentials and no
        // second one is created.
        Assert.Contains("\"id\":\"" + id + "\"", Assert.Single(Backend.Requests("/v1.8/test/user/updateuser")).body);

        UserInterface.AcceptTerms();
        // AcceptTerms takes no callbacks, so the arrival of its request is the only thing to wait
        // for.
        Kit.Sdk.Until(() => Backend.Requests("/v1.8/test/user/confirmTerms").Count == 1);
        Assert.Contains("\"confirmed\":1", Backend.Requests("/v1.8/test/user/confirmTerms")[0].body);

        // The new credentials now sign in.
        UserInterface.Login(email, "New-pass1", "dev", "en", _r.Info, _r.Error, n => _r.Success("login"));
        Wait(_r.Reports + 1);
        Assert.Equal("login", _r.Successes[^1]);

        Backend.Script("/v1.8/test/user/updateuser", 409, "{\"message\":\"An account with this e-mail already exists\"}");
        UserInterface.SignupUpdate(email, "New-pass1", "en", true, _r.Info, _r.Error, () => _r.Success("updated"));
        Wait(_r.Reports + 1);
        // A failure status with a message is passed to OnInfo word for word; the markup reply
        // scripted next has no message and therefore ends in OnError.
        Assert.Equal("An account with this e-mail already exists", _r.Infos[^1]);

        Backend.Script("/v1.8/test/user/updateuser", 502, "<html><body>Bad gateway</body></html>", contentType: "text/html");
        UserInterface.SignupUpdate(email, "New-pass1", "en", true, _r.Info, _r.Error, () => _r.Success("updated"));
        Wait(_r.Reports + 1);
        Assert.Equal("UpdateUser, response error.", Assert.Single(_r.Errors).Text);
    }

    [Fact]
    public void The_account_routines_log_no_e_mail_address_or_password()
    {
        var email = "l" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        var newEmail = "n" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        // Debug lines are let through so that the search below also covers the more detailed
        // output, not just errors.
        NubiroLog.CurrentLogLevel = NubiroLogType.Debug;
        using var log = Nubiro.Engine.Log.Capture();
        UserInterface.RegisterNewUser(email, "Secret-pass1", "4.1", "en-US", true, "en", _r.Info, _r.Error, () => _r.Success("created"));
        Wait(1);
        UserInterface.Login(email, "Secret-pass1", "dev", "en", _r.Info, _r.Error, n => _r.Success("login"));
        Wait(2);
        GuestLogin(NewDevice());
        UserInterface.SignupUpdate(newEmail, "Other-pass2", "en", true, _r.Info, _r.Error, () => _r.Success("updated"));
        // The running total is register 1, login 2, guest login 3 (awaited inside GuestLogin) and
        // update 4; the scripted failure below makes 5.
        Wait(4);
        // The reply repeats the address, so a routine that logged the raw body of a failed login
        // would be caught.
        Backend.Script("/v1.8/test/user/login", 401, "{\"message\":\"wrong\",\"email\":\"" + newEmail + "\"}");
        UserInterface.Login(newEmail, "Other-pass2", "dev", "en", _r.Info, _r.Error, n => _r.Success("login"));
        Wait(5);
        Assert.Equal(["created", "login", "login 0", "updated"], _r.Successes);
        Assert.Equal(["wrong"], _r.Infos);
        // An empty log would pass the searches below without proving anything.
        Assert.NotEqual("", log.AllText);
        foreach (var secret in new[] { email, newEmail, "Secret-pass1", "Other-pass2" })
            Assert.DoesNotContain(secret, log.AllText);
    }

    [Fact]
    public void Password_reset_reports_success_and_failures()
    {
        using var log = Nubiro.Engine.Log.Capture();
        var ui = Kit.Sdk.Root.GetComponent<UserInterface>()!;
        ui.StartCoroutine(UserInterface.ResetPassword("a@example.com", _r.Info, _r.Error, _r.Success));
        Wait();
        Assert.Equal(["Please check your email"], _r.Successes);
        ui.StartCoroutine(UserInterface.ResetPassword("", _r.Info, _r.Error, _r.Success));
        // No wait is needed: the empty address is rejected before the coroutine's first yield, so
        // the report is already there when StartCoroutine returns.
        Assert.Equal(["Email field cannot be empty"], _r.Infos);
        Backend.Script("/v1.8/test/user/requestReset", 500, "oops");
        ui.StartCoroutine(UserInterface.ResetPassword("a@example.com", _r.Info, _r.Error, _r.Success));
        // The three reports are one success, one info and this error; the body "oops" is not JSON
        // and offers no message to show.
        Wait(3);
        Assert.Equal("ResetPassword, response error.", _r.Errors.Single().Text);
        Assert.DoesNotContain("a@example.com", log.AllText);
    }

    [Fact]
    public void Without_any_account_the_current_user_is_none_and_update_reports_it()
    {
        Assert.False(UserInterface.HasUser());
        Assert.Null(UserInterface.GetUser());
        Assert.False(UserInterface.HasSignedUp());
        UserInterface.SignupUpdate("a@b.c", "pw", "en", true, _r.Info, _r.Error, null);
        Kit.Sdk.Host.Step(2);
        // With no stored user to update, the call ends in the same error text as a failed reply,
        // and the missing success callback is allowed to be null.
        Assert.Equal("UpdateUser, response error.", Assert.Single(_r.Errors).Text);
    }
}
