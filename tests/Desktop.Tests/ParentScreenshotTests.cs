using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The hub's grown-ups' side in the real window: the parent screen, the statistics panel with a player's figures,
/// the help panel, the games list and the advert for one of the games, at 1280x720 and after resizes to other shapes, and
/// the classroom panel with no classroom connected in four window shapes. The pictures are kept under
/// parent-shots/ in the test output.
/// </summary>
public sealed class ParentScreenshotTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("shot-parent-home", null)]
    [InlineData("shot-parent-area", null)]
    [InlineData("shot-parent-stats", null)]
    [InlineData("shot-parent-help", null)]
    [InlineData("shot-parent-games", null)]
    [InlineData("shot-parent-stats", "1680x720")]
    [InlineData("shot-parent-games", "1024x768")]
    [InlineData("shot-parent-advert", null)]
    [InlineData("shot-parent-advert", "960x720")]
    [InlineData("shot-parent-advert", "1280x1024")]
    [InlineData("shot-parent-advert", "2560x1080")]
    public void The_grown_ups_panel_fills_the_window_over_the_menu(string scene, string? resizeTo) =>
        Shoot(scene, "1280x720", resizeTo, 90, scene + (resizeTo is null ? "" : "-" + resizeTo));

    /// <summary>The classroom panel after its wait for courses (8 s at 60 frames a second): no classroom is connected.</summary>
    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("960x720")]
    [InlineData("1280x1024")]
    [InlineData("2560x1080")]
    public void The_classroom_panel_says_no_classroom_is_connected_after_its_wait(string size) =>
        Shoot("shot-parent-classroom", size, null, 560, "shot-parent-classroom-" + size);

    private void Shoot(string scene, string size, string? resizeTo, int frames, string name)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, name + ".png");
        List<string> args = ["--scene-assembly", app.ShotScenesDll, "--no-backend", "--scene", scene, "--size", size,
            "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--draw-last-frame-only"];
        if (resizeTo is not null) args.AddRange(["--resize-at", "30", resizeTo]);
        var r = app.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "parent-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        // The kit's screen stands in front of the menu: a panel's cream body or the home screen's sky covers a good part of the window.
        var cream = 0;
        for (var y = 0; y < img.Height; y += 4)
            for (var x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                if ((c.R8 > 240 && c.G8 > 235 && c.B8 > 210 && c.B8 < 245) || (c.R8 is > 200 and < 225 && c.G8 > 228 && c.B8 > 248)) cream++;
            }
        Assert.True(cream > img.Width * img.Height / 16 / 20, "no kit panel on the screen (" + cream + ")");
    }
}
