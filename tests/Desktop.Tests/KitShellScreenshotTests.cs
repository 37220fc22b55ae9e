using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The kit's shell screens (pop-up, grown-ups' gate, error view, busy overlay) over the host's menu in the real
/// window, at 1280x720 and at a 4:3 and a 21:9 window. The pictures are kept under kit-shots/ in the test output.
/// </summary>
public sealed class KitShellScreenshotTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    public static TheoryData<string, int, int> Shots()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "shot-kit-popup", "shot-kit-gate", "shot-kit-error", "shot-kit-overlay" })
            foreach (var (w, h) in new[] { (1280, 720), (960, 720), (1680, 720) })
                data.Add(scene, w, h);
        foreach (var scene in new[] { "shot-kit-popup3", "shot-kit-error-details", "shot-kit-error-long" })
            data.Add(scene, 1280, 720);
        return data;
    }

    private static bool IsCream(Color c) => c.R8 > 235 && c.G8 > 225 && c.B8 > 190 && c.B8 < 250 && c.R8 - c.B8 > 8;

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_screen_lies_over_the_dimmed_menu_inside_the_window(string scene, int width, int height)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, $"{scene}-{width}x{height}.png");
        var r = app.Run("--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", $"{width}x{height}",
            "--screenshot", file, "--frames", "90", "--seed", "1", "--draw-last-frame-only");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Missing", r.Output);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "kit-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);
        // The host's sky at the top edge is dimmed by the kit's blocker.
        var sky = img.GetPixel(width / 4, 2);
        Assert.True(sky.B8 < 170 && sky.R8 < 110, $"the menu behind is not dimmed: {sky.ToHex()}");
        // The kit's cream panel body lies in the middle, its frame inside the window on both sides.
        var cream = Enumerable.Range(0, height).Count(y => IsCream(img.GetPixel(width / 2, y)));
        Assert.True(cream > height / 10, "no cream panel body down the middle");
        Assert.False(IsCream(img.GetPixel(2, height / 2)), "the panel reaches the window's left edge");
        Assert.False(IsCream(img.GetPixel(width - 3, height / 2)), "the panel reaches the window's right edge");
    }
}
