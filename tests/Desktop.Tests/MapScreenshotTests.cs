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
    [InlineData("shot-hub-map-levels", "1280x1024")]
    [InlineData("shot-hub-map-levels", "2560x1080")]
    [InlineData("shot-hub-map", "1680x720")]
    public void The_progress_map_fills_the_window_over_the_menu(string scene, string? resizeTo) => Shot(scene, "1280x720", resizeTo);

    /// <summary>The map's line for the child (a refused choice, a map waiting for its backend) in the window shapes a family uses.</summary>
    [Theory]
    [InlineData("shot-hub-map-refused", "1280x720")]
    [InlineData("shot-hub-map-refused", "960x720")]
    [InlineData("shot-hub-map-refused", "1280x1024")]
    [InlineData("shot-hub-map-refused", "2560x1080")]
    [InlineData("shot-hub-map-waiting", "1280x720")]
    [InlineData("shot-hub-map-waiting", "960x720")]
    [InlineData("shot-hub-map-waiting", "1280x1024")]
    [InlineData("shot-hub-map-waiting", "2560x1080")]
    public void The_maps_line_stands_beside_Play_in_every_window_shape(string scene, string size) => Shot(scene, size, null, name: scene + "-" + size);

    /// <summary>A grade-3 player's Subtraction, every level from 1 to 5 and level 4 open, on a device in English and in German.</summary>
    [Theory]
    [InlineData(null, "1280x720")]
    [InlineData(null, "960x720")]
    [InlineData("de_DE.UTF-8", "1280x720")]
    [InlineData("de_DE.UTF-8", "960x720")]
    public void A_topics_levels_run_without_a_gap_in_the_devices_language(string? locale, string size) =>
        Shot("shot-hub-map-subtraction", size, null, name: "shot-hub-map-subtraction-" + (locale?[..2] ?? "en") + "-" + size, locale: locale);

    private void Shot(string scene, string size, string? resizeTo, string? name = null, string? locale = null)
    {
        app.RequireDisplay();
        name ??= resizeTo is null ? scene : scene + "-resized-to-" + resizeTo;
        var file = Path.Combine(app.OutputDir, name + ".png");
        string[] args = ["--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", "1280x720",
            "--screenshot", file, "--frames", "120", "--seed", "1", "--draw-last-frame-only"];
        args[Array.IndexOf(args, "--size") + 1] = size;
        if (resizeTo is not null) args = [.. args, "--resize-at", "70", resizeTo];
        var r = locale is null ? app.Run(args) : app.Run(GameUnderTest.LocaleEnvironment(locale).ToDictionary(), args);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "map-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        var wanted = resizeTo ?? size;
        var expected = (int.Parse(wanted.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(wanted.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture));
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
        // A map waiting for its backend has no topic buttons yet.
        if (!scene.EndsWith("-waiting", StringComparison.Ordinal)) Assert.True(blue > 200, "no blue buttons on the map");
    }
}
