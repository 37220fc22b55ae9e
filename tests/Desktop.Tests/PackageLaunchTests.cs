using System.Diagnostics;
using System.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The Debian package as a family gets it: made once per test run by tools/package/make-deb.sh (a self-contained
/// release build), unpacked with dpkg-deb -x into a temporary root (nothing is installed on the machine), and kept
/// there for the tests of this class.
/// </summary>
public sealed class PackageBuild : IDisposable
{
    private readonly Lazy<(string? Root, string Log)> _built;

    public PackageBuild()
    {
        Work = Path.Combine(Path.GetTempPath(), "nubiro-package-test-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        _built = new Lazy<(string?, string)>(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Work { get; }

    /// <summary>The unpacked package's root folder (its /opt/nubiro is Root/opt/nubiro); fails the test when the script failed.</summary>
    public string Root()
    {
        var (root, log) = _built.Value;
        Assert.True(root is not null, "The package could not be made and unpacked:\n" + log);
        return root!;
    }

    private (string?, string) Build()
    {
        var repo = Repository.Root;
        var output = Path.Combine(Work, "out");
        var log = new StringBuilder();
        var (code, text) = Run("bash", [Path.Combine(repo, "tools", "package", "make-deb.sh"), output], TimeSpan.FromMinutes(20));
        log.Append(text);
        if (code != 0) return (null, $"make-deb.sh ended with code {code}\n{Tail(log.ToString(), 60)}");
        var debs = Directory.GetFiles(output, "nubiro_*_amd64.deb");
        if (debs.Length != 1) return (null, $"make-deb.sh made {debs.Length} packages in {output}\n{Tail(log.ToString(), 60)}");
        var root = Path.Combine(Work, "root");
        Directory.CreateDirectory(root);
        (code, text) = Run("dpkg-deb", ["-x", debs[0], root], TimeSpan.FromMinutes(5));
        if (code != 0) return (null, $"dpkg-deb -x ended with code {code}: {text}");
        // The build and the package are not needed once unpacked.
        try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        return (root, log.ToString());
    }

    private static (int Code, string Output) Run(string file, string[] args, TimeSpan bound)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)bound.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"{file} did not finish within {bound.TotalMinutes:0} minutes\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));

    public void Dispose()
    {
        try { if (Directory.Exists(Work)) Directory.Delete(Work, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The unpacked package's app, started from /opt/nubiro by its own executable (no SDK, no dotnet host), on the display
/// with a fresh data folder, up to the first frame of the game's menu; it quits there by itself (--exit-on-scene).
/// </summary>
public sealed class PackageLaunchTests(PackageBuild package, DesktopProcess desktop) : IClassFixture<PackageBuild>, IClassFixture<DesktopProcess>
{

    [SkippableFact]
    public void The_unpacked_package_starts_from_opt_nubiro_to_the_menu_and_quits_cleanly()
    {
        desktop.RequireDisplay();
        var display = desktop.Display!;
        foreach (var tool in new[] { "/usr/bin/dpkg-deb", "/usr/bin/jq" })
        {
            if (File.Exists(tool)) continue;
            if (DesktopProcess.IsCi) Assert.Fail(tool + " is missing under CI: .ci/run should install it.");
            Skip.If(true, tool + " is not installed: the package is not made here.");
        }
        var root = package.Root();
        var app = Path.Combine(root, "opt", "nubiro");
        var exe = Path.Combine(app, "Nubiro.Desktop");
        Assert.True(File.Exists(exe), "the package has no " + exe);
        Assert.True(File.Exists(Path.Combine(root, "usr", "bin", "nubiro")), "the package has no launcher /usr/bin/nubiro");
        Assert.True(File.Exists(Path.Combine(root, "usr", "share", "applications", "nubiro.desktop")), "the package has no menu entry");
        Assert.True(File.Exists(Path.Combine(root, "usr", "share", "icons", "hicolor", "256x256", "apps", "nubiro.png")), "the package has no icon");
        Assert.True(File.Exists(Path.Combine(root, "usr", "share", "doc", "nubiro", "copyright")), "the package has no licence list");
        var testCode = ShippedCodeTests.TestCodeIn(app);
        Assert.True(testCode.Count == 0, "the package carries test code:\n" + string.Join('\n', testCode));

        var work = Path.Combine(package.Work, "run-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var state = Path.Combine(work, "state.txt");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in new[] { "--size", "1280x720", "--report-startup", "--exit-on-scene", "menu", "--backend-address", GameUnderTest.FreeLoopbackAddress() })
            psi.ArgumentList.Add(a);
        // As on a machine without the SDK: nothing of the test host's .NET reaches the app.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["DOTNET_ROOT"] = Path.Combine(work, "no-dotnet-here");
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        desktop.WriteStateTo(psi, state);

        var output = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Report()
        {
            string text;
            lock (output) text = output.ToString();
            var lines = text.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(40);
            return $"--- state file ---\n{(File.Exists(state) ? File.ReadAllText(state) : "(none)")}\n--- app output ---\n{string.Join('\n', lines)}";
        }

        // While it runs, the runtime and raylib it has loaded are the package's own.
        string? maps = null;
        var end = DateTime.UtcNow.AddMinutes(3);
        while (!p.HasExited && DateTime.UtcNow < end)
        {
            if (maps is null && File.Exists(state))
            {
                try { maps = File.ReadAllText($"/proc/{p.Id}/maps"); }
                catch (IOException) { }
            }
            Thread.Sleep(20);
        }
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The packaged app did not reach the menu and quit within 3 minutes.\n" + Report());
        }
        p.WaitForExit();
        var all = Report();
        Assert.True(p.ExitCode == 0, $"the packaged app ended with code {p.ExitCode}\n{all}");
        Assert.True(maps is not null, "the app ended before its first frame was seen\n" + all);
        Assert.Contains(Path.Combine(app, "libcoreclr.so"), maps);
        Assert.Contains(Path.Combine(app, "libraylib.so"), maps);

        string text;
        lock (output) text = output.ToString();
        Assert.Contains("startup: first drawn frame of scene menu", text);
        Assert.Contains("scene menu", File.ReadAllText(state));
        Assert.Contains("Started the local backend at", text);
        // The terminal names the log file, which holds every line (the fonts' among them) as a family's launch writes it.
        var logFile = Path.Combine(work, "data", "Nubiro", "logs", "nubiro.log");
        Assert.Contains(logFile, text);
        Assert.DoesNotContain("Font 'DejaVuSans.ttf':", text);
        Assert.Contains("Font 'DejaVuSans.ttf':", File.ReadAllText(logFile));
        // A missing or unreadable resource, font or native library, and any exception, fail the test. (The kit prints
        // some progress lines as errors on every start; those name nothing missing.)
        string[] missing = ["missing", "not found", "cannot", "could not", "no such", "has no"];
        var bad = text.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("exception:", StringComparison.Ordinal)
                        || (l.StartsWith("error:", StringComparison.Ordinal) && missing.Any(m => l.Contains(m, StringComparison.OrdinalIgnoreCase)))
                        || l.Contains("Unhandled exception", StringComparison.Ordinal) || l.Contains("DllNotFoundException", StringComparison.Ordinal)
                        || l.Contains("Unable to load", StringComparison.Ordinal) || l.Contains("cannot open shared object", StringComparison.Ordinal))
            .ToList();
        Assert.True(bad.Count == 0, "the packaged app reported:\n" + string.Join('\n', bad) + "\n" + all);
    }
}
