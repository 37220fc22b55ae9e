/*
 * Drives the booted kit through its own screens against the test backend and checks which player
 * requests leave it. Each test creates a family on the backend, signs it in through SignedIn,
 * opens the player editor or picker, presses a button and polls with app.Until, because answers
 * arrive while the app runs. Calls then filters the backend's request log. Clearing that log after
 * the sign-in and before the press keeps earlier traffic out of the counts.
 */
using Nubiro.Core;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>The player editor's requests after a sign-in: name clashes, token expiry, the player limit; and the terms check.</summary>
public sealed class PlayerRoadTests(BackendFixture backend) : DeviceLaunchTests(backend, "players")
{
    private const string SignIn = "MenuPanels/NubiroRegistration/SigninScreen/";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/";

    /// <summary>
    /// Returns an app whose player list already matches the family on the backend, so a test can
    /// open the editor straight away. The onboarding must have been requested before
    /// AlreadyHaveAccount can be pressed.
    /// </summary>
    private BootWorld SignedIn(Family family)
    {
        var app = LaunchOnDevice();
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(app);
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        Press.Type(app, SignIn + "EmailField", family.Email);
        Press.Type(app, SignIn + "PasswordField", family.PassKey);
        Press.Click(app, SignIn + "SigninButton");
        app.Until(() => NubiroPlayerCreator.Instance is not null && NubiroDLLManager.PlayersCount() == family.PlayerIds.Length);
        // With one player the sign-in ends on the home screen once its game icons are in (its overlay is frozen until then).
        app.Until(() => family.PlayerIds.Length != 1 || (NubiroHomeGameScreen.Instance?.AreAllImagesLoaded ?? true));
        Press.Settle(app);
        return app;
    }

    /// <summary>
    /// Matches method and exact path, so "player" does not pick up "refresh/token". The result is a
    /// snapshot; call it again inside a wait to see later requests.
    /// </summary>
    private static List<LoggedCall> Calls(BackendFixture b, string method, string path) =>
        b.All().Where(c => c.method == method && c.path == "/apis/userservice/v1/" + path).ToList();

    [Fact]
    public void A_name_another_player_has_in_any_case_prompts_and_yes_sends_it_once()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"), ("Bob", "math", "en"));
        var app = SignedIn(family);
        var creator = NubiroPlayerCreator.Instance!;
        creator.StartCreatingNewPlayer(false, 0, null, null);
        // "ADA" differs from the stored "Ada" only in case, so the prompt appears only if names
        // are compared without regard to case.
        Press.Type(app, Creator + "CreatePlayerScreen/Container/Avatar/NicknameField", "ADA");
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerScreen/CreatePlayerButton");
        Assert.True(Press.Shown(app, Creator + "SameNameMessegeScreen"));
        // The prompt holds the request back: nothing is posted until the yes button is pressed.
        Assert.Empty(Calls(_backend, "POST", "player"));
        Press.Click(app, Creator + "SameNameMessegeScreen/Window/YesButton");
        app.Until(() => NubiroDLLManager.PlayersCount() == 3);
        Assert.Single(Calls(_backend, "POST", "player"));
        // The one after checks again.
        Assert.False(app.Controller.AllowSameName);
    }

    [Fact]
    public void Editing_a_player_keeps_its_own_name_in_any_case_and_stays_an_update()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        var app = SignedIn(family);
        NubiroPlayerCreator.Instance!.StartCreatingNewPlayer(true, 1, null, null);
        var field = app.Controller.NubiroCanvas!.GameObject.Transform.Find(Creator + "CreatePlayerScreen/Container/Avatar/NicknameField")!.GameObject.GetComponent<InputField>()!;
        Assert.Equal("Ada", field.text);
        // The edited player's own name in another case must not count as a clash with itself.
        field.text = "aDA";
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerScreen/CreatePlayerButton");
        // The player list is fetched after the save, so once this GET is logged the PUT count
        // below is settled.
        app.Until(() => Calls(_backend, "GET", "player").Count > 0);
        Assert.False(Press.Shown(app, Creator + "SameNameMessegeScreen"));
        Assert.Single(Calls(_backend, "PUT", "player"));
        Assert.Empty(Calls(_backend, "POST", "player"));
    }

    [Fact]
    public void An_expired_token_during_an_edit_is_refreshed_once_and_the_edit_is_sent_again_with_the_new_token()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        var app = SignedIn(family);
        NubiroPlayerCreator.Instance!.StartCreatingNewPlayer(true, 2, null, null);
        // The tokens expire on the backend only. The app still holds the old one and learns of it
        // when its PUT is refused.
        _backend.ExpireTokens(family.Email);
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerScreen/CreatePlayerButton");
        app.Until(() => Calls(_backend, "GET", "player").Count > 0);
        var puts = Calls(_backend, "PUT", "player");
        // The first PUT carries the expired token and the second the refreshed one, with a single
        // refresh for both.
        Assert.Equal(2, puts.Count);
        Assert.Single(Calls(_backend, "GET", "refresh/token"));
        // Headers are name and value pairs, and the name is compared without case. A request
        // lacking the header makes First throw, which fails the test.
        string Auth(LoggedCall c) => c.headers.First(h => h[0].Equals("Authorization", StringComparison.OrdinalIgnoreCase))[1];
        Assert.NotEqual(Auth(puts[0]), Auth(puts[1]));
        // This is the 2 given to StartCreatingNewPlayer, so the repeated request carried the edit
        // through.
        Assert.Equal(2, NubiroDLLManager.GetCurrentPlayerGrade());
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains(NubiroDLLManager.GetAuthToken(), StringComparison.Ordinal));
    }

    [Fact]
    public void When_every_token_is_refused_the_kit_restarts()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        var app = SignedIn(family);
        NubiroPlayerCreator.Instance!.StartCreatingNewPlayer(true, 2, null, null);
        _backend.Script("/apis/userservice/v1/player", 401, "{\"Message\":\"expired\"}", method: "PUT", count: 5);
        // Refusing the refresh as well leaves the app no new token to repeat the edit with, so it
        // has to tell the user through a pop-up.
        _backend.Script("/apis/userservice/v1/refresh/token", 401, "{\"Message\":\"expired\"}", count: 5);
        Press.Click(app, Creator + "CreatePlayerScreen/CreatePlayerButton");
        app.Until(() => Press.PopUpShown(app));
        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        app.Until(() => Calls(_backend, "POST", "login").Count > 0 || app.LoadedScenes.Count(s => s == NubiroBootScene.SceneName) > 1, 20);
    }

    [Fact]
    public void Both_add_buttons_stop_at_the_player_limit()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"), ("Bob", "math", "en"));
        var app = SignedIn(family);
        var pick = NubiroPickPlayer.Instance!;
        var limit = NubiroDLLManager.MaxPlayerCount();
        Assert.True(limit >= 2);
        // The family starts with two players, so the loop adds limit - 2 more: a limit of 5 would
        // add Kid2, Kid3 and Kid4.
        for (var i = 2; i < limit; i++)
            Assert.True(Family.AddPlayer(_backend, family, "Kid" + i));
        app.Controller.LoadMainMenuShowPickPlayer(true, null, null);
        // The extra players were added directly on the backend, so the app's list has to be loaded
        // again before it knows the limit is reached. The callbacks stay empty because the next
        // line polls the count.
        NubiroDLLManager.GetAllPlayersList(NubiroDLLManager.GetAuthToken(), _ => { }, (_, _) => { });
        app.Until(() => NubiroDLLManager.PlayersCount() == limit);
        pick.NewPlayer();
        Assert.True(Press.PopUpShown(app));
        Assert.False(Press.Shown(app, Creator + "CreatePlayerScreen"));
        // Close the first pop-up, or it would still be showing and satisfy the check after
        // AddPlayer.
        NubiroPopUp.instance!.HandlePopUp(false);
        pick.AddPlayer();
        Assert.True(Press.PopUpShown(app));
        Assert.False(Press.Shown(app, Creator + "CreatePlayerScreen"));
    }
}
