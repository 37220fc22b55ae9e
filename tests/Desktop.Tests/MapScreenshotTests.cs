using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The progress map over the host's menu in the real window: the topic list, and a topic's levels with a level's
/// subtopics open, at 1280x720 and in a window resized while the map runs. The pictures are kept under map-shots/
/// in the test output.
/// </summary>
public sealed class MapScreenshotTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("shot-hub-map", null)]
    [InlineData("shot-hub-map-levels", null)]
    [InlineData("shot-hub-map-coding", null)]
    [InlineData("shot-hub-map-levels", "960x720")]
    [InlineData("shot-hub-map", "1680x720")]
    public void The_progress_map_fills_the_window_over_the_menu(string scene, string? resizeTo)
    {
        app.RequireDisplay();
        var name = resizeTo is null ? scene : scene + "-resized-to-" + resizeTo;
        var file = Path.Combine(app.OutputDir, name + ".png");
        string[] args = ["--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", "1280x720",
            "--screenshot", file, "--frames", "120", "--seed", "1"];
        if (resizeTo is not null) args = [.. args, "--resize-at", "70", resizeTo];
        var r = app.Run(args);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "map-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        var expected = resizeTo is null ? (1280, 720) : (int.Parse(resizeTo.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(resizeTo.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, (img.Width, img.Height));
        // The map's green Play button and the blue topic buttons stand on the kit's screen.
        var green = 0;
        var blue = 0;
        for (var y = 0; y < img.Height; y += 4)
            for (var x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                if (c.G8 > 170 && c.R8 < 140 && c.B8 < 120) green++;
                if (c.B8 > 180 && c.R8 < 110 && c.G8 < 170) blue++;
            }
        Assert.True(green > 200, "no green button on the map");
        Assert.True(blue > 200, "no blue buttons on the map");
    }
}
