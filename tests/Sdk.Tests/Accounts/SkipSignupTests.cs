/*
 * Presses the skip button on the create-account screen and follows the guest account from the
 * older API's login, through the current API's sign-in, to the create-player screen or the main
 * menu. LaunchToCreateAccount brings each test to the button with an empty request log. The device
 * identifier is fixed per test instance, so a second launch within one test is the same guest,
 * while separate tests do not share one. Failures are scripted on the backend after the launch and
 * before the press.
 */
using System.Text.Json;
using Nubiro.Core;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>Skip sign-up from the create-account screen, end to end against the test backend.</summary>
public sealed class SkipSignupTests(BackendFixture backend) : DeviceLaunchTests(backend, "skip")
{
    private const string Create = "MenuPanels/NubiroRegistration/CreateAccountScreen/";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/";
    // Each test is its own device: a guest account belongs to the hashed device id.
    private readonly string _deviceIdentifier = "skip-device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Opens the registration through the onboarding, then switches from its sign-in screen to the
    /// create-account screen in code. The log is cleared last, so what a test reads from it starts
    /// with the skip.
    /// </summary>
    private BootWorld LaunchToCreateAccount()
    {
        var app = LaunchOnDevice(deviceIdentifier: _deviceIdentifier);
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(app);
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        NubiroRegistration.Instance!.HidePanels();
        NubiroRegistration.Instance.NewUserGoToCreateAccountScreen(false);
        Assert.True(Press.Shown(app, Create + "SkipButton"));
        _backend.ClearRequests();
        return app;
    }

    /// <summary>
    /// The app sends the hash of the identifier, not the identifier itself, so expected values go
    /// through the same hash function.
    /// </summary>
    private string DeviceId => NubiroSetupController.GetStringSha256Hash(_deviceIdentifier);

    [Fact]
    public void Skip_sign_up_makes_the_guest_signs_it_in_and_opens_the_create_player_screen_whose_player_is_authorised()
    {
        var app = LaunchToCreateAccount();
        Press.Click(app, Create + "SkipButton");
        app.Until(() => Press.Shown(app, Creator));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Empty(app.Errors);

        // The older API's guest login (the device id as e-mail and password), then the current API's sign-in.
        var calls = _backend.All();
        // Single also proves that the guest login was sent exactly once; a repeat would throw.
        var guest = calls.Single(c => c.path == "/v1.8/test/user/login");
        using (var doc = JsonDocument.Parse(guest.body))
        {
            Assert.Equal(DeviceId, doc.RootElement.GetProperty("email").GetString());
            Assert.Equal(DeviceId, doc.RootElement.GetProperty("password").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("skip").GetInt32());
        }
        var login = calls.Single(c => c.path == "/apis/userservice/v1/login");
        // The sequence numbers give the order in which the backend logged the calls: the guest has
        // to exist before it can sign in.
        Assert.True(login.seq > guest.seq);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("nubiro_skippedSignup"));
        Assert.Equal("true", NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED));
        var record = app.Record()!;
        // The stored record must hold the guest's credentials: the hashed id as e-mail and the
        // pass key now in use as password.
        Assert.Equal(DeviceId, record.email);
        Assert.Equal(NubiroDLLManager.GetPassKey(), record.password);

        // The first player goes out with the guest's token and is made.
        Press.Type(app, Creator + "Container/Avatar/NicknameField", "Noor");
        // Clear the skip's own traffic so that the search below sees only what creating the player
        // sends.
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerButton");
        app.Until(() => NubiroDLLManager.PlayersCount() == 1);
        var post = _backend.All().Single(c => c.method == "POST" && c.path == "/apis/userservice/v1/player");
        Assert.False(string.IsNullOrEmpty(post.Header("Authorization")));
    }

    [Fact]
    public void A_second_skip_on_the_same_device_finds_the_guests_player_and_opens_the_main_menu()
    {
        var app = LaunchToCreateAccount();
        Press.Click(app, Create + "SkipButton");
        app.Until(() => Press.Shown(app, Creator));
        Press.Settle(app);
        Press.Type(app, Creator + "Container/Avatar/NicknameField", "Noor");
        Press.Click(app, Creator + "CreatePlayerButton");
        app.Until(() => NubiroDLLManager.PlayersCount() == 1);
        // The first app is shut down before its device folder is deleted. The second launch then
        // has to find the guest by the device identifier, with the player coming from the backend.
        _world!.Dispose();
        _world = null;
        try { Directory.Delete(_device, true); } catch (IOException) { }

        app = LaunchToCreateAccount();
        Press.Click(app, Create + "SkipButton");
        // With a player already on the account the skip leads to the main menu, so the wait is for
        // its panels and not for the create-player screen.
        app.Until(() => app.Controller.QuestionsPanelSubject is not null && app.Controller.MainMenuPanels is not null);
        Assert.Equal(1, NubiroDLLManager.PlayersCount());
        Assert.Equal("Noor", NubiroDLLManager.GetCurrentPlayerName());
    }

    /// <summary>
    /// The first three cases fail the guest login: a body that is not JSON and a userId of the
    /// wrong type both give the general text, while a JSON message is shown as it stands. The last
    /// two fail the sign-in that follows; for its empty 200 answer no wording is required (null),
    /// only that the overlay goes and the create-player screen stays closed.
    /// </summary>
    [Theory]
    [InlineData("/v1.8/test/user/login", 500, "<html>oops</html>", "Failed to skip signup.")]
    [InlineData("/v1.8/test/user/login", 400, "{\"message\":\"Guests are closed today\"}", "Guests are closed today")]
    [InlineData("/v1.8/test/user/login", 200, "{\"userId\":[1,2]}", "Failed to skip signup.")]
    [InlineData("/apis/userservice/v1/login", 401, "{\"Message\":\"Wrong e-mail or password\"}", "Wrong e-mail or password")]
    [InlineData("/apis/userservice/v1/login", 200, "", null)]
    public void A_failed_skip_releases_the_overlay_and_says_why(string path, int status, string body, string? said)
    {
        var app = LaunchToCreateAccount();
        _backend.Script(path, status, body);
        Press.Click(app, Create + "SkipButton");
        // A failure can surface in more than one way, so any of the three signs ends the wait;
        // settling afterwards lets the rest of it finish before the checks.
        app.Until(() => !app.Overlay.GetToggleStatus() || Press.PopUpShown(app) || app.Errors.Count > 0);
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        // The reason may arrive as a reported error or as a pop-up, so both are gathered. The
        // comparison below is with a whole message, not with part of one.
        var shown = app.Errors.Select(e => e.ErrorMessage ?? "").Append(Press.PopUpText(app)).ToList();
        if (said is not null) Assert.Contains(said, shown);
        Assert.False(Press.Shown(app, Creator));
    }
}
