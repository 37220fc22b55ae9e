/*
 * Checks, for each menu screen at each window shape, that every button visible there can be hit at
 * the middle of its visible part and that the press has the expected effect. The test first builds
 * a Menu only to list the screen's buttons as paths below the canvas, then builds a new Menu for
 * each path, raycasts at the button's visible centre, clicks there and lets ActionOf judge the
 * resulting state. Paths carry over between the two because both menus are built from the same
 * page, cut and size. Window size, settings and game data are reached through statics, so one Menu
 * must be disposed before the next is built.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Every button of every menu screen, pressed where a child presses it: in the middle of what is seen of it.
/// Nothing drawn later may lie over it there, and the press must do the button's own work.
/// </summary>
public class MenuButtonTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The menu's screens, each reached the way a grown-up reaches it.</summary>
    public enum MenuScreen { Main, Gate, Settings, Quit, Instructions, About }

    /// <summary>The window shapes the menu is pressed at: 4:3, 16:10, 16:9, 21:9.</summary>
    public static readonly (int W, int H)[] Shapes = [(960, 720), (1152, 720), (1280, 720), (1680, 720)];

    /// <summary>
    /// Crosses the six screens with the four shapes, giving 24 test cases; a value added to
    /// MenuScreen joins in by itself, but falls to the last arm of PanelOf unless it gets its own
    /// there.
    /// </summary>
    public static TheoryData<MenuScreen, int, int> Screens()
    {
        var d = new TheoryData<MenuScreen, int, int>();
        foreach (var s in Enum.GetValues<MenuScreen>())
            foreach (var (w, h) in Shapes) d.Add(s, w, h);
        return d;
    }

    /// <summary>
    /// Shared by the constructor, which opens the carousel on this page, and by ActionOf, which
    /// expects a press on this page to start the puzzle and a press on another page only to scroll
    /// to it.
    /// </summary>
    private const int StartPage = 5;

    /// <summary>A menu at a window size, on page 5, with the 4x3 cut chosen, brought to a screen and left to settle.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly HostWorld World;
        public readonly ScreenManagerScript Manager;
        public readonly GameObject Canvas;

        public Menu(MenuScreen screen, int width, int height)
        {
            World = new HostWorld();
            Screen.SetSize(width, height);
            SoundManagerScript.Create();
            var data = GameDataManager.Ensure();
            // Page and cut are set before the menu loads, so that it comes up with them;
            // ActionOf's carousel and cut checks rest on these two values.
            data.iActualPage = StartPage;
            data.iSelectedMode = 1;
            SceneManager.LoadScene(HostGameScenes.Menu);
            World.Host.Step(3);
            World.Host.StepSeconds(1);
            // Both are looked up before the switch, because Open reads the gate's right answer
            // from Manager and Press finds its buttons below Canvas.
            Manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
            Canvas = GameObject.FindByName("MenuCanvas")!;
            // Main has no case, as the loaded menu already shows it. Instructions and About are
            // opened from the settings, so they pass the gate first.
            switch (screen)
            {
                case MenuScreen.Gate: Open("Button_settings", answer: false); break;
                case MenuScreen.Settings: Open("Button_settings", answer: true); break;
                case MenuScreen.Quit: Open("Button_quit", answer: true); break;
                case MenuScreen.Instructions: Open("Button_settings", answer: true); Press("screenOptions/windowOption/Button_instructions"); break;
                case MenuScreen.About: Open("Button_settings", answer: true); Press("screenOptions/windowOption/Button_about"); break;
            }
        }

        private void Open(string mainButton, bool answer)
        {
            Press("screenMainMenu/" + mainButton + "Holder/" + mainButton);
            // The right answer's index is read only now, after the press above has opened the
            // gate.
            if (answer) Press("screenParent/windowParent/Content/Buttons/" + ParentalGateQuestion.ButtonNames[Manager.correctButtonIdx]);
        }

        private void Press(string path)
        {
            UiTestDriver.Click(World.Host, Canvas, path);
            // Gives the opened window time to settle, so the next press meets it at rest.
            World.Host.StepSeconds(1.5);
        }

        public void Dispose()
        {
            // The size is static and would outlast this world, so it is put back for whatever runs
            // next.
            Screen.SetSize(1280, 720);
            World.Dispose();
        }
    }

    /// <summary>The panel of each screen, whose buttons are the screen's.</summary>
    private static string PanelOf(MenuScreen s) => s switch
    {
        MenuScreen.Main => "screenMainMenu",
        MenuScreen.Gate => "screenParent",
        MenuScreen.Settings => "screenOptions",
        MenuScreen.Quit => "screenQuit",
        MenuScreen.Instructions => "screenInstructions",
        _ => "screenAbout",
    };

    /// <summary>Buttons of a screen with a part of them on the screen, by their path below the menu canvas.</summary>
    private static List<string> VisibleButtons(Menu m, MenuScreen s)
    {
        var panel = m.Canvas.Transform.Find(PanelOf(s))!;
        var result = new List<string>();
        foreach (var handler in panel.GameObject.GetComponentsInChildren<ClickHandler>())
        {
            if (!handler.GameObject.ActiveInHierarchy) continue;
            // A button scrolled or placed wholly outside the window cannot be pressed and is left
            // out; one that is partly visible stays in.
            if (VisibleCentre((RectTransform)handler.Transform) is null) continue;
            result.Add(PathBelow(m.Canvas.Transform, handler.Transform));
        }
        return result;
    }

    private static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        // Climbs from the button up to the root, which is left out, so the names come in reverse
        // order. For the settings button the result is
        // screenMainMenu/Button_settingsHolder/Button_settings.
        for (var x = t; x is not null && x != root; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The centre of the part of a rect that lies on the screen, or null when none does.</summary>
    private static Vector2? VisibleCentre(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        // Two opposite corners are enough for an unrotated rect; the Min and Max below put them in
        // order even if the matrix flips an axis.
        Span<Vector2> c = [Vector2.Transform(new Vector2(r.XMin, r.YMin), m), Vector2.Transform(new Vector2(r.XMax, r.YMax), m)];
        var x0 = Math.Max(0, Math.Min(c[0].X, c[1].X));
        var x1 = Math.Min(Screen.Width, Math.Max(c[0].X, c[1].X));
        var y0 = Math.Max(0, Math.Min(c[0].Y, c[1].Y));
        var y1 = Math.Min(Screen.Height, Math.Max(c[0].Y, c[1].Y));
        // Less than a pixel in either direction counts as not visible. A rect from x = -100 to 60
        // is clipped to 0 to 60, so its centre is pressed at x = 30, not at -20.
        if (x1 - x0 < 1 || y1 - y0 < 1) return null;
        return new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>The work each button does, seen in the state of the game after its press.</summary>
    private static Func<Menu, string?> ActionOf(string path, MenuScreen screen)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        // The music and sound checks read with a default of -1, so a setting that was never
        // written does not pass for one switched off.
        var settings = PlatformServices.Settings;
        // A check returns null when the state is right, and otherwise the text that goes into the
        // fault.
        string? Expect(bool ok, string what) => ok ? null : what;
        if (path.Contains("/Carousel/"))
        {
            // The page number is what follows the four letters of the path's Page part: Page7
            // gives 7. A count of one loaded scene means that nothing was loaded after the menu
            // itself.
            var page = int.Parse(path.Split('/').First(p => p.StartsWith("Page", StringComparison.Ordinal))[4..]);
            if (page == StartPage) return m => Expect(m.World.LoadedScenes.Contains(HostGameScenes.Puzzle), "the centred picture should start the puzzle");
            return m => Expect(GameObject.FindObjectOfType<HorizontalScrollSnap>()!.CurrentPage == page && m.World.LoadedScenes.Count == 1,
                $"the picture of page {page} should come to the centre");
        }
        if (path.Contains("/CutButtons/"))
        {
            var mode = path.Contains("Cut3x2") ? 0 : path.Contains("Cut4x3") ? 1 : 2;
            // Cut 1 is already chosen by the constructor, so its press must leave the choice alone
            // and load no scene.
            if (mode == 1) return m => Expect(GameDataManager.instance!.iSelectedMode == 1 && m.World.LoadedScenes.Count == 1, "the chosen cut stays chosen");
            return m => Expect(GameDataManager.instance!.iSelectedMode == mode, $"cut {mode} should be chosen");
        }
        // Only the name decides here, since no arm tests the screen. A button without an arm gets
        // a check that fails, so a new button cannot slip through untested.
        return (screen, name) switch
        {
            (_, "Button_settings") => m => Expect(m.Manager.screenParent.ActiveSelf && m.Manager._nextMode == 0, "the gate should open for the settings"),
            (_, "Button_quit") => m => Expect(m.Manager.screenParent.ActiveSelf && m.Manager._nextMode == 1, "the gate should open for quitting"),
            (_, "Button_puzzle") => m => Expect(m.World.LoadedScenes.Contains(HostGameScenes.Puzzle), "the puzzle should start"),
            (_, "b1" or "b2" or "b3") => m =>
            {
                // Runs after the press. The gate on this screen was opened for the settings, so
                // the right answer must show them and a wrong one the main menu.
                var right = ParentalGateQuestion.ButtonNames[m.Manager.correctButtonIdx] == name;
                return Expect(!m.Manager.screenParent.ActiveSelf && m.Manager.screenOptions.ActiveSelf == right && m.Manager.screenMainMenu.ActiveSelf == !right,
                    right ? "the right answer should open the settings" : "a wrong answer should go back to the menu");
            },
            (_, "buttonQuit2") => m => Expect(!m.Manager.screenParent.ActiveSelf && m.Manager.screenMainMenu.ActiveSelf, "the gate should close"),
            (_, "buttonOption") => m => Expect(!m.Manager.screenOptions.ActiveSelf && m.Manager.screenMainMenu.ActiveSelf, "the settings should close"),
            (_, "Button_music") => m => Expect(settings.GetInt("music", -1) == 0, "the music should be off"),
            (_, "Button_sounds") => m => Expect(settings.GetInt("sfx", -1) == 0, "the sounds should be off"),
            (_, "Button_instructions") => m => Expect(m.Manager.screenInstructions.ActiveSelf && !m.Manager.screenOptions.ActiveSelf, "the instructions should open"),
            (_, "Button_about") => m => Expect(m.Manager.screenAbout.ActiveSelf && !m.Manager.screenOptions.ActiveSelf, "the about window should open"),
            (_, "buttonInstructionsQuit") => m => Expect(!m.Manager.screenInstructions.ActiveSelf && m.Manager.screenOptions.ActiveSelf, "back to the settings"),
            (_, "buttonAboutQuit") => m => Expect(!m.Manager.screenAbout.ActiveSelf && m.Manager.screenOptions.ActiveSelf, "back to the settings"),
            (_, "Button_yes") => m => Expect(PlatformServices.Device.QuitCount == 1, "the game should quit"),
            // The kit's entry: without the kit in this world there is no home screen, so the menu stays as it was.
            (_, "nubiroHomeBtn") => m => Expect(!Nubiro.UI.NubiroUI.IsSdkOpen && m.Manager.screenMainMenu.ActiveSelf, "without the kit the menu should stay"),
            (_, "Button_no") => m => Expect(!m.Manager.screenQuit.ActiveSelf && m.Manager.screenMainMenu.ActiveSelf, "back to the menu"),
            _ => _ => $"no action is known for '{path}': add it to this test",
        };
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_answers_a_press_on_the_middle_of_what_is_seen_of_it(MenuScreen screen, int width, int height)
    {
        List<string> buttons;
        // The probe is disposed at once; only the path strings outlive it.
        using (var probe = new Menu(screen, width, height)) buttons = VisibleButtons(probe, screen);
        // Without this, a screen that listed no buttons would pass with nothing pressed.
        Assert.NotEmpty(buttons);
        output.WriteLine($"{screen} {width}x{height}: " + string.Join(", ", buttons));
        var faults = new List<string>();
        foreach (var path in buttons)
        {
            // A press can start the puzzle, close the window or change a setting, so each button
            // gets a menu of its own.
            using var m = new Menu(screen, width, height);
            var rt = (RectTransform)m.Canvas.Transform.Find(path)!;
            var at = VisibleCentre(rt)!.Value;
            var hit = EventSystem.Of(m.World.Runtime).Raycast(at)?.GameObject;
            // The topmost object hit need not be the button itself, so the comparison is with the
            // object that would handle a click on it.
            var receiver = hit is null ? null : EventSystem.GetEventHandler<IPointerClickHandler>(hit);
            if (receiver != rt.GameObject)
            {
                faults.Add($"{screen} {width}x{height}: '{path}' at ({at.X:0}, {at.Y:0}) is covered by '{(hit is null ? "nothing" : PathBelow(m.Canvas.Transform, hit.Transform))}'");
                // A covered button is not clicked, as the press would go to something else; the
                // loop goes on, so one run reports the faults of all the buttons.
                continue;
            }
            var check = ActionOf(path, screen);
            UiTestDriver.ClickAt(m.World.Host, at);
            // Leaves time for scrolling, window changes and scene loads before the state is
            // judged.
            m.World.Host.StepSeconds(2.5);
            if (check(m) is { } wrong) faults.Add($"{screen} {width}x{height}: '{path}' pressed at ({at.X:0}, {at.Y:0}): {wrong}");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
