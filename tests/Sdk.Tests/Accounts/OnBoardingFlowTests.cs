/*
 * Plays a new family through onboarding, from the welcome panel over grade, interest, subject,
 * email and terms to the plan, then checks the account, the default player and the home screen.
 * Launch, ThroughSubjects and EmailAndTerms are meant to be called in that order, each starting on
 * the panel where the one before stopped. Tests then press Continue on the plan panel, which sends
 * the registration and the player. Results are read from three places: the screens, the saved
 * settings and the requests logged by the backend. Failures are scripted on the backend just
 * before the step that meets them.
 */
using System.Text.Json;
using Nubiro.Core;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>A new family through the onboarding panels to an account and a default player, against the test backend.</summary>
public sealed class OnBoardingFlowTests(BackendFixture backend) : DeviceLaunchTests(backend, "onboarding")
{
    /// <summary>
    /// A second call within one test acts as a relaunch on the same device, with the settings saved
    /// by the first. It waits for a named panel as well as the request to show onboarding, because
    /// the tests read the panel name at once.
    /// </summary>
    private BootWorld Launch()
    {
        _backend.ClearRequests();
        LaunchOnDevice();
        _world.Until(() => DynamicOnBoardingManager.Instance?.CurrentScreenName is { Length: > 0 } && KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(_world);
        return _world;
    }

    /// <summary>
    /// Eight random hex digits keep the address apart from accounts that other tests registered on
    /// the shared backend.
    /// </summary>
    private static string Email() => "family-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";

    /// <summary>
    /// Expects the welcome panel and ends on the email panel with nothing typed. It picks one grade
    /// and one interest but no subject, since one is already chosen on arrival.
    /// </summary>
    private static void ThroughSubjects(BootWorld app)
    {
        Press.Click(app, Press.Panel("GetStarted") + "ContinueButton");
        Assert.Equal("PickGrade", Press.Manager.CurrentScreenName);
        Press.Click(app, Press.Panel("PickGrade") + "ScrollView/Item");
        Press.Click(app, Press.Panel("PickGrade") + "ContinueButton");
        Assert.Equal("Interest", Press.Manager.CurrentScreenName);
        Press.Click(app, Press.Panel("Interest") + "ScrollView/Item");
        Press.Click(app, Press.Panel("Interest") + "ContinueButton");
        Assert.Equal("Subjects", Press.Manager.CurrentScreenName);
        // Math is chosen for the family when nothing was chosen yet.
        Assert.Equal("math", NubiroSettingsStore.GetStringPrefs("GENERIC_SUBJECT"));
        Press.Click(app, Press.Panel("Subjects") + "ContinueButton");
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
    }

    /// <summary>
    /// Expects the email panel and ends on the plan. The cast and index 4 rely on the panel order,
    /// in which the email panel is the fifth.
    /// </summary>
    private static void EmailAndTerms(BootWorld app, string email)
    {
        Press.Type(app, Press.Panel("SignUpEmail") + "EmailField", email);
        Assert.Equal(email, ((DynamicOnBoardingEmail)Press.Manager.dynamicOnBoardingPanels[4]).EmailText!.text);
        Press.Click(app, Press.Panel("SignUpEmail") + "TermsToggle");
        // Ticking the box opens the terms; the box is on before they are accepted, while the
        // setting checked below is read after the Yes button.
        Assert.True(((DynamicOnBoardingEmail)Press.Manager.dynamicOnBoardingPanels[4]).CheckEmail!.IsOn);
        Assert.True(Press.Shown(app, "NubiroTerms/TermsPanel"));
        Press.Click(app, "NubiroTerms/TermsPanel/Panel/TermsYesButton");
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("EmailTerms"));
        Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
        Assert.Equal("Plan", Press.Manager.CurrentScreenName);
    }

    private static void Escape(BootWorld app)
    {
        UiTestDriver.InputOf(app.Host).Key(KeyCode.Escape);
        Press.Settle(app);
    }

    [Fact]
    public void Escape_on_each_panel_is_its_Back_button_and_waits_while_the_terms_are_up_or_on_the_welcome_panel()
    {
        var app = Launch();
        ThroughSubjects(app);
        // With the terms up Escape answers nothing: the terms stay and so does the panel under them.
        Press.Type(app, Press.Panel("SignUpEmail") + "EmailField", Email());
        // The terms are left open on purpose, so EmailAndTerms, which accepts them at once, can't
        // be used here.
        Press.Click(app, Press.Panel("SignUpEmail") + "TermsToggle");
        Assert.True(Press.Shown(app, "NubiroTerms/TermsPanel"));
        Escape(app);
        Assert.True(Press.Shown(app, "NubiroTerms/TermsPanel"));
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
        Press.Click(app, "NubiroTerms/TermsPanel/Panel/TermsYesButton");
        Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
        Assert.Equal("Plan", Press.Manager.CurrentScreenName);

        // Starts on the plan: five presses lead back to the welcome panel, and the sixth finds
        // nothing before it and stays there.
        foreach (var before in new[] { "SignUpEmail", "Subjects", "Interest", "PickGrade", "GetStarted", "GetStarted" })
        {
            Escape(app);
            Assert.Equal(before, Press.Manager.CurrentScreenName);
            Assert.True(Press.Shown(app, Press.Panel(before)), before + " is not shown after Escape");
        }
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_new_family_goes_from_onboarding_to_an_account_a_default_player_and_the_home_screen()
    {
        var app = Launch();
        Assert.False(Press.Manager.IsOnboardingStarted);
        Assert.Equal("GetStarted", Press.Manager.CurrentScreenName);
        // Three welcome pages (the served keys and images).
        Assert.Equal(3, ((DynamicOnBoardingPanels)Press.Manager.dynamicOnBoardingPanels[0]).ItemList.Count);
        ThroughSubjects(app);
        // The saved name is the last panel completed, not the email panel now on screen; a
        // relaunch starts from it.
        Assert.Equal("Subjects", NubiroSettingsStore.GetStringPrefs("SavedOnBoardingPanel"));
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs("SELECTEDGRADE"));
        Assert.Equal("1", NubiroSettingsStore.GetStringPrefs("SelectedInterest"));
        var email = Email();
        EmailAndTerms(app, email);
        Assert.Equal(email, NubiroSettingsStore.GetStringPrefs("PlayersEmail"));
        // The plan lines carry the choices.
        var plan = Press.Manager.planCached.Select(g => g.GetComponent<OnBoardingPageSpecific>()!.Title).ToList();
        Assert.Contains(plan, l => l.Contains(email, StringComparison.Ordinal));
        Assert.Contains(plan, l => l.Contains(NubiroSettingsStore.GetStringPrefs("SelectedGrade"), StringComparison.Ordinal));
        // Forgets the traffic so far, so the calls examined below come from the Continue button on
        // the plan.
        _backend.ClearRequests();
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => KitPanels.Requests.Contains("ShowHomeScreen"));

        var calls = _backend.All();
        // Single also fails when the registration was sent twice.
        var register = calls.Single(c => c.method == "POST" && c.path == "/apis/userservice/v1/register");
        using (var doc = JsonDocument.Parse(register.body))
        {
            // Compares names and order, so a field added, dropped or moved in the request breaks
            // this test.
            Assert.Equal(["email", "language", "locale", "game", "sdk_version", "terms_confirmed", "onboarding_collection_id"],
                doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(email, doc.RootElement.GetProperty("email").GetString());
            // The 1 reflects the terms accepted in EmailAndTerms.
            Assert.Equal(1, doc.RootElement.GetProperty("terms_confirmed").GetInt32());
            Assert.Equal("4.1", doc.RootElement.GetProperty("sdk_version").GetString());
            Assert.Equal("onboarding-default", doc.RootElement.GetProperty("onboarding_collection_id").GetString());
        }
        // The default player is created without a screen of its own: name, gender and avatar were
        // not asked for, while math comes from the subjects panel.
        var player = calls.Single(c => c.method == "POST" && c.path == "/apis/userservice/v1/player");
        using (var doc = JsonDocument.Parse(player.body))
        {
            Assert.Equal(["nickname", "gender", "grade", "subject", "avatar_name", "avatar_index", "level", "os_version", "language", "game",
                "device_id", "device_model", "time_zone", "sdk_version"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("DefaultPlayer", doc.RootElement.GetProperty("nickname").GetString());
            Assert.Equal("female", doc.RootElement.GetProperty("gender").GetString());
            Assert.Equal("math", doc.RootElement.GetProperty("subject").GetString());
            Assert.Equal("Emma", doc.RootElement.GetProperty("avatar_name").GetString());
        }
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("DEFAULT_PLAYER"));
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroConstants.CAMEFROMPLANSCREEN));
        Assert.Equal("true", NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED));
        Assert.NotNull(app.Controller.MainMenuPanels);
        Assert.Equal(Subject.SubjectType.Math, app.Controller.QuestionsPanelSubject);
        Assert.False(Press.Manager.GameObject.ActiveSelf);
        var record = app.Record();
        Assert.NotNull(record);
        // The record must hold the same pass key the running app uses.
        Assert.Equal(NubiroDLLManager.GetPassKey(), record!.password);
        // Header names are compared without regard to case, as HTTP demands, and the length test
        // skips entries that are not a name and value pair. If no such header was sent, the
        // comparison is left out.
        var passHeader = player.headers.FirstOrDefault(h => h.Length == 2 && h[0].Equals("Passkey", StringComparison.OrdinalIgnoreCase));
        if (passHeader is not null) Assert.Equal(passHeader[1], record.password);
        Assert.False(app.Overlay.GetToggleStatus() && !app.Overlay.FreezeScreen);
    }

    [Fact]
    public void A_relaunch_after_the_subjects_panel_reopens_the_email_panel_with_the_choices_restored_and_no_duplicate_items()
    {
        var app = Launch();
        ThroughSubjects(app);
        // Counted before the relaunch and compared after it; items added a second time would raise
        // the number.
        var gradeItems = ((DynamicOnBoardingPanels)Press.Manager.dynamicOnBoardingPanels[1]).ItemList.Count;
        app = Launch();
        Assert.True(Press.Manager.IsOnboardingStarted);
        // The relaunch opens the last completed panel, and one Continue then leads to the email
        // panel.
        Assert.Equal("Subjects", Press.Manager.CurrentScreenName);
        var subjects = (DynamicOnBoardingPanels)Press.Manager.dynamicOnBoardingPanels[3];
        // Subjects has index 3, and the bar is expected at 3/6, that is 0.5, compared to three
        // decimals.
        Assert.Equal(3f / 6f, subjects.TopBarFill!.Size, 3);
        Assert.Contains(subjects.ItemList, i => i.subjectIdentifier == "math" && i.ItemToggle!.IsOn);
        Assert.Equal(gradeItems, ((DynamicOnBoardingPanels)Press.Manager.dynamicOnBoardingPanels[1]).ItemList.Count);
        Press.Click(app, Press.Panel("Subjects") + "ContinueButton");
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
    }

    [Fact]
    public void A_saved_panel_that_names_no_panel_starts_again_at_get_started()
    {
        Directory.CreateDirectory(_device);
        var app = Launch();
        // Written between two launches, so the second start reads a name that matches no panel.
        NubiroSettingsStore.Save(DynamicOnBoardingConstant.SAVEDONBOARDINGPANEL, "Bogus");
        app = Launch();
        Assert.Equal("GetStarted", Press.Manager.CurrentScreenName);
        Assert.True(Press.Shown(app, Press.Panel("GetStarted")));
    }

    /// <summary>
    /// A JSON reply with a Message shows that text to the family; an HTML page or an empty body
    /// gives the general sentence instead.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"Message\":\"This e-mail is already taken\"}", "This e-mail is already taken")]
    [InlineData(500, "<html><body>oops</body></html>", "Account registration failed.")]
    [InlineData(429, "", "Account registration failed.")]
    public void A_failed_registration_shows_its_message_releases_the_overlay_and_can_be_tried_again(int status, string body, string shown)
    {
        var app = Launch();
        ThroughSubjects(app);
        EmailAndTerms(app, Email());
        // Without a count the reply is used up by the first attempt, which is why the second
        // attempt below reaches the backend's normal answer and succeeds.
        _backend.Script("/apis/userservice/v1/register", status, body);
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => Press.PopUpShown(app));
        Assert.Equal(shown, Press.PopUpText(app));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        // A failed registration must leave this mark at 0; the successful run above ends with 1.
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs(NubiroConstants.CAMEFROMPLANSCREEN));
        // Closes the pop-up before the plan is tried again. The family must still be on the plan,
        // with its choices kept.
        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        Assert.Equal("Plan", Press.Manager.CurrentScreenName);
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => KitPanels.Requests.Contains("ShowHomeScreen"));
        Assert.Equal("true", NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED));
    }

    /// <summary>
    /// The two cases lead to different messages: no text shows ErrorObject, a malformed address
    /// shows EmailFormatError.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-address")]
    public void The_email_panel_keeps_the_family_there_without_a_valid_address(string typed)
    {
        var app = Launch();
        ThroughSubjects(app);
        if (typed.Length > 0) Press.Type(app, Press.Panel("SignUpEmail") + "EmailField", typed);
        Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
        Assert.True(Press.Shown(app, Press.Panel("SignUpEmail") + (typed.Length == 0 ? "ErrorObject" : "EmailFormatError")));
        // The messages go away by themselves within this time. Both are checked, whichever case
        // ran.
        app.Host.StepSeconds(2.2);
        Assert.False(Press.Shown(app, Press.Panel("SignUpEmail") + "ErrorObject"));
        Assert.False(Press.Shown(app, Press.Panel("SignUpEmail") + "EmailFormatError"));
        // A rejected address must not reach the settings.
        Assert.Equal("", NubiroSettingsStore.GetStringPrefs("PlayersEmail"));
    }

    /// <summary>
    /// Matches the whole path, so "player" does not pick up longer paths that begin with it.
    /// </summary>
    private List<LoggedCall> Calls(string method, string path) =>
        _backend.All().Where(c => c.method == method && c.path == "/apis/userservice/v1/" + path).ToList();

    /// <summary>
    /// A missing header becomes an empty string, so two calls without a token compare as equal and
    /// fail the check for a new token.
    /// </summary>
    private static string Auth(LoggedCall c) => c.Header("Authorization") ?? "";

    [Fact]
    public void A_401_on_the_default_player_refreshes_once_sends_it_again_with_the_new_token_and_goes_on_to_the_home_screen()
    {
        var app = Launch();
        ThroughSubjects(app);
        EmailAndTerms(app, Email());
        _backend.ClearRequests();
        // One refusal, for POST alone; the repeated request gets the backend's normal answer.
        _backend.Script("/apis/userservice/v1/player", 401, "{\"Message\":\"Token expired\"}", method: "POST");
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => KitPanels.Requests.Contains("ShowHomeScreen"));
        var posts = Calls("POST", "player");
        Assert.Equal(2, posts.Count);
        Assert.Single(Calls("GET", "refresh/token"));
        // The repeat must carry a new token but the same body, so the player is sent again
        // unchanged.
        Assert.NotEqual(Auth(posts[0]), Auth(posts[1]));
        Assert.Equal(posts[0].body, posts[1].body);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("DEFAULT_PLAYER"));
        Assert.Equal(NubiroDLLManager.GetPassKey(), app.Record()!.password);
    }

    [Fact]
    public void A_second_401_on_the_default_player_is_not_sent_a_third_time_and_the_family_still_reaches_the_home_screen()
    {
        var app = Launch();
        ThroughSubjects(app);
        EmailAndTerms(app, Email());
        _backend.ClearRequests();
        // Five refusals are more than the two sends expected, so a wrong third attempt would be
        // refused and counted too.
        _backend.Script("/apis/userservice/v1/player", 401, "{\"Message\":\"Token expired\"}", method: "POST", count: 5);
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => KitPanels.Requests.Contains("ShowHomeScreen"));
        // Gives a late third attempt time to appear before the calls are counted.
        Press.Settle(app, 2);
        Assert.Equal(2, Calls("POST", "player").Count);
        Assert.Single(Calls("GET", "refresh/token"));
        // No player was accepted, so the mark stays 0 although the home screen is reached.
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs("DEFAULT_PLAYER"));
    }

    [Fact]
    public void A_refused_refresh_after_a_401_on_the_default_player_offers_the_sign_in_and_sends_the_player_no_more()
    {
        var app = Launch();
        ThroughSubjects(app);
        EmailAndTerms(app, Email());
        _backend.ClearRequests();
        _backend.Script("/apis/userservice/v1/player", 401, "{\"Message\":\"Token expired\"}", method: "POST", count: 5);
        // With the refresh refused as well there is no new token to repeat the player with, so one
        // POST is expected and the family is asked to sign in.
        _backend.Script("/apis/userservice/v1/refresh/token", 401, "{\"Message\":\"expired\"}", count: 5);
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        app.Until(() => Press.PopUpShown(app));
        Assert.Equal("YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", Press.PopUpText(app));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Single(Calls("POST", "player"));
    }

    [Fact]
    public void A_new_familys_first_home_screen_asks_for_the_recommended_games_once_and_shows_their_icons()
    {
        var app = Launch();
        ThroughSubjects(app);
        EmailAndTerms(app, Email());
        _backend.ClearRequests();
        Press.Click(app, Press.Panel("Plan") + "ContinueButton");
        // The pattern also copes with a home screen that does not exist yet, so the wait can begin
        // straight after the click.
        app.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(app);
        var home = NubiroHomeGameScreen.Instance!;
        // Compares the start of the path, which leaves room for a query behind it. The path is
        // written without the /apis prefix used with All() above.
        Assert.Single(_backend.Paths(), p => p.StartsWith("/productservice/v1/recommendation/game", StringComparison.Ordinal));
        Assert.Equal(4, home.GameLinkButtons.Count);
        // A button that is active but has no picture fails as well.
        Assert.All(home.GameLinkButtons, i => Assert.True(i!.GameObject.ActiveSelf && i.Sprite is not null));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(app.Overlay.FreezeScreen);
    }
}
