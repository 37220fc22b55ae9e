namespace Nubiro.Desktop.Tests;

/// <summary>
/// The coding puzzle in the real window: the board with its preview, a run into a rock, the end screen after a failure,
/// and a puzzle of the served content for each command set with its stored program entered.
/// </summary>
public class CodingGalleryTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("coding", 40)]
    [InlineData("coding-error", 40)]
    [InlineData("coding-end", 90)]
    [InlineData("coding-tutorial", 40)]
    [InlineData("coding-content-4directions", 40)]
    [InlineData("coding-content-3forwardTurns", 40)]
    [InlineData("coding-content-4directionsIndex", 40)]
    public void The_coding_panel_draws_without_errors(string scene, int frames)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, scene + ".png");
        var r = app.Run("--scene", scene, "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output);
        var errors = r.Output.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(File.Exists(file), "no screenshot");
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, scene + ".png"), overwrite: true);
    }

    /// <summary>The coding puzzle with its info row (progress, cancel, tutorial), and the end screen after Stop, in the window shapes a family uses.</summary>
    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("960x720")]
    [InlineData("1280x1024")]
    [InlineData("2560x1080")]
    public void The_coding_panel_draws_in_every_window_shape(string size)
    {
        foreach (var (scene, frames) in new[] { ("coding", 40), ("coding-stopped", 120) })
        {
            app.RequireDisplay();
            var file = Path.Combine(app.OutputDir, scene + "-" + size + ".png");
            var r = app.Run("--scene", scene, "--size", size, "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1");
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("exception:", r.Output);
            Assert.True(File.Exists(file), "no screenshot");
            var keep = Path.Combine(AppContext.BaseDirectory, "coding-shots");
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
    }
}
