/*
 * Launches the kit against the test backend with various stored records and checks which requests
 * go out, which screen comes up and what the record holds afterwards. A test prepares the backend
 * and the device first: it creates a family if it needs one, writes the record and scripts any
 * failing replies. It then calls Launch, which clears the request log and by default starts the
 * boot, so what is stored or scripted has to be ready by then. Until steps the app to an awaited
 * state, after which RoadPaths gives the requests that followed the version check.
 */
using Nubiro.Core;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>The returning user's road, the refresh rule, the record writes and sign-out, against the test backend.</summary>
public sealed class SessionTests(BackendFixture backend) : DeviceLaunchTests(backend, "session")
{
    /// <summary>
    /// Written without the "/apis" prefix, as RoadPaths lists it. Scripting a reply or looking up
    /// requests on the backend needs the prefix, hence "/apis" + Players in those calls.
    /// </summary>
    private const string Players = "/userservice/v1/player";

    /// <summary>
    /// Clears the recorded requests first, so counts and paths cover this launch alone, also when a
    /// test launches twice. With start set to false the caller gets the world before the boot and
    /// has to call Start itself.
    /// </summary>
    private BootWorld Launch(string locale = "en_US", Action<NubiroSettings>? settings = null, bool start = true)
    {
        _backend.ClearRequests();
        return LaunchOnDevice(locale, settings, start);
    }

    /// <summary>The kit's requests after the version gate (the stored-login step and the road behind it).</summary>
    private List<string> RoadPaths()
    {
        var paths = _backend.Paths();
        // The first version check marks the start of the road. If it is missing, the assertion
        // lists the paths that did arrive.
        var gate = paths.IndexOf("/productservice/v1/game/version");
        Assert.True(gate >= 0, string.Join("\n", paths));
        // Game JSON, splash and media requests are dropped so that tests can compare the remaining
        // order exactly. For example, version, splash, user, player becomes user, player.
        return paths.Skip(gate + 1).Where(p => p is not "/productservice/v1/game/json" and not "/productservice/v1/splash" && !p.StartsWith("/media/", StringComparison.Ordinal)).ToList();
    }

    private static bool Asked(string request) => KitPanels.Requests.Contains(request);

    [Fact]
    public void A_returning_user_with_tokens_gets_profile_players_configuration_recommendations_and_the_question_panel_of_the_players_subject()
    {
        // The tuple gives a player's name, subject and language. "prog" leads to the programming
        // panel checked below, and "en" matches the en_US launch, so no language update appears
        // among the expected requests.
        var family = Family.Create(_backend, ("Ada", "prog", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = Launch();
        // The road ends once the home screen has its recommended games' icons (the overlay is released then) and the
        // first home screen's advert road has placed the maker's advert (hidden on a first launch).
        app.Until(() => app.Controller.QuestionsPanel is not null && Asked("ShowGameRecommendation") && (NubiroHomeGameScreen.Instance?.AreAllImagesLoaded ?? true)
            && NubiroCrossPromotion.Instance?.Advertisement is not null);
        Assert.Equal(["/userservice/v1/user", Players, "/productservice/v1/config", "/productservice/v1/recommendation/game",
            "/v1.8/test/settings/get", "/v1.8/test/settings/getAssetsBundle"], RoadPaths());
        Assert.Equal(Subject.SubjectType.Programming, app.Controller.QuestionsPanelSubject);
        Assert.Equal(KitPanels.QuestionsProgName, app.Controller.QuestionsPanel!.Name);
        Assert.NotNull(app.Controller.MainMenuPanels);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(SdkGameManager.AvatarShown));
        Assert.Equal("true", NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED));
        // Single also proves that the player list was fetched once, and the header shows that the
        // token from the record was used as it stood.
        Assert.Equal(family.AuthToken, _backend.Requests("/apis" + Players).Single().Header("Authorization"));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Equal(BootWorld.HostLoader, app.LoadedScenes.Last());
        Assert.Empty(app.Errors);
        // The home screen lies over the host's game, so the kit counts as open (the host pauses behind it).
        Assert.True(NubiroHomeGameScreen.Instance!.homeGameScreen!.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void The_account_and_player_languages_are_updated_only_when_they_differ_from_the_converted_language()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // The family is stored with "en" while the device speaks Swedish, so both the account and
        // the player language have to be updated.
        var app = Launch("sv_SE");
        app.Until(() => app.Controller.QuestionsPanel is not null && Asked("ShowGameRecommendation"));
        // The player's language update is not tied to the question panel and may arrive later, so
        // it gets a wait of its own before the road is read.
        app.Until(() => RoadPaths().Contains("/userservice/v1/player/language"));
        var road = RoadPaths();
        Assert.Contains("/userservice/v1/user/language", road);
        // The body carries the converted code "sv" and not the device locale sv_SE.
        Assert.Contains("\"sv\"", _backend.Requests("/apis/userservice/v1/user/language").Single().body);
        Assert.Equal(Subject.SubjectType.Math, app.Controller.QuestionsPanelSubject);
    }

    [Fact]
    public void Two_players_without_AvatarShown_open_the_pick_player_panel()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"), ("Bob", "prog", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = Launch();
        app.Until(() => Asked("LoginUserSuccess 2"));
        Assert.True(app.Controller.CameFromAutoLogIn);
        // The pick-player panel of the main menu opens over the account screens.
        app.Until(() => NubiroPickPlayer.Instance?.pickPlayerPanel?.ActiveInHierarchy ?? false);
        Assert.NotNull(app.Controller.MainMenuPanels);
        Assert.Null(app.Controller.RegistrationPanels);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(SdkGameManager.AvatarShown));
        // The main menu is up, but no recommendations are asked for while the family still has to
        // pick a player.
        Assert.DoesNotContain("/productservice/v1/recommendation/game", RoadPaths());
        Assert.False(app.Overlay.GetToggleStatus());
    }

    [Fact]
    public void A_family_of_two_players_signed_in_has_its_current_players_question_session_while_the_pick_player_panel_is_up()
    {
        var family = Family.Create(_backend, ("Ada", "prog", "en"), ("Bob", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = Launch();
        app.Until(() => NubiroPickPlayer.Instance?.pickPlayerPanel?.ActiveInHierarchy ?? false);
        app.Host.Step(2);
        // Before any pick: a compulsory start of the host hands over to this session.
        Assert.NotNull(app.Controller.QuestionsPanel);
        Assert.NotNull(NubiroRewardSystem.INSTANCE);
        var before = app.Controller.QuestionsPanelSubject;
        // The expected subject is read from the current player and not written down, so the test
        // does not depend on which of the two children is current.
        Assert.Equal(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()), before);

        // A pick of the other child makes the panel of that child's subject.
        var picked = NubiroDLLManager.GetPlayerIDOfIndex(0) == NubiroDLLManager.GetCurrentPlayerID() ? 1 : 0;
        // SelectPlayer takes no argument, so the index has to be set on the component first.
        NubiroPickPlayer.Instance!.playerIndex = picked;
        NubiroPickPlayer.Instance.SelectPlayer();
        app.Host.Step(3);
        Assert.Equal(NubiroDLLManager.GetPlayerIDOfIndex(picked), NubiroDLLManager.GetCurrentPlayerID());
        Assert.Equal(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()), app.Controller.QuestionsPanelSubject);
        // The two children have different subjects, so picking the other one must change the
        // panel. With equal subjects this check could not hold.
        Assert.NotEqual(before, app.Controller.QuestionsPanelSubject);
        Assert.NotNull(NubiroRewardSystem.INSTANCE);
    }

    [Fact]
    public void The_create_player_screens_Back_returns_to_the_pick_player_panel_that_opened_it_and_the_kit_stays_over_the_game()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"), ("Bob", "prog", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = Launch();
        app.Until(() => NubiroPickPlayer.Instance?.pickPlayerPanel?.ActiveInHierarchy ?? false);
        var pick = NubiroPickPlayer.Instance!;
        pick.NewPlayer();
        app.Host.Step(2);
        // The pick panel must be hidden at this point, otherwise finding it active after Back
        // would prove nothing.
        Assert.False(pick.pickPlayerPanel!.ActiveInHierarchy);
        Press.Click(app, "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/BackButton");
        app.Host.Step(2);

        // The family is signed in and has to pick: the pick-player panel is the screen on top again, with no close
        // button (it has none after a sign-in), and the host's game below it takes nothing.
        Assert.True(pick.pickPlayerPanel.ActiveInHierarchy);
        Assert.False(Press.Shown(app, "MenuPanels/NubiroMainMenu/NubiroPickPlayer/PickPlayerPanel/PickPlayerCloseButton"));
        Assert.Equal("PickPlayerPanel", BackRouter.Of(app.Host.Runtime).Topmost()?.GameObject.Name);
        Assert.True(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void An_old_record_with_email_and_password_logs_in_once_and_the_record_then_holds_the_new_tokens_and_the_pass_key()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        // Without tokens the record leaves only the e-mail and password to sign in with.
        BootWorld.WriteRecord(_device, family.Record(withTokens: false));
        var app = Launch();
        app.Until(() => app.Controller.QuestionsPanel is not null);
        var road = RoadPaths();
        Assert.Single(road, p => p == "/userservice/v1/login");
        // The login comes first on the road and takes the place of the user request, which is not
        // sent at all.
        Assert.Equal("/userservice/v1/login", road[0]);
        Assert.DoesNotContain("/userservice/v1/user", road);
        Assert.True(app.Manager.BuildUpgraded);
        var record = app.Record()!;
        Assert.Equal(family.Email, record.email);
        Assert.Equal(NubiroDLLManager.GetPassKey(), record.password);
        Assert.False(string.IsNullOrEmpty(record.authToken));
        // The next checks follow the new token: it differs from the family's first one, the
        // session and the record agree on it, and the player list was fetched with it.
        Assert.NotEqual(family.AuthToken, record.authToken);
        Assert.Equal(NubiroDLLManager.GetAuthToken(), record.authToken);
        Assert.Equal(3, record.NUBIRO_SESSION_COUNT);
        Assert.Equal(record.authToken, _backend.Requests("/apis" + Players).Single().Header("Authorization"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    [InlineData(503)]
    public void A_stored_login_that_meets_no_working_server_keeps_the_login_and_raises_the_connection_error(int status)
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record(withTokens: false));
        // Status 0 is only a marker in the test data. It stands for a 500 whose body is an HTML
        // page, while the other rows send a JSON error with their own status.
        if (status == 0) _backend.Script("/apis/userservice/v1/login", 500, "<html>down</html>", contentType: "text/html");
        else _backend.Script("/apis/userservice/v1/login", status, "{\"error\":\"down\"}");
        var app = Launch();
        app.Until(() => app.Errors.Count > 0);
        // The extra frames give a second error or a late write the chance to show up before the
        // checks below.
        app.Host.Step(5);
        Assert.Equal("Please check your internet connection.", app.Errors.Single().ErrorMessage);
        // An interest request would mean that the kit had given up the login and begun the road of
        // a new family.
        Assert.DoesNotContain("/productservice/v1/interest", RoadPaths());
        // The stored e-mail and pass key must survive the failure, so that a later launch can try
        // them again.
        Assert.Equal(family.Email, app.Record()!.email);
        Assert.Equal(family.PassKey, app.Record()!.password);
        Assert.False(app.Overlay.GetToggleStatus());
    }

    [Fact]
    public void A_401_on_the_player_list_refreshes_once_rewrites_the_record_and_resends_once_with_the_new_token()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // The 401 is used up by the first GET. The resend then gets the backend's normal player
        // list.
        _backend.Script("/apis" + Players, 401, "{\"error\":\"expired\"}", method: "GET");
        var app = Launch();
        app.Until(() => app.Controller.QuestionsPanel is not null);
        var road = RoadPaths();
        // The order matters: the refresh lies between the two list requests, and the configuration
        // is asked for only after the resend.
        Assert.Equal(["/userservice/v1/user", Players, "/userservice/v1/refresh/token", Players, "/productservice/v1/config"], road.Take(5));
        Assert.Single(road, p => p == "/userservice/v1/refresh/token");
        var record = app.Record()!;
        Assert.NotEqual(family.AuthToken, record.authToken);
        var lists = _backend.Requests("/apis" + Players);
        Assert.Equal(2, lists.Count);
        Assert.Equal(family.AuthToken, lists[0].Header("Authorization"));
        Assert.Equal(record.authToken, lists[1].Header("Authorization"));
        // The refresh is sent with the old refresh token from the record, in a header named
        // refresh_token.
        Assert.Equal(family.RefreshToken, _backend.Requests("/apis/userservice/v1/refresh/token").Single().Header("refresh_token"));
    }

    [Fact]
    public void Two_401s_at_the_same_time_share_one_refresh_and_each_request_is_resent_once()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        _backend.Script("/apis" + Players, 401, "{\"error\":\"expired\"}", method: "GET");
        // The language update is the second request to fail. It goes out because the device is
        // Swedish and the account is "en".
        _backend.Script("/apis/userservice/v1/user/language", 401, "{\"error\":\"expired\"}", method: "PUT");
        var app = Launch("sv_SE");
        app.Until(() => app.Controller.QuestionsPanel is not null);
        app.Until(() => _backend.Requests("/apis/userservice/v1/user/language").Count == 2);
        // The kit runs on for a while after the awaited resend, so that a second refresh or a
        // third player request would still be caught by the counts.
        app.Host.Settle(10);
        Assert.Single(_backend.Requests("/apis/userservice/v1/refresh/token"));
        Assert.Equal(2, _backend.Requests("/apis" + Players).Count);
        var fresh = app.Record()!.authToken;
        // Index 1 is the resend. It has to carry the token that the shared refresh left in the
        // record.
        Assert.Equal(fresh, _backend.Requests("/apis/userservice/v1/user/language")[1].Header("Authorization"));
    }

    /// <summary>A launch whose refresh fails and whose sign-in with the stored pass key fails too, up to the kit's relaunch.</summary>
    private BootWorld LaunchUntilTheRelaunch()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        var stale = family.Record();
        // The wrong password makes the sign-in fail, and the expired tokens below, the refresh
        // token included, make the refresh fail. Both are needed to reach the relaunch.
        stale.password = "not-the-pass-key";
        BootWorld.WriteRecord(_device, stale);
        _backend.ExpireTokens(family.Email, refresh: true);
        var app = Launch();
        app.Until(() => NubiroPopUp.instance?.IsShown == true);
        var popUp = NubiroPopUp.instance!;
        Assert.Equal("YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", popUp.contentKeyText!.text);
        // The overlay has to be released while the question is up, because the relaunch only goes
        // on once its button is pressed.
        Assert.False(app.Overlay.GetToggleStatus());
        UiTestDriver.Click(app.Host, popUp.GameObject, "PopUp/Window/BottomLayout/ButtonOne");
        // The log text marks the moment of the reset. Stopping here returns to the caller before
        // the boot scene is loaded again, so the half second in between can be examined.
        app.Until(() => app.Logs.AllText.Contains("ResetScenesResetScenes"));
        return app;
    }

    [Fact]
    public void While_the_kit_relaunches_its_busy_overlay_covers_the_game_until_the_boot_scene_is_back()
    {
        var app = LaunchUntilTheRelaunch();
        // The boot scene is already in the list from the launch itself, so its return shows as a
        // higher count and not as its mere presence.
        var bootsBefore = app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName);
        // The kit's screens are gone for the half second before the boot scene comes back, and the kit is still open
        // over the game: nothing of the game below may take a press meanwhile.
        for (var i = 0; i < 120 && app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName) == bootsBefore; i++)
        {
            // Both checks come before the step, so the state in which the helper returned is
            // covered too.
            Assert.True(NubiroUI.IsSdkOpen);
            Assert.True(app.Overlay.GetToggleStatus(), "the game lay bare under the relaunching kit at frame " + i);
            app.Host.Step();
        }
        // The loop also ends after 120 steps. This check tells a real return of the boot scene
        // from running out of frames.
        Assert.True(app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName) > bootsBefore);
        app.Until(() => Asked("ShowOnBoarding") && Asked("GoToLoginScreen"));
    }

    [Fact]
    public void When_refresh_and_sign_in_both_fail_the_kit_relaunches_with_nothing_stored_and_opens_the_sign_in_over_onboarding()
    {
        var app = LaunchUntilTheRelaunch();
        // Taken right after the reset was logged, so the difference measured below is the relaunch
        // delay.
        var relaunchAt = Nubiro.Engine.Time.GameTime;
        Assert.Null(app.Record());
        Assert.Empty(app.Platform.Settings.Keys);
        var bootsBefore = app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName);
        app.Until(() => app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName) > bootsBefore);
        // The lower bound gives way by 0.0001 s for float rounding. The upper one allows 0.1 s,
        // since the scene can only load on a whole frame.
        Assert.InRange(Nubiro.Engine.Time.GameTime - relaunchAt, 0.5f - 1e-4f, 0.6f);
        app.Until(() => Asked("ShowOnBoarding") && Asked("GoToLoginScreen"));
        Assert.False(app.Controller.haveNotUpdatedTokens);
        // The request log was last cleared by Launch, so it spans both boots. One status request
        // and one login mean that the second boot repeated neither.
        Assert.Single(_backend.Requests("/apis/v1/server/status"));
        Assert.Single(_backend.Requests("/apis/userservice/v1/login"));
        Assert.Equal(BootWorld.HostLoader, app.LoadedScenes.Last());
        Assert.Null(app.Record());
    }

    [Fact]
    public void A_sign_in_question_that_another_pop_up_replaces_still_signs_in_and_leaves_the_other_pop_up_up()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // The tokens are expired as in the relaunch tests, but the record keeps its valid pass
        // key, so here the sign-in can succeed.
        _backend.ExpireTokens(family.Email, refresh: true);
        var app = Launch();
        app.Until(() => NubiroPopUp.instance?.IsShown == true);
        var popUp = NubiroPopUp.instance!;
        Assert.Equal("YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", popUp.contentKeyText!.text);
        // Another part of the kit asks its own question before the family answered this one.
        popUp.ShowPopUp("ERROR", "Something else", "OK", null, true);
        // No button has been pressed. Being replaced by another pop-up is enough to make the first
        // question go on to the sign-in.
        app.Until(() => _backend.Requests("/apis/userservice/v1/login").Count == 1);
        Assert.True(popUp.IsShown);
        Assert.Equal("Something else", popUp.contentKeyText!.text);
        // The sign-in with the stored pass key went through: the session has tokens again and the road goes on.
        app.Until(() => app.Controller.QuestionsPanel is not null);
        // The family's record still gives the token from before it expired, so a different one in
        // the stored record comes from the new sign-in.
        Assert.NotEqual(family.Record().authToken, app.Record()!.authToken);
    }

    [Fact]
    public void Sign_out_marks_the_record_clears_its_tokens_quits_half_a_second_later_and_the_next_launch_starts_a_new_family()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = Launch();
        app.Until(() => app.Controller.QuestionsPanel is not null);
        app.Manager.SignOutAndQuit();
        var record = app.Record()!;
        // The record is kept and marked, not deleted: the e-mail stays, while password and tokens
        // become empty strings and the session count goes to 0.
        Assert.True(record.signout);
        Assert.Equal(family.Email, record.email);
        Assert.Equal("", record.password);
        Assert.Equal("", record.authToken);
        Assert.Equal("", record.refreshToken);
        Assert.Equal(0, record.NUBIRO_SESSION_COUNT);
        Assert.Equal(0, app.Platform.Device.QuitCount);
        // After 0.45 s the app must still be running, and 0.1 s more takes it past the half
        // second, when it quits exactly once.
        app.Host.StepSeconds(0.45);
        Assert.Equal(0, app.Platform.Device.QuitCount);
        app.Host.StepSeconds(0.1);
        Assert.Equal(1, app.Platform.Device.QuitCount);

        // The second launch uses the same device and so finds the marked record. Its request log
        // starts empty, which lets the road be compared as a whole.
        var next = Launch();
        next.Until(() => Asked("ShowOnBoarding"));
        var road = RoadPaths();
        Assert.Equal(["/productservice/v1/interest", "/productservice/v1/grade", "/productservice/v1/subject"], road);
        Assert.False(NubiroSettingsStore.HasKey(NubiroConstants.ONBOARDINGCOMPLETED));
    }

    [Theory]
    [InlineData(404, "{\"error\":\"no players\"}")]
    [InlineData(400, "{\"error\":\"no players\"}")]
    [InlineData(200, "{\"players\":[]}")]
    public void An_account_without_players_takes_the_zero_player_road_with_the_stored_subject(int status, string body)
    {
        var family = Family.Create(_backend);
        BootWorld.WriteRecord(_device, family.Record());
        // The three rows are different ways of saying that there are no players: a 404, a 400 and
        // a 200 with an empty list. They must all end in the same state, without an error.
        _backend.Script("/apis" + Players, status, body, method: "GET");
        var app = Launch(settings: null);
        app.Until(() => app.Controller.QuestionsPanel is not null);
        Assert.True(app.Manager.IsZeroPlayer);
        Assert.Contains("/productservice/v1/config", RoadPaths());
        Assert.DoesNotContain("/productservice/v1/recommendation/game", RoadPaths());
        Assert.Equal(Subject.SubjectType.Math, app.Controller.QuestionsPanelSubject);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Empty(app.Errors);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void A_player_list_failure_other_than_401_400_or_404_is_no_answer_about_the_players(int status)
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // Status 0 is again a marker, here for a 200 whose body is an HTML page. A successful
        // status with an unreadable body has to count as a failure.
        if (status == 0) _backend.Script("/apis" + Players, 200, "<html>proxy error</html>", method: "GET", contentType: "text/html");
        else _backend.Script("/apis" + Players, status, "{\"error\":\"x\"}", method: "GET");
        var app = Launch();
        app.Until(() => app.Errors.Count > 0);
        app.Host.Step(5);
        // A failed list must not be taken for an empty one. Otherwise a family with players would
        // be sent down the zero-player road because the server was down.
        Assert.False(app.Manager.IsZeroPlayer);
        Assert.Contains("player list", app.Errors.Single().ErrorMessage);
        Assert.Null(app.Controller.QuestionsPanel);
        Assert.DoesNotContain("/productservice/v1/config", RoadPaths());
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(NubiroUI.IsSdkOpen);
        // The stored token is left alone, so the next launch can try the same account again.
        Assert.Equal(family.AuthToken, app.Record()!.authToken);
    }

    [Theory]
    [InlineData("ada@example.com", "")]
    [InlineData("", "")]
    public void A_record_without_a_usable_login_sends_no_login_and_starts_the_new_family_road(string email, string password)
    {
        // The rows leave out the password alone or both values, and no tokens are set. An e-mail
        // by itself is not enough for a login request.
        BootWorld.WriteRecord(_device, new Nubiro.Core.Bodies.NubiroAndroidAppsGroupBody { email = email, password = password, gameName = "other" });
        var app = Launch();
        app.Until(() => Asked("ShowOnBoarding"));
        Assert.Equal(["/productservice/v1/interest", "/productservice/v1/grade", "/productservice/v1/subject"], RoadPaths());
    }

    [Fact]
    public void A_record_marked_signed_out_clears_the_settings_and_starts_the_new_family_road_even_with_credentials()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        var record = family.Record();
        record.signout = true;
        BootWorld.WriteRecord(_device, record);
        // The launch is held back so that a key of the host game can be put into the settings
        // before the boot reads the record.
        var app = Launch(start: false);
        Nubiro.Utilities.NubiroSettingsStore.Save("HostGameSwitch", 1);
        app.Start();
        app.Until(() => Asked("ShowOnBoarding"));
        // The missing host key shows that the whole store is cleared, not just the kit's own keys.
        Assert.False(Nubiro.Utilities.NubiroSettingsStore.HasKey("HostGameSwitch"));
        Assert.DoesNotContain("/userservice/v1/user", RoadPaths());
    }

    /// <summary>
    /// Combines three steps of the road with four bad replies, twelve cases in all: an HTML page,
    /// JSON that breaks off, valid JSON with values of the wrong type, and a 500.
    /// </summary>
    public static TheoryData<string, int, string> BrokenRoadReplies()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var path in new[] { "/apis/userservice/v1/user", "/apis" + Players, "/apis/productservice/v1/config" })
        {
            data.Add(path, 200, "<html><body>Bad gateway</body></html>");
            data.Add(path, 200, "{\"Id\":1,\"Email\":\"a");
            data.Add(path, 200, "{\"Id\":\"one\",\"players\":{\"x\":1},\"PlayerCount\":\"many\"}");
            data.Add(path, 500, "{\"error\":\"boom\"}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenRoadReplies))]
    public void A_broken_reply_on_the_returning_users_road_releases_the_overlay_and_names_the_step(string path, int status, string body)
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // The bad reply is scripted for three requests, so one repeated request does not get a
        // good answer.
        _backend.Script(path, status, body, method: "GET", count: 3);
        var app = Launch();
        // Either outcome ends the wait, because the kit may report an error or get past the bad
        // reply and open the panel. The error text is checked only when there is no panel; the
        // released overlay and the return to the host's scene are required both ways.
        app.Until(() => app.Errors.Count > 0 || app.Controller.QuestionsPanel is not null);
        app.Host.Step(5);
        Assert.False(app.Overlay.GetToggleStatus());
        if (app.Controller.QuestionsPanel is null) Assert.StartsWith("Loading your account failed", app.Errors[0].ErrorMessage);
        Assert.Equal(BootWorld.HostLoader, app.LoadedScenes.Last());
    }
}
