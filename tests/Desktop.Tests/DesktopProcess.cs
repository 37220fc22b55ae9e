using System.Diagnostics;
using System.Reflection;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// Runs the desktop app as a child process (raylib wants every call on the thread that opened the
/// window, which a test runner does not promise). Uses DISPLAY when set; otherwise starts a private
/// Xvfb when one is installed. Without either the window tests are skipped, except under CI.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    private Process? _xvfb;

    public DesktopProcess()
    {
        Repo = FindRepo();
        var config = Assembly.GetExecutingAssembly().Location.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        DesktopDll = Path.Combine(Repo, "desktop", "bin", config, "net10.0", "linux-x64", "Nubiro.Desktop.dll");
        GalleryDll = Path.Combine(Repo, "tests", "Gallery", "bin", config, "net10.0", "Nubiro.Gallery.dll");
        ShotScenesDll = Path.Combine(Repo, "tests", "HostGame.Tests", "bin", config, "net10.0", "Nubiro.HostGame.Tests.dll");
        OutputDir = Path.Combine(Path.GetTempPath(), "nubiro-window-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(OutputDir);
        Display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(Display)) Display = StartXvfb();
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

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nubiro.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root (Nubiro.slnx) not found above " + AppContext.BaseDirectory);
    }

    private string? StartXvfb()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) { _xvfb = p; return $":{n}"; }
                Thread.Sleep(20);
            }
            try { if (!p.HasExited) p.Kill(); } catch { }
        }
        return null;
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
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (Display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = Display;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("The desktop app did not finish within 2 minutes.");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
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

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DesktopProcess> { }
