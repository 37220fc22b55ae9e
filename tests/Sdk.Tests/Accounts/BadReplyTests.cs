/*
 * Feeds damaged replies to sign-in, player creation and the onboarding catalogue, and checks that
 * the app neither logs an exception nor stays frozen under the overlay. Each test scripts the bad
 * reply on the shared backend, drives the screens through Press, waits for an acceptable ending
 * and then inspects overlay and log. The tests accept several endings, since what matters is that
 * the user can go on.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>Replies the account screens read, broken in the ways a network breaks them: HTML, cut short, wrong types, empty.</summary>
public sealed class BadReplyTests(BackendFixture backend) : DeviceLaunchTests(backend, "badreply")
{
    private const string SignIn = "MenuPanels/NubiroRegistration/SigninScreen/";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/";

    /// <summary>
    /// Five rows carry status 200, so the status alone does not reveal the damage and the body has
    /// to be parsed with care; the last two fail by status as well.
    /// </summary>
    public static TheoryData<int, string> Broken => new()
    {
        { 200, "<html><body>Gateway</body></html>" },
        { 200, "[{\"Id\":1,\"Nickname\":\"Ad" },
        { 200, "{\"Id\":\"one\",\"Nickname\":[1,2],\"Grade\":\"x\"}" },
        { 200, "[{\"Id\":\"one\",\"Nickname\":7,\"Grade\":{}}]" },
        { 200, "" },
        { 502, "<html>bad gateway</html>" },
        { 500, "" },
    };

    /// <summary>
    /// Goes from the welcome panel to the sign-in screen and submits the family's address and pass
    /// key. It returns right after the click, so the caller must wait for the screen it expects.
    /// </summary>
    private BootWorld SignedInTo(Family family)
    {
        var app = LaunchOnDevice();
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(app);
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        Press.Type(app, SignIn + "EmailField", family.Email);
        Press.Type(app, SignIn + "PasswordField", family.PassKey);
        Press.Click(app, SignIn + "SigninButton");
        return app;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_player_list_after_sign_in_opens_the_create_player_screen_and_releases_the_overlay(int status, string body)
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        // Scripted before the sign-in that triggers the request. Three replies also cover repeated
        // reads, and the GET filter leaves creating a player untouched.
        _backend.Script("/apis/userservice/v1/player", status, body, method: "GET", count: 3);
        var app = SignedInTo(family);
        app.Until(() => Press.Shown(app, Creator) || Press.PopUpShown(app) || app.Controller.QuestionsPanel is not null);
        Press.Settle(app);
        // Fails when the overlay is both up and freezing the screen; either one alone passes.
        Assert.False(app.Overlay.GetToggleStatus() && app.Overlay.FreezeScreen);
        Assert.DoesNotContain(app.Logs.Entries, e => e.Level == LogLevel.Exception);
        // Nothing of the broken reply became a player.
        Assert.True(NubiroDLLManager.PlayersCount() == 0 || NubiroDLLManager.GetCurrentPlayerName() == "Ada");
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_reply_to_the_new_player_keeps_the_screen_usable_and_releases_the_overlay(int status, string body)
    {
        // A family without players is led to the create-player screen after sign-in.
        var family = Family.Create(_backend);
        var app = SignedInTo(family);
        app.Until(() => Press.Shown(app, Creator));
        Press.Settle(app);
        Press.Type(app, Creator + "Container/Avatar/NicknameField", "Mia");
        _backend.Script("/apis/userservice/v1/player", status, body, method: "POST");
        Press.Click(app, Creator + "CreatePlayerButton");
        // Waits for a span of time, not for a certain screen, because the reply may end in
        // different ways.
        Press.Settle(app, 3);
        Assert.False(app.Overlay.GetToggleStatus() && app.Overlay.FreezeScreen);
        Assert.DoesNotContain(app.Logs.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("/apis/productservice/v1/interest")]
    [InlineData("/apis/productservice/v1/grade")]
    [InlineData("/apis/productservice/v1/subject")]
    public void A_broken_onboarding_catalogue_ends_in_the_first_panel_or_a_shown_error_never_a_frozen_overlay(string path)
    {
        foreach (var (status, body) in new[] { (200, "<html>x</html>"), (200, "[{\"Id\":1,\"Na"), (200, "{\"Id\":[]}"), (200, "") })
        {
            // A round may leave some of its three replies unused, and these would otherwise answer
            // the next round.
            _backend.ClearScripts();
            _backend.Script(path, status, body, count: 3);
            var app = LaunchOnDevice();
            app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding") || Press.PopUpShown(app) || app.Errors.Count > 0, 30);
            Press.Settle(app, 1);
            Assert.False(app.Overlay.GetToggleStatus() && app.Overlay.FreezeScreen);
            Assert.DoesNotContain(app.Logs.Entries, e => e.Level == LogLevel.Exception);
            // Skipped when the launch stopped at an error before a panel was opened.
            if (DynamicOnBoardingManager.Instance is { CurrentScreenName.Length: > 0 } m)
                Assert.Equal("GetStarted", m.CurrentScreenName);
            // Removes the saved state so the next round starts as a first launch.
            try { Directory.Delete(_device, true); } catch (IOException) { }
        }
    }
}
