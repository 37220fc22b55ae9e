/*
 * Drives the home screen's Play button, recommended games and sign-out against a scripted test
 * backend, checking both the requests sent and the screen left behind. A test scripts replies,
 * presses a control by its path, steps the host until a condition holds, then reads the request
 * log, the errors and the overlay. LaunchShown clears the requests made during launch, so Road
 * starts at the next press, while LaunchShownKeepScripts leaves the log as it is. Replies for Play
 * are scripted after the launch; those for icons and recommendations are scripted before it,
 * because the launch itself asks for them.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>Play's subtopic chain and its failures, the recommended games' failures, and sign-out, against the test backend.</summary>
public sealed class PlayAndGamesTests(BackendFixture backend) : DeviceLaunchTests(backend, "hubplay")
{
    private const string Root = HomeScreenTests.Root;
    private const string Current = "/apis/userservice/v1/player/subtopic";
    private Family? _family;

    /// <summary>
    /// The family record is written before launching, so the app finds a known player on the
    /// device. ShowPanel then needs the two frames that follow it before a press can rely on the
    /// panel.
    /// </summary>
    private BootWorld LaunchShown()
    {
        _family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, _family.Record());
        LaunchOnDevice();
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(_world);
        NubiroHomeGameScreen.Instance!.ShowPanel();
        _world.Host.Step(2);
        _backend.ClearRequests();
        return _world;
    }

    /// <summary>
    /// Keeps the service calls and leaves out others, such as the icons under /media/, which would
    /// shift the positions the tests index by.
    /// </summary>
    private List<LoggedCall> Road() => _backend.All().Where(c => c.path.StartsWith("/apis/", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_current_subtopic_outside_the_progression_moves_the_player_to_its_first_entry_and_asks_again()
    {
        var app = LaunchShown();
        // With no count given, the script answers a single GET. The repeated GET after the move
        // gets the backend's own value, and that lets Play finish without an error.
        _backend.Script(Current, 200, "{\"Subtopic\":\"not-in-the-list\",\"topic\":\"x\",\"subtopic_name\":\"x\"}", method: "GET");
        Press.Click(app, Root + "KidsPanel/PlayButton");
        app.Until(() => !NubiroUI.IsSdkOpen);
        var road = Road().Select(c => c.method + " " + c.path).ToList();
        // Position 0 is not checked. From there the chain is 1 the foreign subtopic read, 2 the
        // move to the first entry, 3 the second read, 4 the question request.
        Assert.Equal("GET " + Current, road[1]);
        Assert.Equal("PUT " + Current, road[2]);
        Assert.Equal("GET " + Current, road[3]);
        Assert.Contains(NubiroDLLManager.FirstMathSubtopic(), Road()[2].body);
        Assert.Contains("question", road[4]);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_backend_that_keeps_a_foreign_subtopic_ends_after_three_moves_with_an_error_and_a_usable_screen()
    {
        var app = LaunchShown();
        // Ten foreign replies outnumber the permitted moves, so the loop has to end through
        // MaxSubtopicMoves and not because the backend recovers.
        _backend.Script(Current, 200, "{\"Subtopic\":\"not-in-the-list\"}", method: "GET", count: 10);
        Press.Click(app, Root + "KidsPanel/PlayButton");
        app.Until(() => app.Errors.Count > 0);
        Assert.Equal(NubiroHomeGameScreen.MaxSubtopicMoves, Road().Count(c => c.method == "PUT"));
        Assert.True(Press.Shown(app, Root));
        Assert.False(app.Overlay.GetToggleStatus());
    }

    /// <summary>
    /// Covers a valid reply with nothing in it, a body that cannot be parsed, and two error
    /// statuses. The SDK must still be open afterwards, since closing it would hand the screen back
    /// to the game with no question to play.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"questionprogressionlist\":[]}")]
    [InlineData(200, "not json")]
    [InlineData(500, "{\"message\":\"down\"}")]
    [InlineData(400, "")]
    public void A_damaged_or_failed_progression_releases_the_overlay_and_reports_the_error(int status, string body)
    {
        var app = LaunchShown();
        _backend.Script("/apis/productservice/v1/question/progression", status, body, count: 2);
        Press.Click(app, Root + "KidsPanel/PlayButton");
        app.Until(() => app.Errors.Count > 0);
        Press.Settle(app);
        Assert.True(Press.Shown(app, Root));
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.False(app.Overlay.GetToggleStatus());
    }

    [Fact]
    public void A_401_on_the_question_batch_refreshes_once_and_resends_the_same_step()
    {
        var app = LaunchShown();
        _backend.Script("/apis/productservice/v1/question", 401, "{\"message\":\"expired\"}", method: "POST");
        Press.Click(app, Root + "KidsPanel/PlayButton");
        app.Until(() => !NubiroUI.IsSdkOpen);
        var paths = Road().Select(c => c.path).ToList();
        Assert.Single(paths, p => p.EndsWith("/refresh/token", StringComparison.Ordinal));
        // Two calls are the refused one and its resend. Matching on the end of the path keeps the
        // progression call, which continues after "/question", out of the count.
        Assert.Equal(2, paths.Count(p => p.EndsWith("/question", StringComparison.Ordinal)));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_failed_icon_leaves_its_tile_without_a_picture_and_the_chain_goes_on()
    {
        _backend.Script("/media/icons/nubiro-letters.png", 404, "", count: 5);
        var app = LaunchShownKeepScripts();
        var tiles = NubiroHomeGameScreen.Instance!.GameLinkButtons;
        Assert.Equal(4, tiles.Count);
        // Index 2 lost its picture and index 3 still loaded, so one failure neither stops the
        // later tiles nor shifts their places in the list.
        Assert.False(tiles[2]!.GameObject.ActiveSelf);
        Assert.True(tiles[3]!.GameObject.ActiveSelf);
        Assert.False(app.Overlay.GetToggleStatus());
    }

    private BootWorld LaunchShownKeepScripts()
    {
        _family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, _family.Record());
        LaunchOnDevice();
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(_world);
        return _world;
    }

    /// <summary>
    /// The launch waits for AreAllImagesLoaded, so this also proves that the flag is set when the
    /// reply yields no games. The middle case is valid JSON with members of the wrong types.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"message\":\"down\"}")]
    [InlineData(200, "{\"current\":7,\"recommendation\":\"x\"}")]
    [InlineData(200, "<html>")]
    public void A_failed_or_damaged_recommendation_reply_ends_the_chain_and_the_host_button_leaves_no_overlay(int status, string body)
    {
        _backend.Script("/apis/productservice/v1/recommendation/game", status, body, count: 5);
        var app = LaunchShownKeepScripts();
        new GameObject("nubiroHomeBtn").AddComponent<ShowSumoriaScript>().DisplaySumoriaScreen();
        Press.Settle(app);
        Assert.True(Press.Shown(app, Root));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(app.Overlay.FreezeScreen);
    }

    /// <summary>
    /// Three links carry a scheme other than the web's, and the last has no scheme and so is not
    /// absolute. The refusal comes before the parental question, so neither that panel nor the
    /// device's browser may open.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("store.nubiro.example/apps/x")]
    public void A_game_link_that_is_not_an_absolute_web_address_is_refused_and_logged(string link)
    {
        var app = LaunchShownKeepScripts();
        var icon = Press.Canvas(app).Transform.Find(Root + "KidsPanel/KidsScrollView/Viewport/Content/GameButton")!.GameObject.GetComponent<GameIcon>()!;
        icon.gameUrl = link;
        icon.OpenGameLink();
        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("refused the game link", StringComparison.Ordinal));
        Assert.False(Press.Shown(app, "NubiroParentalControl"));
        Assert.Empty(app.Platform.Device.OpenedUrls);
    }

    /// <summary>
    /// The first round answers with the second button and must leave the record unmarked; the
    /// second round confirms. Signing out marks the record and keeps its email.
    /// </summary>
    [Fact]
    public void Sign_out_asks_first_marks_the_record_and_quits_half_a_second_later()
    {
        var app = LaunchShown();
        Press.Click(app, Root + "ParentsPanel/SignOutButton");
        Assert.True(Press.PopUpShown(app));
        Assert.Equal(LocalisationHandler.Localise("Generic_Account_LogoutConfirm"), Press.PopUpText(app));
        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonTwo");
        Assert.False(Press.PopUpShown(app));
        Assert.False(app.Record()!.signout);

        Press.Click(app, Root + "ParentsPanel/SignOutButton");
        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        Assert.True(app.Record()!.signout);
        Assert.Equal(_family!.Email, app.Record()!.email);
        // After 0.3 seconds the half-second delay is still running; after another 0.3 the total is
        // 0.6 and the quit has happened once.
        app.Host.StepSeconds(0.3);
        Assert.Equal(0, app.Platform.Device.QuitCount);
        app.Host.StepSeconds(0.3);
        Assert.Equal(1, app.Platform.Device.QuitCount);
    }
}
