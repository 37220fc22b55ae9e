using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The host game's menu, its windows and the puzzle in the real window at 4:3, 16:10, 16:9 and 21:9, and in a
/// window resized while the scene runs: no plain bands of the camera's clear colour at any edge. The screenshots
/// are kept in host-shapes/ next to the test assembly for a developer to look at.
/// </summary>
public sealed class HostWindowShapeTests(DesktopProcess app) : HostWindowShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int> Shots() => ShotsOf("shot-loader", "shot-menu", "shot-gate");

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void Host_screens_fill_the_window_at_every_shape(string scene, int width, int height) => FillsTheWindow(scene, width, height);

    /// <summary>
    /// The real loader: half a second in, while the overlay is still dark, the card with the icon, the empty bar and
    /// "Loading..." is there; a few frames after the fade begins, the bar is partly filled.
    /// </summary>
    [SkippableFact]
    public void The_loader_shows_its_card_at_once_and_then_the_bar_filling() => LoaderCardThenBar();
}

/// <summary>The settings window and the puzzle of <see cref="HostWindowShapeTests"/> at every shape, beside the menu's screens.</summary>
public sealed class HostWindowShapeSettingsAndPuzzleTests(DesktopProcess app) : HostWindowShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int> Shots() => ShotsOf("shot-settings", "shot-puzzle-0", "shot-puzzle-2");

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void Host_screens_fill_the_window_at_every_shape(string scene, int width, int height) => FillsTheWindow(scene, width, height);
}

/// <summary>The puzzle in near-square, very wide and portrait windows, where the camera grows to keep the box and the board in.</summary>
public sealed class HostPuzzleWindowShapeTests(DesktopProcess app) : HostWindowShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int> Shots()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "shot-puzzle-0", "shot-puzzle-2" })
            foreach (var (w, h) in new[] { (1280, 1024), (2560, 1080), (720, 1280) })
                d.Add(scene, w, h);
        return d;
    }

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_puzzle_fills_the_window_at_every_shape(string scene, int width, int height) => FillsTheWindow(scene, width, height);
}

/// <summary>The host's screens of <see cref="HostWindowShapeTests"/> in a window resized while they run.</summary>
public sealed class HostWindowResizeTests(DesktopProcess app) : HostWindowShots(app), IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("shot-menu", 960, 720)]
    [InlineData("shot-menu", 1680, 720)]
    [InlineData("shot-settings", 960, 720)]
    [InlineData("shot-puzzle-1", 960, 720)]
    [InlineData("shot-puzzle-1", 1680, 720)]
    public void Host_screens_fill_a_window_resized_while_they_run(string scene, int width, int height) => FillsAResizedWindow(scene, width, height);
}

/// <summary>The checks of the host's screens in the window; the classes above run side by side, each with its own display.</summary>
public abstract class HostWindowShots(DesktopProcess app)
{
    /// <summary>What each camera clears to where nothing is drawn: the menu's default and the puzzle's sky.</summary>
    private static readonly Color MenuClear = new(0.19f, 0.3f, 0.47f, 1f);
    private static readonly Color PuzzleClear = new(0.55f, 0.8f, 0.95f, 1f);
    private static readonly Color LoaderClear = new(1f, 0.85f, 0.45f, 1f);

    private static Color ClearOf(string scene) =>
        scene.StartsWith("shot-puzzle", StringComparison.Ordinal) ? PuzzleClear : scene == "shot-loader" ? LoaderClear : MenuClear;

    protected static TheoryData<string, int, int> ShotsOf(params string[] scenes)
    {
        var d = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
            foreach (var (w, h) in new[] { (960, 720), (1152, 720), (1280, 720), (1680, 720) })
                d.Add(scene, w, h);
        return d;
    }

    private static string KeptDir
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "host-shapes");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    private Texture2D Shoot(string name, string scene, int width, int height, int frames, params string[] more)
    {
        var file = Path.Combine(app.OutputDir, name + ".png");
        string[] args = ["--scene-assembly", app.ShotScenesDll, "--scene", scene, "--size", $"{width}x{height}", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", "7", "--no-backend", "--screenshot", file, .. more];
        var r = app.Run(new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(app.OutputDir, "data-" + name) }, args);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written: " + r.Output);
        File.Copy(file, Path.Combine(KeptDir, name + ".png"), overwrite: true);
        return Texture2D.LoadPng(File.ReadAllBytes(file), file) ?? throw new Xunit.Sdk.XunitException("unreadable PNG " + file);
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R8 - b.R8) <= 3 && Math.Abs(a.G8 - b.G8) <= 3 && Math.Abs(a.B8 - b.B8) <= 3;

    /// <summary>Edges (and lines a few pixels in) where most pixels show the bare clear colour: a band.</summary>
    private static List<string> Bands(Texture2D img, Color clear)
    {
        var found = new List<string>();
        foreach (var inset in new[] { 0, 4 })
        {
            void Line(string edge, int count, Func<int, (int X, int Y)> at)
            {
                var bare = 0;
                for (var i = 0; i < count; i++)
                {
                    var (x, y) = at(i);
                    if (Near(img.GetPixel(x, y), clear)) bare++;
                }
                if (bare > count * 0.3) found.Add($"{edge} (+{inset} px): {100 * bare / count}% bare clear colour");
            }
            Line("top", img.Width, i => (i, inset));
            Line("bottom", img.Width, i => (i, img.Height - 1 - inset));
            Line("left", img.Height, i => (inset, i));
            Line("right", img.Height, i => (img.Width - 1 - inset, i));
        }
        return found;
    }

    protected void FillsTheWindow(string scene, int width, int height)
    {
        app.RequireDisplay();
        // The windows open through the gate (frames 30 to 130) and slide in: 200 frames show them at rest.
        var img = Shoot($"{scene}-{width}x{height}", scene, width, height, scene.StartsWith("shot-puzzle", StringComparison.Ordinal) ? 90 : 200, "--draw-last-frame-only");
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);
        var bands = Bands(img, ClearOf(scene));
        Assert.True(bands.Count == 0, $"{scene} at {width}x{height}: " + string.Join("; ", bands));
    }

    protected void FillsAResizedWindow(string scene, int width, int height)
    {
        app.RequireDisplay();
        var img = Shoot($"{scene}-resized-to-{width}x{height}", scene, 1280, 720, 200, "--resize-at", "60", $"{width}x{height}", "--draw-last-frame-only");
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);
        var bands = Bands(img, ClearOf(scene));
        Assert.True(bands.Count == 0, $"{scene} resized to {width}x{height}: " + string.Join("; ", bands));
    }

    protected void LoaderCardThenBar()
    {
        app.RequireDisplay();
        var dark = Shoot("loader-at-0.5s", "OrvelLoading", 1280, 720, 30);
        var card = dark.GetPixel(640, 380);
        Assert.True(card.R8 > 200 && card.G8 > 200, $"no card in the middle of the dark loader: {card.ToHex()}");
        Assert.True(dark.GetPixel(40, 40).R8 < 20, "the overlay is not dark in the loader's first second");
        var filling = Shoot("loader-at-1.23s", "OrvelLoading", 1280, 720, 74);
        // The bar runs from x = 440 to 840 at y = 427: green on its left, still empty at its right end.
        var left = filling.GetPixel(460, 427);
        var right = filling.GetPixel(825, 427);
        Assert.True(left.G8 > left.R8 + 40, $"the bar's left end is not filled: {left.ToHex()}");
        Assert.False(right.G8 > right.R8 + 40, $"the bar is already full: {right.ToHex()}");
    }
}
