using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The session's progress bar in the real window, on the math and the coding screens at none, half and all of the
/// session done, and the coding end screen of a won puzzle, in four window shapes. The bar's green fill must run
/// across the bar in proportion: none at 0 %, half of the full run at 50 % (the full bar is set on the question screen
/// by the scene: a session ends before its screen could show it). Pictures are kept under progress-shots/.
/// </summary>
public sealed class ProgressBarScreenshotTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    public static readonly (int W, int H)[] Sizes = [(1280, 720), (960, 720), (1280, 1024), (2560, 1080)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var subject in new[] { "math", "coding" })
            foreach (var (w, h) in Sizes)
                data.Add(subject, w, h);
        return data;
    }

    // (scene, frames, from the shot scenes rather than the gallery)
    private static (string Scene, int Frames, bool Shots)[] Scenes(string subject) => subject == "math"
        ? [("shot-math-options2", 150, true), ("shot-math-half", 240, true), ("shot-math-full", 150, true)]
        : [("coding-progress-0", 40, false), ("coding-progress-50", 40, false), ("coding-progress-100", 40, false)];

    private Texture2D Shoot(string scene, int frames, bool shots, int width, int height)
    {
        var file = Path.Combine(app.OutputDir, $"{scene}-{width}x{height}.png");
        var args = new List<string>();
        if (shots) args.AddRange(["--scene-assembly", app.ShotScenesDll, "--no-backend"]);
        args.AddRange(["--scene", scene, "--size", $"{width}x{height}", "--screenshot", file,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1", "--fixed-step", "--draw-last-frame-only"]);
        var r = app.Run([.. args]);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), "no screenshot written");
        var keep = Path.Combine(AppContext.BaseDirectory, "progress-shots");
        Directory.CreateDirectory(keep);
        File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
        Assert.Equal((width, height), (img.Width, img.Height));
        return img;
    }

    // The bar's fill green: bright, with less blue in it than the grass of the coding board or the green buttons.
    private static bool IsFill(Color c) => c.G8 > 150 && c.R8 < 130 && c.B8 < 75;

    /// <summary>The longest unbroken run of fill-green pixels along any row of the window's top third, where the bar lies.</summary>
    public static int LongestFillRun(Texture2D img)
    {
        var best = 0;
        for (var y = 0; y < img.Height / 3; y++)
        {
            var run = 0;
            for (var x = 0; x < img.Width; x++)
            {
                run = IsFill(img.GetPixel(x, y)) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task The_bar_fills_across_in_proportion(string subject, int width, int height)
    {
        app.RequireDisplay();
        // The three runs draw only the frame they keep, so they go on side by side.
        var shots = Scenes(subject).Select(s => Task.Run(() => LongestFillRun(Shoot(s.Scene, s.Frames, s.Shots, width, height)))).ToArray();
        var runs = await Task.WhenAll(shots);
        Assert.True(runs[2] > width / 20, $"{subject} at {width}x{height}: the full bar shows a green run of only {runs[2]} px");
        // A few green pixels of the board's pictures may stand in a row; an empty bar adds none.
        Assert.True(runs[0] < runs[2] / 10, $"{subject} at {width}x{height}: the empty bar shows a green run of {runs[0]} px");
        var half = (double)runs[1] / runs[2];
        Assert.True(Math.Abs(half - 0.5) < 0.08, $"{subject} at {width}x{height}: the half bar's run is {half:P0} of the full one ({runs[1]} of {runs[2]} px)");
    }

    /// <summary>The end screens (checked headless for their bar; here they are drawn and kept to be looked at).</summary>
    [SkippableTheory]
    [MemberData(nameof(EndSizes))]
    public async Task The_end_screens_draw_in_every_window_shape(int width, int height)
    {
        app.RequireDisplay();
        await Task.WhenAll(Task.Run(() => Shoot("coding-won", 60, false, width, height)), Task.Run(() => Shoot("shot-math-end", 330, true, width, height)));
    }

    public static TheoryData<int, int> EndSizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes) data.Add(w, h);
        return data;
    }
}
