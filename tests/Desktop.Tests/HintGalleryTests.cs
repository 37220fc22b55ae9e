/*
 * Runs the desktop app as a separate process on a hint scene, then judges the run by its exit
 * code, its printed lines and the colour of a few pixels in the screenshot it wrote. Both tests
 * share one DesktopProcess through the class fixture and write differently named pictures into its
 * output directory. The pixel positions are tied to the scenes' layout, so moving a hint there
 * means moving its point here.
 */
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>The visual hints in the real window: one question of each hint family, from the real templates and sprite sets.</summary>
public class HintGalleryTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    /// <summary>
    /// Compares 8-bit channels, each allowed to be off by 10: an expected green of 0.55 is about
    /// 140, so 130 to 150 passes. Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual, string where)
    {
        var ok = Math.Abs(expected.R8 - actual.R8) <= 10 && Math.Abs(expected.G8 - actual.G8) <= 10 && Math.Abs(expected.B8 - actual.B8) <= 10;
        Assert.True(ok, $"{where}: expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    [SkippableFact]
    public void Hint_cards_show_pie_counters_grids_board_and_inline_pictures()
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, "hints.png");
        var r = app.Run("--scene", "hints", "--screenshot", file, "--frames", "30", "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output);
        // No missing template, picture, sprite set or sprite, and no failed build.
        var errors = r.Output.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(File.Exists(file), "no screenshot");
        // Copied before the colour checks, so the picture is still there to look at when one of
        // them fails.
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, "hints.png"), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        Assert.Equal(1280, img.Width);
        // One point per colour: a pie filled completely, or not at all, fails one of the two
        // checks.
        Near(new Color(1f, 0.55f, 0.12f), img.GetPixel(230, 260), "the orange three quarters of the pie");
        Near(new Color(1f, 0.95f, 0.82f), img.GetPixel(100, 150), "the rest of the pie");
        Near(new Color(0.184f, 0.502f, 0.929f), img.GetPixel(386, 144), "a blue counter of 3 + 4");
        Near(new Color(0.22f, 0.5f, 0.9f), img.GetPixel(390, 478), "a painted cell of the colour grid");
        Near(new Color(0.53f, 0.79f, 0.97f), img.GetPixel(568, 478), "an open cell of the colour grid");
    }

    [SkippableFact]
    public void Picture_sets_and_simple_hint_kinds_draw_without_errors()
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, "hints-more.png");
        var r = app.Run("--scene", "hints-more", "--screenshot", file, "--frames", "30", "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        // Only lines that begin with these prefixes count; the same words further along a line do
        // not.
        var errors = r.Output.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("exception: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, "hints-more.png"), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        Near(new Color(0.231f, 0.184f, 0.29f), img.GetPixel(740, 160), "the dark quarter of the grid square");
        Near(Color.White, img.GetPixel(860, 280), "a light quarter of the grid square");
    }
}
