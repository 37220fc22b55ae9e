/*
 * Follows the app from scene to scene: boot, loader, menu, puzzle, and the menu's windows with the
 * parental gate in front of settings and quitting. Most tests load the menu directly, step three
 * frames so that its objects exist, and then click through UiTestDriver by object path or send
 * Escape. The waits matter, because windows and pictures are animated and input during an
 * animation is handled differently. Results are read from the active scene, from
 * ScreenManagerScript's screens and from the stored settings.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame.Tests;

public class SceneFlowTests
{
    /// <summary>
    /// Throws with the object's name, so a missing canvas is reported here and not as a null
    /// reference in a later click.
    /// </summary>
    private static GameObject Canvas(string name) => GameObject.FindByName(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void Boot_goes_to_the_loader_which_opens_the_menu_only_after_the_load_and_the_fade()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(0);
        w.Host.Step(3);
        Assert.Equal(HostGameScenes.Loader, SceneManager.GetActiveScene().Name);
        // Fetched while the loader scene is still active, since the change to the menu may destroy
        // it; that is why the check below also accepts a destroyed loader.
        var loader = GameObject.FindObjectOfType<OrvelLoading>()!;
        Assert.True(w.Host.RunUntil(() => w.LoadedScenes.Contains(HostGameScenes.Menu), 600));
        Assert.True(loader.Activated || loader.IsDestroyed);
        Assert.NotNull(GameDataManager.instance);
        Assert.NotNull(Sound.SoundManagerScript.instance);
        // The menu came after 1 s wait, the fade in, the load, 0.25 s and the fade out.
        Assert.True(Time.GameTime >= 1f + 0.25f + 0.25f);
    }

    [Fact]
    public void Tapping_the_centred_picture_starts_the_puzzle_with_the_chosen_cut()
    {
        using var w = new HostWorld();
        // Must be set before the menu loads, because the carousel opens on the stored page.
        GameDataManager.Ensure().iActualPage = 3;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var canvas = Canvas("MenuCanvas");
        var snap = GameObject.FindObjectOfType<HorizontalScrollSnap>()!;
        Assert.Equal(3, snap.CurrentPage);
        // The cut is chosen before the picture, as the tap on the picture starts the game with the
        // mode selected by then.
        UiTestDriver.Click(w.Host, canvas, "screenMainMenu/CutButtons/Cut6x4/Button");
        Assert.Equal(2, GameDataManager.instance!.iSelectedMode);
        UiTestDriver.Click(w.Host, canvas, "screenMainMenu/Carousel/Content/Page3/Holder");
        // The puzzle opens only after the picture's press animation, so the scene is awaited for
        // up to 120 frames.
        Assert.True(w.Host.RunUntil(() => SceneManager.GetActiveScene().Name == HostGameScenes.Puzzle, 120));
        w.Host.Step(2);
        var board = GameObject.FindObjectOfType<PuzzleScript>()!;
        // 24 pieces show that the chosen 6x4 cut, mode 2, reached the board.
        Assert.Equal(24, board._pieces.Length);
        Assert.Equal(1, PlatformServices.Settings.GetInt(Menu.GameStarts.NumTimesPlayedKey));
    }

    [Fact]
    public void Back_while_the_tapped_picture_still_animates_opens_the_gate_and_the_start_is_dropped()
    {
        using var w = new HostWorld();
        GameDataManager.Ensure().iActualPage = 3;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        // Lets the menu finish appearing, so the only animation under way at Escape is that of the
        // tapped picture.
        w.Host.StepSeconds(0.5);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        // Noted beforehand, so the check is that nothing was added, whatever the record already
        // held.
        var starts = Menu.GameStarts.Record.Starts;
        UiTestDriver.Click(w.Host, Canvas("MenuCanvas"), "screenMainMenu/Carousel/Content/Page3/Holder");
        w.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        w.Host.Step();
        Assert.True(manager.screenParent.ActiveSelf);
        // Past the press's animation: the gate holds the menu, no game started (nor its questions asked).
        w.Host.StepSeconds(1.5);
        Assert.True(manager.screenParent.ActiveSelf);
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
        Assert.Equal(starts, Menu.GameStarts.Record.Starts);
        Assert.Equal(0, PlatformServices.Settings.GetInt(Menu.GameStarts.NumTimesPlayedKey));
    }

    [Fact]
    public void Tapping_a_neighbour_picture_scrolls_to_it_instead_of_starting()
    {
        using var w = new HostWorld();
        GameDataManager.Ensure().iActualPage = 5;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var snap = GameObject.FindObjectOfType<HorizontalScrollSnap>()!;
        // Calls the carousel's click handler with the neighbour's page. As page 5 is centred, 6
        // must only scroll.
        snap.click(6);
        w.Host.StepSeconds(2);
        Assert.Equal(6, snap.CurrentPage);
        // The page reached is stored as well, which is what a reloaded menu would open on.
        Assert.Equal(6, GameDataManager.instance!.iActualPage);
        Assert.Equal(HostGameScenes.Menu, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_carousel_moves_on_after_every_third_bounce()
    {
        using var w = new HostWorld();
        GameDataManager.Ensure().iActualPage = 0;
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var snap = GameObject.FindObjectOfType<HorizontalScrollSnap>()!;
        // No input is given: the carousel is still on page 0 after 9 s and has moved to page 1 by
        // 17 s.
        w.Host.StepSeconds(9);
        Assert.Equal(0, snap.CurrentPage);
        w.Host.StepSeconds(8);
        Assert.Equal(1, snap.CurrentPage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gate_opens_settings_on_the_right_answer_and_returns_to_the_menu_on_a_wrong_one(bool right)
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        w.Host.StepSeconds(0.5);
        var canvas = Canvas("MenuCanvas");
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        UiTestDriver.Click(w.Host, canvas, "screenMainMenu/Button_settingsHolder/Button_settings");
        w.Host.StepSeconds(0.6);
        Assert.True(manager.screenParent.ActiveSelf);
        // The kit's home button is hidden while the gate is up. It comes back with the main menu
        // after a wrong answer, but not with the settings.
        Assert.False(manager.nubiroHomeBtn!.ActiveSelf);
        var q = manager.Question!;
        Assert.Equal(q.Text, manager.questionText!.Value);
        // For the wrong case, takes the first of the three buttons whose answer is not the sum:
        // with sum 7 and answers 7, 4, 9 that is button 1.
        var idx = right ? q.CorrectButtonIdx : Enumerable.Range(0, 3).First(i => q.Answers[i] != q.Sum);
        UiTestDriver.Click(w.Host, canvas, "screenParent/windowParent/Content/Buttons/" + ParentalGateQuestion.ButtonNames[idx]);
        // Long enough for the gate to close and the next screen to take its place.
        w.Host.StepSeconds(1.2);
        Assert.False(manager.screenParent.ActiveSelf);
        Assert.Equal(right, manager.screenOptions.ActiveSelf);
        Assert.Equal(!right, manager.screenMainMenu.ActiveSelf);
        Assert.Equal(!right, manager.nubiroHomeBtn.ActiveSelf);
    }

    [Fact]
    public void Back_on_the_main_menu_opens_the_gate_for_quitting()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        w.Host.StepSeconds(0.5);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        w.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        w.Host.Step();
        Assert.True(manager.screenParent.ActiveSelf);
        // The gate remembers where a right answer leads; 1 is the way to the quit screen, as the
        // end of this test shows.
        Assert.Equal(1, manager._nextMode);
        // Back while the window still moves does nothing.
        w.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        w.Host.Step();
        Assert.True(manager.screenParent.ActiveSelf);
        // The window must have stopped moving before its answer buttons are used.
        w.Host.StepSeconds(0.6);
        var canvas = Canvas("MenuCanvas");
        UiTestDriver.Click(w.Host, canvas, "screenParent/windowParent/Content/Buttons/" + ParentalGateQuestion.ButtonNames[manager.correctButtonIdx]);
        w.Host.StepSeconds(1.2);
        Assert.True(manager.screenQuit.ActiveSelf);
        UiTestDriver.Click(w.Host, canvas, "screenQuit/windowQuit/Button_yes");
        // The platform device counts the request, so the test can check quitting without the
        // process ending.
        Assert.Equal(1, PlatformServices.Device.QuitCount);
    }

    [Fact]
    public void Back_right_after_the_menu_appears_opens_the_gate_over_a_dimmed_menu()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        // Unlike the other tests there is no half-second wait here, so that the two shadow
        // animations overlap.
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        // The menu's own undim is still under way when the gate opens.
        w.Pointer.Key(Nubiro.Engine.Input.KeyCode.Escape);
        w.Host.StepSeconds(1);
        Assert.True(manager.screenParent.ActiveSelf);
        Assert.True(manager.globalShadow.Transform.Parent.GameObject.ActiveSelf);
        // Half dark is the gate's own dimming. Had the older undim finished last, the shadow would
        // be lighter or switched off.
        Assert.Equal(0.5f, manager.globalShadow.Color.A, 3);
    }

    [Fact]
    public void Window_texts_lie_inside_their_panels_and_every_title_ribbon_has_its_text()
    {
        using var w = new HostWorld();
        SceneManager.LoadScene(HostGameScenes.Menu);
        w.Host.Step(3);
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        foreach (var window in new[] { manager.windowParent, manager.windowOption, manager.windowQuit, manager.windowInstructions, manager.windowAbout })
        {
            // The panel's inner area in its own units: the window less its frame on every side.
            var inner = window.Rect;
            var b = MenuScene.WindowBorder;
            // Texts may sit in nested, scaled parents, so their corners are taken to the screen
            // and from there into the window's own units.
            Assert.True(Matrix3x2.Invert(window.LocalToScreen, out var toWindow));
            // The windows are closed at this point, so inactive texts have to be included or
            // nothing would be checked.
            foreach (var text in window.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                var rt = text.RectTransform;
                // A title sits on the ribbon and not in the panel's inner area, so it only has to
                // be filled.
                if (rt.Parent?.Name == "Title")
                {
                    Assert.False(string.IsNullOrEmpty(text.Value), $"{window.Name}: empty title ribbon");
                    continue;
                }
                var r = rt.Rect;
                // Two opposite corners give the full width of a text that is not rotated.
                foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height) })
                {
                    var p = Vector2.Transform(Vector2.Transform(corner, rt.LocalToScreen), toWindow);
                    // Allows half a unit for rounding. A window from x = -200, 400 wide with a
                    // border of 20, leaves -180 to 180 for its texts.
                    Assert.True(p.X >= inner.X + b - 0.5f && p.X <= inner.X + inner.Width - b + 0.5f,
                        $"{window.Name}/{rt.Name} reaches x = {p.X:0} over the panel's frame ({inner.X + b:0} to {inner.X + inner.Width - b:0})");
                }
            }
        }
    }
}
