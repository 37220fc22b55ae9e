using System.Diagnostics;
using System.Reflection;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// Runs the desktop app as a child process (raylib wants every call on the thread that opened the
/// window, which a test runner does not promise). One per test class: each starts a private Xvfb when one is
/// installed, so classes run side by side and no two of them move the same X pointer; without Xvfb it uses
/// DISPLAY. Without either the window tests are skipped, except under CI.
/// </summary>
public class DesktopProcess : IDisposable
{
    private Process? _xvfb;
    private readonly string _screen;

    public DesktopProcess() : this("1280x720x24") { }

    /// <summary>With a display of this size (WxHxDepth): a window larger than 1280x720 needs room for the pointer to reach all of it.</summary>
    protected DesktopProcess(string screen)
    {
        _screen = screen;
        Repo = Repository.Root;
        var config = Assembly.GetExecutingAssembly().Location.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        DesktopDll = Path.Combine(Repo, "desktop", "bin", config, "net10.0", "linux-x64", "Nubiro.Desktop.dll");
        GalleryDll = Path.Combine(Repo, "tests", "Gallery", "bin", config, "net10.0", "Nubiro.Gallery.dll");
        ShotScenesDll = Path.Combine(Repo, "tests", "HostGame.Tests", "bin", config, "net10.0", "Nubiro.HostGame.Tests.dll");
        // A folder of this class's own: classes run at the same time.
        OutputDir = Path.Combine(Path.GetTempPath(), "nubiro-window-tests-" + Environment.ProcessId, Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(OutputDir);
        Display = StartXvfb() ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(Display)) Display = null;
    }
    public string Repo { get; }
    public string DesktopDll { get; }
    public string GalleryDll { get; }
    /// <summary>The host game's test assembly: screenshot scenes of the host's menu and of the kit's screens over it.</summary>
    public string ShotScenesDll { get; }
    public string OutputDir { get; }
    public string? Display { get; }
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the calling test when no display can be had outside CI; under CI that is a failure.</summary>
    public void RequireDisplay()
    {
        if (Display is not null) return;
        if (IsCi) Assert.Fail("No X display under CI: .ci/run should provide Xvfb.");
        Skip.If(true, "No X display and no Xvfb installed: window tests skipped.");
    }

    /// <summary>
    /// A private Xvfb on a display number it picks itself (<c>-displayfd</c>: it takes the first free one, locked
    /// against any other server starting at the same time) and writes once it accepts clients; null when none is installed.
    /// </summary>
    private string? StartXvfb()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // No key auto-repeat (-r): a key is held until the app has drawn its frames, and on a busy machine that can
        // outlast the repeat delay, so one Escape would reach the next screen as a second press.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", _screen, "-nolisten", "tcp", "-noreset", "-r" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            string said;
            lock (errors) said = errors.ToString();
            throw new InvalidOperationException("Xvfb did not tell its display within 30 s: " + said);
        }
        // Its output is not needed any more, but must not fill the pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        _xvfb = p;
        return ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Mesa's software renderer starts a thread per core in every app; with several apps at once two each draw the
    /// same pixels without starving one another. A value set by whoever runs the tests is kept.
    /// </summary>
    public static void ShareTheCores(ProcessStartInfo psi)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS"))) psi.Environment["LP_NUM_THREADS"] = "2";
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the app with these arguments; the gallery assembly is passed for its scenes.</summary>
    public Result Run(params string[] args) => Run(null, args);

    public Result Run(IDictionary<string, string>? env, params string[] args)
    {
        Assert.True(File.Exists(DesktopDll), "Desktop app not built: " + DesktopDll);
        Assert.True(File.Exists(GalleryDll), "Gallery not built: " + GalleryDll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = OutputDir };
        psi.ArgumentList.Add(DesktopDll);
        psi.ArgumentList.Add("--scene-assembly");
        psi.ArgumentList.Add(GalleryDll);
        psi.ArgumentList.Add("--hidden");
        // The tests read the app's log lines from its output: every line on the terminal, as before the log file.
        psi.ArgumentList.Add("--verbose");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A capture after a number of frames shows the same moment however long the frames take on a busy machine.
        if (args.Contains("--frames") && !args.Contains("--fixed-step")) psi.ArgumentList.Add("--fixed-step");
        if (Display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = Display;
        ShareTheCores(psi);
        // A data folder of the run's own, unless the test gives one: runs of other classes go on at the same time.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(OutputDir, "data-" + Guid.NewGuid().ToString("N")[..8]);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A run takes seconds; the bound only ends a run that hangs, also on a machine busy with other work.
        if (!p.WaitForExit(300_000))
        {
            var picture = SaveDisplay("run-" + Guid.NewGuid().ToString("N")[..8]);
            p.Kill(true);
            p.WaitForExit();
            throw new Xunit.Sdk.XunitException($"The desktop app did not finish its run within 5 minutes: {string.Join(' ', args)}\n{picture}\n{stdout.Result}{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>A picture of this class's display as it is now, under wait-failures/ in the test output; says where, or why not.</summary>
    public string SaveDisplay(string name)
    {
        if (Display is null) return "No display to picture.";
        try
        {
            var dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "wait-failures")).FullName;
            var png = Path.Combine(dir, name + "-screen.png");
            var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-display", Display, "-window", "root", png }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(20_000)) p.Kill();
            return File.Exists(png) ? "A picture of the display is at " + png : "import made no picture of the display.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return "No picture of the display: " + ex.Message;
        }
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false } x)
        {
            try { x.Kill(); x.WaitForExit(2000); } catch { }
        }
        _xvfb?.Dispose();
    }
}
