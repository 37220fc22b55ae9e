/*
 * Runs the menu and puzzle scenes in a HostWorld at the sizes listed in MenuButtonTests.Shapes and
 * measures where their parts land. One test sets the size before the scenes load; the other
 * changes it while they run. CheckMenu works in screen pixels and CheckPuzzle in the camera's
 * world units; both read the static Screen and the live scene, so the scene must be loaded first.
 * They append to a list instead of asserting, so a failing test names every misfit it met. As the
 * screen size is static, both tests put back 1280x720 in a finally.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// The menu and the puzzle at every window shape (4:3, 16:10, 16:9, 21:9) and after a resize while the scene runs:
/// every button inside the window, the carousel's neighbours in sight, the puzzle's box and board on the screen and
/// its background reaching every edge.
/// </summary>
public class WindowShapeTests
{
    /// <summary>
    /// Turns the shared tuples into typed rows, so each shape runs and fails as a test case of its
    /// own.
    /// </summary>
    public static TheoryData<int, int> Shapes()
    {
        var d = new TheoryData<int, int>();
        foreach (var (w, h) in MenuButtonTests.Shapes) d.Add(w, h);
        return d;
    }

    /// <summary>
    /// Maps two opposite corners to the screen and sorts them, because a flipping transform can
    /// swap them: corners landing at (10, 200) and (110, 150) give origin (10, 150) and size 100 x
    /// 50. Two corners are enough only while the transform does not rotate.
    /// </summary>
    private static Rect ScreenRectOf(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>
    /// Half a pixel of slack absorbs rounding: an edge at -0.4 passes, one at -0.6 does not.
    /// </summary>
    private static bool Inside(Rect r) => r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= Screen.Width + 0.5f && r.YMax <= Screen.Height + 0.5f;

    /// <summary>
    /// Horizontal overlap with the window, ignoring height. At 1280 wide, 1200..1500 gives 80,
    /// while 1300..1500 would give -20 and is raised to 0.
    /// </summary>
    private static float VisibleWidth(Rect r) => Math.Max(0, Math.Min(Screen.Width, r.XMax) - Math.Max(0, r.XMin));

    private static void CheckMenu(List<string> faults)
    {
        var manager = GameObject.FindObjectOfType<ScreenManagerScript>()!;
        var snap = GameObject.FindObjectOfType<HorizontalScrollSnap>()!;
        var shape = $"{Screen.Width}x{Screen.Height}";
        // The main menu's own buttons, and the cut buttons whole.
        foreach (var h in manager.screenMainMenu.GetComponentsInChildren<ClickHandler>())
        {
            // Buttons within the carousel may hang over the window's edge with their page; its
            // pictures are measured below instead.
            if (h.Transform.PathName.Contains("/Carousel/")) continue;
            var r = ScreenRectOf((RectTransform)h.Transform);
            if (!Inside(r)) faults.Add($"{shape}: {h.Transform.PathName} reaches outside the window ({r.XMin:0}..{r.XMax:0}, {r.YMin:0}..{r.YMax:0})");
        }
        var page = snap.CurrentPage;
        var centre = ScreenRectOf(snap.tmpImages[page]);
        if (!Inside(centre)) faults.Add($"{shape}: the centred picture reaches outside the window");
        // The pictures are indexed without a range check, so the current page must have a
        // neighbour on both sides.
        foreach (var n in new[] { page - 1, page + 1 })
        {
            var seen = VisibleWidth(ScreenRectOf(snap.tmpImages[n]));
            if (seen < 0.05f * Screen.Width) faults.Add($"{shape}: the neighbouring picture {n} shows only {seen:0} px");
        }
        // The windows, brought in as they come (their hidden place is above the screen), stay inside.
        foreach (var window in new[] { manager.windowParent, manager.windowOption, manager.windowQuit, manager.windowInstructions, manager.windowAbout })
        {
            // The position is put back after measuring, since the resize test calls this again on
            // the same running scene.
            var was = window.AnchoredPosition;
            window.AnchoredPosition = Vector2.Zero;
            var r = ScreenRectOf(window);
            if (!Inside(r)) faults.Add($"{shape}: {window.Name} reaches outside the window");
            window.AnchoredPosition = was;
        }
    }

    private static void CheckPuzzle(List<string> faults)
    {
        var cam = Camera2D.Main!;
        var shape = $"{Screen.Width}x{Screen.Height}";
        var view = cam.WorldSize;
        var c = cam.Transform.Position;
        var lo = new Vector2(c.X - view.X / 2, c.Y - view.Y / 2);
        var hi = new Vector2(c.X + view.X / 2, c.Y + view.Y / 2);
        foreach (var name in new[] { "Box", "Frame" })
        {
            var b = GameObject.FindByName(name)!.GetComponent<SpriteRenderer>()!.Bounds;
            if (b.Min.X < lo.X || b.Max.X > hi.X || b.Min.Y < lo.Y || b.Max.Y > hi.Y)
                faults.Add($"{shape}: the puzzle's {name} reaches outside the window");
        }
        var bg = GameObject.FindByName("Background")!.GetComponent<SpriteRenderer>()!.Bounds;
        // The reverse of the test above: the background must cover the view, not fit in it. With
        // the view's left edge at -8, a background starting at -7.995 passes and one at -7.9
        // leaves a band.
        if (bg.Min.X > lo.X + 0.01f || bg.Max.X < hi.X - 0.01f || bg.Min.Y > lo.Y + 0.01f || bg.Max.Y < hi.Y - 0.01f)
            faults.Add($"{shape}: the puzzle's background leaves bands ({bg.Min.X:0.00}..{bg.Max.X:0.00} x {bg.Min.Y:0.00}..{bg.Max.Y:0.00} in a view of {lo.X:0.00}..{hi.X:0.00} x {lo.Y:0.00}..{hi.Y:0.00})");
        // The expected size comes from the camera's present aspect, so a size kept from an earlier
        // shape shows up here.
        var size = ResizeCameraSize.SizeFor(cam.Aspect);
        if (Math.Abs(cam.OrthographicSize - size) > 1e-4f) faults.Add($"{shape}: camera size {cam.OrthographicSize} instead of {size}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_and_the_puzzle_fit_the_window(int width, int height)
    {
        using var w = new HostWorld();
        try
        {
            Screen.SetSize(width, height);
            var faults = new List<string>();
            GameDataManager.Ensure().iActualPage = 5;
            SceneManager.LoadScene(HostGameScenes.Menu);
            w.Host.Step(3);
            w.Host.StepSeconds(1);
            CheckMenu(faults);
            foreach (var mode in new[] { 0, 2 })
            {
                w.OpenPuzzle(mode, 3);
                CheckPuzzle(faults);
            }
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void A_window_resized_while_a_scene_runs_fits_its_new_shape()
    {
        using var w = new HostWorld();
        try
        {
            var faults = new List<string>();
            GameDataManager.Ensure().iActualPage = 5;
            SceneManager.LoadScene(HostGameScenes.Menu);
            w.Host.Step(3);
            w.Host.StepSeconds(1);
            // Going backwards leaves the window at the first shape, which is the size the puzzle
            // then opens at.
            foreach (var (width, height) in MenuButtonTests.Shapes.Reverse())
            {
                Screen.SetSize(width, height);
                // The scene is not reloaded: these steps are its only chance to follow the new
                // size before it is measured.
                w.Host.Step(2);
                CheckMenu(faults);
            }
            w.OpenPuzzle(1, 3);
            foreach (var (width, height) in MenuButtonTests.Shapes)
            {
                Screen.SetSize(width, height);
                w.Host.Step(2);
                CheckPuzzle(faults);
            }
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally { Screen.SetSize(1280, 720); }
    }
}
