using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The kit's home screen, opened by the host's kit button over the menu, and its first-run form, in the real
/// window. The pictures are kept under hub-shots/ in the test output.
/// </summary>
public sealed class HubScreenshotTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("shot-hub-home")]
    [InlineData("shot-hub-form")]
    [InlineData("shot-hub-shop")]
    public void The_hub_screen_fills_the_window_over_the_menu(string scene)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, scene + ".png");
        var r = app.Run("--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", "1280x720",
            "--screenshot", file, "--frames", "90", "--seed", "1", "--draw-last-frame-only");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "hub-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        // The green Play button (or the form's green OK) stands on the kit's screen, not the host's menu.
        var green = 0;
        for (var y = 0; y < img.Height; y += 4)
            for (var x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                if (c.G8 > 170 && c.R8 < 140 && c.B8 < 120) green++;
            }
        Assert.True(green > 300, "no green button on the kit's screen");
        // The first-run form's orange frame crosses both sides of the window; the home screen has none there.
        var formFrame = new[] { img.GetPixel(104, 360), img.GetPixel(1170, 360) }.All(c => c.R8 > 230 && c.G8 is > 130 and < 190 && c.B8 < 90);
        if (scene == "shot-hub-home") Assert.False(formFrame, "the first-run form covers the home screen");
        if (scene == "shot-hub-form") Assert.True(formFrame, "no first-run form over the home screen");
    }
}
