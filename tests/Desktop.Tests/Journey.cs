using System.Diagnostics;
using System.Globalization;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// A user's road through the real app in the window, step by step, with xdotool as the person's mouse and keyboard:
/// each step is a small method that does what a person does on one screen, waits for the app to answer and keeps a
/// numbered screenshot. The app runs with its own local backend on a port of the journey's own (another app on the
/// shared machine may hold the default one), its data in the journey's work folder, so a relaunch is the same machine.
/// Pictures and the steps' log go to journey-shots/NAME/ in the test output, with a contact sheet of all steps.
/// </summary>
internal sealed class Journey : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly string _xdotool;
    private readonly string _work;
    private readonly List<(string File, string Caption)> _shots = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StreamWriter _log;
    private GameUnderTest? _app;

    public Journey(DesktopProcess desktop, string name, string xdotool)
    {
        _desktop = desktop;
        _xdotool = xdotool;
        _work = Path.Combine(desktop.OutputDir, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_work);
        ShotsDir = Path.Combine(AppContext.BaseDirectory, "journey-shots", name);
        if (Directory.Exists(ShotsDir)) Directory.Delete(ShotsDir, recursive: true);
        Directory.CreateDirectory(ShotsDir);
        _log = new StreamWriter(Path.Combine(ShotsDir, "steps.txt")) { AutoFlush = true };
        Port = GameUnderTest.FreePort();
    }

    /// <summary>xdotool's path; skips the test when xdotool or ImageMagick is missing outside CI (under CI that fails).</summary>
    public static string RequireTools(DesktopProcess desktop)
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        var magick = new[] { "import", "montage" }.All(t => new[] { "/usr/bin/", "/usr/local/bin/" }.Any(d => File.Exists(d + t)));
        if (xdotool is null || !magick)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool or ImageMagick (import, montage) is not installed under CI: .ci/run should install them.");
            Skip.If(true, "xdotool or ImageMagick is not installed: the journey is skipped.");
        }
        return xdotool!;
    }

    public string ShotsDir { get; }
    public int Port { get; }
    public string ContactSheetPath => Path.Combine(ShotsDir, "contact-sheet.png");
    public GameUnderTest App => _app ?? throw new InvalidOperationException("the app is not running");
    public TimeSpan Elapsed => _clock.Elapsed;
    public IReadOnlyList<(string File, string Caption)> Shots => _shots;

    /// <summary>Starts the app (again, on the same data folder when it ran before) and finds its window.</summary>
    public void Launch(string what, params string[] extraArgs)
    {
        _app?.Dispose();
        Log($"launch: {what}");
        _app = new GameUnderTest(_desktop, _work, _xdotool, ["--backend-address", GameUnderTest.LoopbackAddress(Port), .. extraArgs]);
        App.WaitFor(s => s.Frame > 0, TimeSpan.FromSeconds(30), "the first frame of " + what);
        App.FindWindow(TimeSpan.FromSeconds(10));
    }

    /// <summary>Keeps the window as it is now as the next numbered step, with the shown buttons in the steps' log.</summary>
    public void Shot(string caption)
    {
        var file = $"{_shots.Count + 1:00}-{caption}.png";
        App.Screenshot(Path.Combine(ShotsDir, file));
        _shots.Add((file, caption));
        var s = App.Read();
        Log($"shot {file}: scene {s.Scene}, kit busy {s.KitBusy} open {s.KitOpen}; buttons {string.Join(", ", s.Buttons.Keys)}");
    }

    public void Log(string line) => _log.WriteLine($"{_clock.Elapsed.TotalSeconds,7:0.0} s  {line}");

    /// <summary>Waits a moment for an animation a person would wait for (panels slide, the overlay fades).</summary>
    public static void Settle(int ms = 900) => Thread.Sleep(ms);

    /// <summary>Clicks a shown button by "parent/name" (or by its name alone), waiting for it to appear.</summary>
    public void Press(string button, int timeoutSeconds = 15)
    {
        string? Find(State t) => t.Buttons.ContainsKey(button) ? button
            : button.Contains('/') ? null : t.Buttons.Keys.FirstOrDefault(k => k.EndsWith("/" + button, StringComparison.Ordinal));
        var s = App.WaitFor(t => Find(t) is not null, TimeSpan.FromSeconds(timeoutSeconds), $"the button {button}");
        var key = Find(s)!;
        Log($"press {key} at {s.Buttons[key]}");
        App.Click(s.Buttons[key]);
    }

    public void Click((double X, double Y) at, string what)
    {
        Log($"click {what} at {at}");
        App.Click(at);
    }

    /// <summary>The local backend of the journey answers on its own port.</summary>
    public bool BackendAnswers()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var reply = client.GetAsync($"http://127.0.0.1:{Port}/apis/productservice/health").Result;
            return (int)reply.StatusCode < 500;
        }
        catch (AggregateException) { return false; }
    }

    /// <summary>All steps' pictures on one sheet, captioned, in step order.</summary>
    public void ContactSheet()
    {
        var psi = new ProcessStartInfo("montage") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = ShotsDir };
        var font = Path.Combine(_desktop.Repo, "resources", "Fonts", "DejaVuSans.ttf");
        foreach (var a in new[] { "-font", font, "-label", "%t", "-pointsize", "14", "-tile", "5x", "-geometry", "384x216+6+6", "-background", "#eeeeee" }) psi.ArgumentList.Add(a);
        foreach (var (file, _) in _shots) psi.ArgumentList.Add(file);
        psi.ArgumentList.Add(ContactSheetPath);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); Assert.Fail("montage did not finish within 2 minutes"); }
        Assert.True(p.ExitCode == 0 && File.Exists(ContactSheetPath), $"montage failed with code {p.ExitCode}: {err.Result}");
        Log($"contact sheet {ContactSheetPath} of {_shots.Count} steps");
    }

    public void Dispose()
    {
        _app?.Dispose();
        _app = null;
        Log($"end after {_clock.Elapsed.TotalSeconds:0} s");
        _log.Dispose();
    }
}
