using System.Diagnostics;
using System.Globalization;
using Nubiro.Engine.Rendering;
using Nubiro.Tests;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// Every screen of the headless layout table (<see cref="LayoutScreens"/>) in the real window at 960x720, 1280x1024,
/// 2560x1080 and 1280x720: each run draws its picture at the window's size without an error, and each group's
/// pictures go onto one contact sheet (ImageMagick's montage) under window-shapes/ in the test output, for a
/// developer to look at. One class per group, so the groups run side by side on displays of their own.
/// </summary>
public abstract class WindowShapeShots(DesktopProcess app)
{
    public static readonly (int Width, int Height)[] Sizes = [(960, 720), (1280, 1024), (2560, 1080), (1280, 720)];

    private static string Keep => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shapes")).FullName;

    /// <summary>The contact sheet of a group: its screens in rows, the four sizes side by side.</summary>
    public static string SheetOf(string group) => Path.Combine(Keep, group + "-contact-sheet.png");

    protected void ShootGroup(string group, params string[] prefixes)
    {
        app.RequireDisplay();
        if (!new[] { "/usr/bin/montage", "/usr/local/bin/montage" }.Any(File.Exists))
        {
            if (DesktopProcess.IsCi) Assert.Fail("ImageMagick's montage is not installed under CI: .ci/run should install it.");
            Skip.If(true, "ImageMagick's montage is not installed: the window-shape pictures are skipped.");
        }
        var screens = LayoutScreens.All.Where(s => prefixes.Any(p => s.Scene.StartsWith(p, StringComparison.Ordinal))).ToList();
        Assert.NotEmpty(screens);
        var dir = Directory.CreateDirectory(Path.Combine(Keep, group)).FullName;
        var shots = screens.SelectMany(screen => Sizes.Select(size => (screen, size))).ToArray();
        var files = new string[shots.Length];
        // The runs draw only the frame they keep and wait out the rest at the app's frame rate, so several at a
        // time on the class's display share the cores; the first run that fails is the test's failure.
        try
        {
            Parallel.For(0, shots.Length, new ParallelOptions { MaxDegreeOfParallelism = RunsAtATime },
                i => files[i] = Shoot(dir, shots[i].screen, shots[i].size.Width, shots[i].size.Height));
        }
        catch (AggregateException all)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(all.InnerExceptions[0]).Throw();
        }
        ContactSheet([.. files], SheetOf(group));
    }

    /// <summary>How many of a group's runs go on at the same time.</summary>
    private const int RunsAtATime = 4;

    private string Shoot(string dir, LayoutScreens.Screen screen, int width, int height)
    {
        var file = Path.Combine(dir, $"{screen.Scene}-{width}x{height}.png");
        File.Delete(file);
        var args = new List<string>();
        if (screen.From == LayoutScreens.Source.Shots) args.AddRange(["--scene-assembly", app.ShotScenesDll]);
        args.AddRange(["--scene", screen.Scene, "--size", $"{width}x{height}", "--frames", screen.Frames.ToString(CultureInfo.InvariantCulture),
            "--seed", "7", "--no-backend", "--screenshot", file, "--draw-last-frame-only"]);
        var r = app.Run([.. args]);
        var what = $"{screen.Scene} at {width}x{height}";
        Assert.True(r.ExitCode == 0, $"{what}: {r.Output}");
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(file), $"{what}: no screenshot written: {r.Output}");
        var img = Texture2D.LoadPng(File.ReadAllBytes(file), file) ?? throw new Xunit.Sdk.XunitException("unreadable PNG " + file);
        Assert.Equal((width, height), (img.Width, img.Height));
        // Something is drawn: the picture is not one plain colour.
        var first = img.GetPixel(0, 0);
        var differs = 0;
        for (var y = 0; y < height; y += 16)
            for (var x = 0; x < width; x += 16)
                if (img.GetPixel(x, y) != first) differs++;
        Assert.True(differs > 50, $"{what}: the picture is nearly one colour");
        return file;
    }

    private static void ContactSheet(List<string> files, string sheet)
    {
        File.Delete(sheet);
        var psi = new ProcessStartInfo("montage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        var font = Path.Combine(Repository.Root, "resources", "Fonts", "DejaVuSans.ttf");
        foreach (var a in new[] { "-font", font, "-label", "%t", "-pointsize", "13", "-tile", $"{Sizes.Length}x", "-geometry", "400x300+6+6", "-background", "#dddddd" })
            psi.ArgumentList.Add(a);
        foreach (var f in files) psi.ArgumentList.Add(f);
        psi.ArgumentList.Add(sheet);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(); Assert.Fail("montage did not finish within 3 minutes"); }
        Assert.True(p.ExitCode == 0 && File.Exists(sheet), $"montage failed with code {p.ExitCode}: {err.Result}");
    }
}

public sealed class HostScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void The_host_s_menu_windows_and_puzzle_in_every_window_shape() =>
        ShootGroup("host", "shot-loader", "shot-menu", "shot-gate", "shot-settings", "shot-instructions", "shot-about", "shot-quit", "shot-puzzle", "shot-end");
}

public sealed class AccountScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void Onboarding_sign_in_pick_player_and_player_editor_in_every_window_shape() => ShootGroup("accounts", "shot-acc-");
}

public sealed class HubScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void Home_map_shop_and_the_parent_area_in_every_window_shape() => ShootGroup("hub", "shot-hub-", "shot-parent-");
}

public sealed class ShellScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void Pop_ups_gate_errors_and_overlay_in_every_window_shape() => ShootGroup("shell", "shot-kit-");
}

public sealed class QuestionScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void Every_question_style_in_every_window_shape() => ShootGroup("math", "shot-math-");
}

public sealed class CodingScreensInWindowShapes(DesktopProcess app) : WindowShapeShots(app), IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void Coding_in_every_window_shape() => ShootGroup("coding", "coding");
}
