namespace Nubiro.Desktop.Tests;

/// <summary>The coding puzzle in the real window: the board with its preview, and a run into a rock.</summary>
[Collection("window")]
public class CodingGalleryTests(DesktopProcess app)
{
    [SkippableTheory]
    [InlineData("coding")]
    [InlineData("coding-error")]
    public void The_coding_panel_draws_without_errors(string scene)
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, scene + ".png");
        var r = app.Run("--scene", scene, "--screenshot", file, "--frames", "40", "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output);
        var errors = r.Output.Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(File.Exists(file), "no screenshot");
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, scene + ".png"), overwrite: true);
    }
}
