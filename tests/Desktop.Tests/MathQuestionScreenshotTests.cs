using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The math question screen over the host's menu in the real window: each answer kind, a wrong answer's feedback,
/// a picture text, an integrated question's hint, one item of each picture token and hint kind and the session's
/// start and end panels, at 1280x720 and in a 4:3 and a 21:9 window. The pictures are kept under math-shots/ in the test output.
/// </summary>
public sealed class MathQuestionScreenshotTests(DesktopProcess app) : MathQuestionShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int, int> Shots() => At1280x720(("shot-math-start", 120), ("shot-math-options2", 150), ("shot-math-options3", 150), ("shot-math-wrong", 200),
        ("shot-math-keypad", 150), ("shot-math-slider", 150), ("shot-math-integrated", 150), ("shot-math-picture", 150), ("shot-math-end", 330), ("shot-math-cancel", 120),
        ("shot-math-tiles", 150), ("shot-math-tiles-wrong", 150), ("shot-math-colorgrid", 150), ("shot-math-colorgrid-wrong", 130));

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_question_screen_lies_inside_the_window_over_the_dimmed_menu(string scene, int width, int height, int frames) =>
        LiesInsideOverTheDimmedMenu(scene, width, height, frames);
}

/// <summary>
/// The picture tokens and hint kinds of <see cref="MathQuestionScreenshotTests"/> and its questions in other languages,
/// at 1280x720, beside the answer kinds (the two classes run side by side, each with its own display).
/// </summary>
public sealed class MathQuestionKindScreenshotTests(DesktopProcess app) : MathQuestionShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int, int> Shots() => At1280x720(
        ("shot-math-options4", 150), ("shot-math-counting", 150), ("shot-math-clock", 150), ("shot-math-graph", 150), ("shot-math-money", 150),
        ("shot-math-placevalue", 150), ("shot-math-symbols", 150), ("shot-math-repeated", 150), ("shot-math-labels", 150), ("shot-math-array", 150),
        ("shot-math-clock-da", 150), ("shot-math-graph-sv", 150), ("shot-math-money-es", 150), ("shot-math-divisible-nl", 150),
        ("shot-math-subtract-two-digit-de", 150), ("shot-math-mirror-bigger-de", 150));

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_question_screen_lies_inside_the_window_over_the_dimmed_menu(string scene, int width, int height, int frames) =>
        LiesInsideOverTheDimmedMenu(scene, width, height, frames);
}

/// <summary>The math question screen of <see cref="MathQuestionScreenshotTests"/> in a 4:3 and a 21:9 window, beside the 1280x720 ones.</summary>
public sealed class MathQuestionShapeScreenshotTests(DesktopProcess app) : MathQuestionShots(app), IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int, int> Shots()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var scene in new[] { "shot-math-keypad", "shot-math-options3", "shot-math-slider", "shot-math-tiles", "shot-math-colorgrid", "shot-math-subtract-two-digit-de", "shot-math-mirror-bigger-de" })
            foreach (var (w, h) in new[] { (960, 720), (1680, 720) })
                data.Add(scene, w, h, 150);
        // The four-option panel and the clock in every window shape.
        foreach (var scene in new[] { "shot-math-options4", "shot-math-clock" })
            foreach (var (w, h) in new[] { (960, 720), (1280, 1024), (2560, 1080) })
                data.Add(scene, w, h, 150);
        // The panels with the player's avatar in a 4:3 window.
        data.Add("shot-math-start", 960, 720, 120);
        data.Add("shot-math-end", 960, 720, 330);
        data.Add("shot-math-cancel", 960, 720, 120);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_question_screen_lies_inside_the_window_over_the_dimmed_menu(string scene, int width, int height, int frames) =>
        LiesInsideOverTheDimmedMenu(scene, width, height, frames);
}

/// <summary>The check both classes make of each picture; the two run side by side, each with its own display.</summary>
public abstract class MathQuestionShots(DesktopProcess app)
{
    /// <summary>These scenes, each after its frames, in a 1280x720 window.</summary>
    protected static TheoryData<string, int, int, int> At1280x720(params (string Scene, int Frames)[] shots)
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var (scene, frames) in shots) data.Add(scene, 1280, 720, frames);
        return data;
    }

    private static bool IsCream(Color c) => c.R8 > 235 && c.G8 > 225 && c.B8 > 190 && c.B8 < 250 && c.R8 - c.B8 > 8;

    protected void LiesInsideOverTheDimmedMenu(string scene, int width, int height, int frames)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, $"{scene}-{width}x{height}.png");
        var r = app.Run("--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", $"{width}x{height}",
            "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--fixed-step", "--draw-last-frame-only");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Missing picture", r.Output);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "math-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        Assert.Equal((width, height), (img.Width, img.Height));
        var sky = img.GetPixel(width / 4, 2);
        Assert.True(sky.B8 < 170 && sky.R8 < 110, $"the menu behind is not dimmed: {sky.ToHex()}");
        var cream = Enumerable.Range(0, height).Count(y => IsCream(img.GetPixel(width / 2, y)));
        Assert.True(cream > height / 10, "no cream panel body down the middle");
        Assert.False(IsCream(img.GetPixel(2, height / 2)), "the panel reaches the window's left edge");
        Assert.False(IsCream(img.GetPixel(width - 3, height / 2)), "the panel reaches the window's right edge");
        Assert.False(IsCream(img.GetPixel(width / 2, 1)), "the panel reaches the window's top edge");
        Assert.False(IsCream(img.GetPixel(width / 2, height - 2)), "the panel reaches the window's bottom edge");
    }
}
