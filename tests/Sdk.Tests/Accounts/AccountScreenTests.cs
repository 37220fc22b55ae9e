/*
 * Runs the account screens as a parent would, from a device launch to the requests that reach the
 * test backend. Tests prepare a family or a scripted reply, go through LaunchToSignIn, then type
 * and click on objects found by path. Replies arrive later, so a test waits with Until for a
 * visible result before it checks screens, stored settings and recorded requests. The backend's
 * request list is shared state: it is cleared just before the action whose request is examined.
 */
using System.Text.Json;
using Nubiro.Core;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>Sign-in, forgotten password and the player screens, pressed by name against the test backend.</summary>
public sealed class AccountScreenTests(BackendFixture backend) : DeviceLaunchTests(backend, "accounts")
{
    /// <summary>
    /// These paths end in a slash so that a child's name can be appended; they follow the object
    /// names in the menus, so renaming an object there breaks the tests here.
    /// </summary>
    private const string SignIn = "MenuPanels/NubiroRegistration/SigninScreen/";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/";
    private const string Pick = "MenuPanels/NubiroMainMenu/NubiroPickPlayer/PickPlayerPanel/";

    /// <summary>
    /// Returns with the sign-in screen open and the onboarding panel hidden. It checks both itself,
    /// so a broken launch fails here and not in a later step of the test.
    /// </summary>
    private BootWorld LaunchToSignIn()
    {
        _backend.ClearRequests();
        LaunchOnDevice();
        // The onboarding panel must have been requested before its button can be pressed.
        _world.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(_world);
        Press.Click(_world, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        Assert.True(Press.Shown(_world, SignIn));
        Assert.False(Press.Shown(_world, Press.Panel("GetStarted")));
        return _world;
    }

    /// <summary>
    /// Only fills in the form and presses the button. It does not wait for the reply, so the caller
    /// must follow it with Until.
    /// </summary>
    private static void SignInWith(BootWorld app, string email, string password)
    {
        Press.Type(app, SignIn + "EmailField", email);
        Press.Type(app, SignIn + "PasswordField", password);
        Press.Click(app, SignIn + "SigninButton");
    }

    [Fact]
    public void Sign_in_with_no_players_opens_the_create_player_screen()
    {
        // A family created without players is what leads to the create screen; the tests below
        // pass one and two players to reach the other two destinations.
        var family = Family.Create(_backend);
        var app = LaunchToSignIn();
        SignInWith(app, family.Email, family.PassKey);
        app.Until(() => Press.Shown(app, Creator));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroRegistration.AvatarShownKey));
        Assert.Equal("true", NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED));
        // The record takes the pass key, never the typed text.
        Assert.Equal(NubiroDLLManager.GetPassKey(), app.Record()!.password);
        // The pass key was typed into the form, so this would catch any log entry that repeats it.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains(family.PassKey, StringComparison.Ordinal));

        // The parent makes the first player: its name, an avatar, a grade.
        Press.Type(app, Creator + "Container/Avatar/NicknameField", "Mia");
        // One avatar step takes index 0 to 1, which the request names "George", and two grade
        // steps take 0 to 2. Gender is left alone and goes out as "male".
        Press.Click(app, Creator + "Container/Avatar/NextButton");
        Press.Click(app, Creator + "Container/Grade/NextButton");
        Press.Click(app, Creator + "Container/Grade/NextButton");
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerButton");
        // Waits for both the closed screen and the counted player, since the checks below need the
        // finished creation.
        app.Until(() => !Press.Shown(app, Creator) && NubiroDLLManager.PlayersCount() == 1);
        // Single also fails when the player is posted twice.
        var body = _backend.All().Single(c => c.method == "POST" && c.path == "/apis/userservice/v1/player").body;
        using var doc = JsonDocument.Parse(body);
        Assert.Equal("Mia", doc.RootElement.GetProperty("nickname").GetString());
        Assert.Equal(2, doc.RootElement.GetProperty("grade").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("avatar_index").GetInt32());
        Assert.Equal("George", doc.RootElement.GetProperty("avatar_name").GetString());
        Assert.Equal("male", doc.RootElement.GetProperty("gender").GetString());
        // The avatar is stored under the current player's ID, so this also needs the new player to
        // have become current.
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("nubiroavatar_" + NubiroDLLManager.GetCurrentPlayerID()));
    }

    [Fact]
    public void Sign_in_with_one_player_opens_the_main_menu_and_that_players_question_panel()
    {
        var family = Family.Create(_backend, ("Ada", "prog", "en"));
        var app = LaunchToSignIn();
        SignInWith(app, family.Email, family.PassKey);
        // The subject comes from Ada's "prog", so the wait ends only when her own question panel
        // is open.
        app.Until(() => app.Controller.QuestionsPanelSubject == Subject.SubjectType.Programming);
        Assert.NotNull(app.Controller.MainMenuPanels);
        Assert.Null(app.Controller.RegistrationPanels);
    }

    [Fact]
    public void Sign_in_with_two_players_opens_the_pick_player_panel_and_select_makes_the_shown_player_current()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"), ("Bob", "prog", "en"));
        var app = LaunchToSignIn();
        SignInWith(app, family.Email, family.PassKey);
        app.Until(() => Press.Shown(app, Pick));
        Press.Settle(app);
        // After signing in with several players there is no close button: one has to be picked.
        Assert.False(Press.Shown(app, Pick + "PickPlayerCloseButton"));
        var shown = NubiroPickPlayer.Instance!.playerIndex;
        // The panel opens on the player who is already current, so the test steps away from it to
        // see Select change something.
        Assert.Equal(NubiroDLLManager.GetCurrentPlayerID(), NubiroDLLManager.GetPlayerIDOfIndex(shown));
        Press.Click(app, Pick + "Avatar/NextButton");
        // With two players the index wraps: 0 goes to 1, and 1 goes back to 0.
        Assert.Equal((shown + 1) % 2, NubiroPickPlayer.Instance.playerIndex);
        // Noted before Select is pressed, so the later comparison does not depend on the panel's
        // state after it closes.
        var chosen = NubiroDLLManager.GetPlayerIDOfIndex(NubiroPickPlayer.Instance.playerIndex);
        Press.Click(app, Pick + "SelectButton");
        app.Until(() => app.Controller.QuestionsPanel is not null);
        Assert.Equal(chosen, NubiroDLLManager.GetCurrentPlayerID());
        Assert.Contains("ShowHomePanel True", HubLinks.Requests);
    }

    /// <summary>
    /// A JSON reply with a message is shown word for word whatever the status; an HTML page or an
    /// empty body gives the general text.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"Message\":\"The password is not right\"}", "The password is not right")]
    [InlineData(401, "{\"Message\":\"Unauthorized\"}", "Unauthorized")]
    [InlineData(429, "{\"Message\":\"Too many attempts, wait a minute\"}", "Too many attempts, wait a minute")]
    [InlineData(502, "<html>bad gateway</html>", "Something went wrong. Please check your connection and try again.")]
    [InlineData(400, "", "Something went wrong. Please check your connection and try again.")]
    public void A_failed_sign_in_shows_its_message_and_releases_the_overlay(int status, string body, string shown)
    {
        var app = LaunchToSignIn();
        // Scripted after the launch but before the button is pressed, so the sign-in request meets
        // this reply.
        _backend.Script("/apis/userservice/v1/login", status, body);
        SignInWith(app, "someone@example.com", "secret-typed");
        app.Until(() => Press.PopUpShown(app));
        Assert.Equal(shown, Press.PopUpText(app));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        Assert.False(Press.PopUpShown(app));
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("secret-typed", StringComparison.Ordinal));
        // A failed sign-in must leave no account record behind.
        Assert.Null(app.Record());
    }

    [Fact]
    public void Back_from_the_sign_in_screen_shows_the_onboarding_panel_again()
    {
        var app = LaunchToSignIn();
        Press.Click(app, SignIn + "BackButton");
        Assert.True(Press.Shown(app, Press.Panel("GetStarted")));
        Assert.False(Press.Shown(app, SignIn));
    }

    [Fact]
    public void Forgot_password_copies_the_email_sends_the_reset_and_shows_the_reply()
    {
        var family = Family.Create(_backend);
        var app = LaunchToSignIn();
        // The address is typed only on the sign-in screen, so finding it in the reset request
        // proves that it was carried over to the panel.
        Press.Type(app, SignIn + "EmailField", family.Email);
        Press.Click(app, SignIn + "ForgotPasswordButton");
        Assert.True(Press.Shown(app, SignIn + "ForgotPasswordPanel"));
        _backend.ClearRequests();
        Press.Click(app, SignIn + "ForgotPasswordPanel/SendButton");
        app.Until(() => Press.PopUpShown(app));
        var reset = _backend.All().Single(c => c.path == "/apis/userservice/v1/password/reset");
        Assert.Contains(family.Email, reset.body);
        Assert.False(string.IsNullOrEmpty(Press.PopUpText(app)));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
    }
    [Fact]
    public void Create_account_checks_the_form_and_sends_nothing_for_a_short_password_or_without_terms()
    {
        var app = LaunchToSignIn();
        var reg = NubiroRegistration.Instance!;
        // Opens the form through the registration object directly, without going back through the
        // onboarding panel.
        reg.HidePanels();
        reg.GoToCreateAccountScreen(false, null, null, null);
        const string Screen = "MenuPanels/NubiroRegistration/CreateAccountScreen/";
        Press.Type(app, Screen + "EmailField", "new.parent@example.com");
        // Five characters, one below the minimum, and the terms stay unticked, so both error marks
        // must show after a single press.
        Press.Type(app, Screen + "PasswordField", "12345");
        _backend.ClearRequests();
        Press.Click(app, Screen + "CreateAccountButton");
        Assert.True(Press.Shown(app, Screen + "PasswordField/ErrorImage"));
        Assert.True(Press.Shown(app, Screen + "TermsToggle/ErrorImage"));
        // Settling first gives a wrongly sent request time to arrive; checked at once, its absence
        // would prove little.
        Press.Settle(app);
        Assert.DoesNotContain(_backend.All(), c => c.path.Contains("/user/create", StringComparison.Ordinal));
        Assert.False(app.Overlay.GetToggleStatus());
    }

    /// <summary>
    /// Both addresses also pass in the email check's own table; here they must get through the form
    /// and reach the backend unchanged.
    /// </summary>
    [Theory]
    [InlineData("anna.b+kid@example.com")]
    [InlineData("x@q.com")]
    public void Create_account_sends_an_address_with_a_plus_or_a_one_letter_domain(string email)
    {
        var app = LaunchToSignIn();
        var reg = NubiroRegistration.Instance!;
        reg.HidePanels();
        reg.GoToCreateAccountScreen(false, null, null, null);
        const string Screen = "MenuPanels/NubiroRegistration/CreateAccountScreen/";
        Press.Type(app, Screen + "EmailField", email);
        Press.Type(app, Screen + "PasswordField", "123456");
        Press.Click(app, Screen + "TermsToggle");
        // Pressing the toggle is followed by the terms panel, where the parent has to agree before
        // the account can be created.
        Press.Click(app, "NubiroTerms/TermsPanel/Panel/TermsYesButton");
        _backend.ClearRequests();
        Press.Click(app, Screen + "CreateAccountButton");
        Press.Settle(app);
        Assert.False(Press.Shown(app, Screen + "EmailField/ErrorImage"));
        var create = Assert.Single(_backend.All(), c => c.path.Contains("/user/create", StringComparison.Ordinal));
        // The body is parsed because a JSON writer may escape the plus sign, and a plain text
        // search would then miss the address.
        using var doc = JsonDocument.Parse(create.body);
        Assert.Equal(email, doc.RootElement.GetProperty("email").GetString());
    }
}
