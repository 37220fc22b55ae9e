using System.Diagnostics;
using System.Globalization;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// A user's road through the real app in the window, step by step, with xdotool as the person's mouse and keyboard:
/// each step is a small method that does what a person does on one screen, waits for the app to answer and keeps a
/// numbered screenshot. The app runs with its own local backend on a port of the journey's own (another app on the
/// shared machine may hold the default one), its data in the journey's work folder, so a relaunch is the same machine.
/// Pictures and the steps' log go to journey-shots/NAME/ in the test output, with a contact sheet of all steps, and
/// memory.txt: the peak resident set of each launch and their maximum, and the memory probes taken on the way
/// (recorded for bench/UserRoad; nothing is asserted on them).
/// </summary>
internal sealed class Journey : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly string _xdotool;
    private string _work;
    private readonly List<(string File, string Caption)> _shots = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StreamWriter _log;
    private GameUnderTest? _app;
    private string _launch = "";
    private readonly List<(string Launch, double Megabytes, string Source)> _peaks = [];
    private readonly List<MemoryFigures> _probes = [];
    private readonly List<(string Shot, double Resident, double Peak)> _steps = [];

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

    /// <summary>Environment variables every later launch gets (a PATH without the desktop's opener).</summary>
    public Dictionary<string, string> AppEnvironment { get; } = new();

    /// <summary>The data folder of the launches: the machine the app runs on.</summary>
    public string DataFolder => Path.Combine(_work, "data", "Nubiro");

    /// <summary>The app on this computer is closed; the next launch runs as on another computer, with a fresh data folder of its own.</summary>
    public void AnotherComputer(string name)
    {
        RecordPeak();
        _app?.Dispose();
        _app = null;
        _work = Path.Combine(_desktop.OutputDir, Path.GetFileName(_work) + "-" + name);
        Directory.CreateDirectory(_work);
        Log($"another computer: {_work}");
    }
    public int Port { get; }
    public string ContactSheetPath => Path.Combine(ShotsDir, "contact-sheet.png");
    public string MemoryPath => Path.Combine(ShotsDir, "memory.txt");
    private string ProbeFile => Path.Combine(_work, "memory-probe");
    public GameUnderTest App => _app ?? throw new InvalidOperationException("the app is not running");
    public TimeSpan Elapsed => _clock.Elapsed;
    public IReadOnlyList<(string File, string Caption)> Shots => _shots;

    /// <summary>Starts the app (again, on the same data folder when it ran before) and finds its window.</summary>
    public void Launch(string what, params string[] extraArgs)
    {
        RecordPeak();
        _app?.Dispose();
        Log($"launch: {what}");
        _launch = what;
        // The app prints its peak resident set at exit and answers memory probes (see Probe).
        _app = new GameUnderTest(_desktop, _work, _xdotool, AppEnvironment,
            ["--backend-address", GameUnderTest.LoopbackAddress(Port), "--report-memory", "--memory-probe", ProbeFile, .. extraArgs]);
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
        // The resident set at each step shows where a launch's peak came; bench/UserRoad may ask for the app's own figures too.
        if (App.ResidentNow() is { } now) _steps.Add((file, now.Resident, now.Peak));
        if (Environment.GetEnvironmentVariable(ProbeStepsVariable) == "1") Probe("step-" + file[..2]);
    }

    /// <summary>Set to 1, every step also takes a memory probe (a full collection in the app: it changes the peaks, so not in a peak's run).</summary>
    public const string ProbeStepsVariable = "NUBIRO_JOURNEY_PROBE_STEPS";

    public void Log(string line) => _log.WriteLine($"{_clock.Elapsed.TotalSeconds,7:0.0} s  {line}");

    /// <summary>
    /// Waits as a person waits for the screen to settle (panels in place, pictures in, the overlay gone): the app's
    /// state unchanged for a few frames with no request in flight (see <see cref="GameUnderTest.WaitSettled"/>).
    /// </summary>
    public void Settle(string what = "the screen") => App.Settled(what, HostGameEndToEndTests.WelcomeDrift);

    /// <summary>Waits until this button (by "parent/name" or by its name alone) is shown and the screen has settled.</summary>
    public State SettledWith(string button) =>
        App.WaitSettled(t => Find(t, button) is not null, TimeSpan.FromSeconds(30), $"the button {button}", HostGameEndToEndTests.WelcomeDrift);

    private static string? Find(State t, string button) => t.Buttons.ContainsKey(button) ? button
        : button.Contains('/') ? null : t.Buttons.Keys.FirstOrDefault(k => k.EndsWith("/" + button, StringComparison.Ordinal));

    /// <summary>Clicks a shown button by "parent/name" (or by its name alone), waiting for it to appear on a settled screen.</summary>
    public void Press(string button, int timeoutSeconds = 15)
    {
        var s = App.WaitSettled(t => Find(t, button) is not null, TimeSpan.FromSeconds(timeoutSeconds), $"the button {button}", HostGameEndToEndTests.WelcomeDrift);
        var key = Find(s, button)!;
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

    /// <summary>
    /// The app's memory now, after a full collection (the app's <c>--memory-probe</c>): the request is written whole and
    /// the app's answer with this label waited for.
    /// </summary>
    public MemoryFigures Probe(string label)
    {
        var tmp = ProbeFile + ".tmp";
        File.WriteAllText(tmp, label + "\n");
        File.Move(tmp, ProbeFile, overwrite: true);
        var answer = new System.Text.RegularExpressions.Regex(@"memory: probe " + System.Text.RegularExpressions.Regex.Escape(label)
            + @" in scene (\S+), kit (open|closed): resident ([\d.]+) MB peak ([\d.]+) MB managed ([\d.]+) MB \(committed ([\d.]+) MB\) textures (-?\d+) \((-?[\d.]+) MB\)");
        var end = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            if (answer.Match(App.Output) is { Success: true } m)
            {
                double D(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                var figures = new MemoryFigures(label, m.Groups[1].Value, m.Groups[2].Value == "open", D(3), D(4), D(5), D(6),
                    int.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture), D(8));
                _probes.Add(figures);
                Log($"memory probe {figures}");
                return figures;
            }
            if (App.HasExited || DateTime.UtcNow > end) throw App.Failure($"No answer to the memory probe {label} within 30 s.");
            Thread.Sleep(15);
        }
    }

    private void RecordPeak()
    {
        if (_app?.PeakResident() is not { } peak) return;
        _peaks.Add((_launch, peak.Megabytes, peak.Source));
        Log(string.Create(CultureInfo.InvariantCulture, $"peak resident set of the launch '{_launch}': {peak.Megabytes:0.0} MB ({peak.Source})"));
    }

    /// <summary>memory.txt: each launch's peak resident set, their maximum, every probe, and the kit rounds' last against their second.</summary>
    private void WriteMemory()
    {
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string> { "# peak resident set (VmHWM) of each launch of the app in this journey" };
        for (var i = 0; i < _peaks.Count; i++)
            lines.Add(string.Create(inv, $"launch {i + 1}: {_peaks[i].Megabytes:0.0} MB ({_peaks[i].Launch}; {_peaks[i].Source})"));
        if (_peaks.Count > 0) lines.Add(string.Create(inv, $"maximum: {_peaks.Max(p => p.Megabytes):0.0} MB over {_peaks.Count} launches"));
        if (_steps.Count > 0)
        {
            lines.Add("# resident set and peak so far at each step's screenshot, read from /proc");
            foreach (var (shot, resident, peak) in _steps) lines.Add(string.Create(inv, $"step {shot}: resident {resident:0.0} MB peak {peak:0.0} MB"));
        }
        if (_probes.Count > 0)
        {
            lines.Add("# memory probes after a full collection: label, scene, kit, resident, peak, managed (committed), textures (MB)");
            foreach (var p in _probes)
                lines.Add(string.Create(inv, $"probe {p.Label}: scene {p.Scene}, kit {(p.KitOpen ? "open" : "closed")}: resident {p.Resident:0.0} MB peak {p.Peak:0.0} MB managed {p.Managed:0.0} MB (committed {p.Committed:0.0} MB) textures {p.Textures} ({p.TextureMegabytes:0.0} MB)"));
        }
        var menu = _probes.Where(p => p.Label.StartsWith("kit-round-", StringComparison.Ordinal) && p.Label.EndsWith("-menu", StringComparison.Ordinal)).ToList();
        if (menu.Count >= 2)
        {
            var (second, last) = (menu[1], menu[^1]);
            lines.Add(string.Create(inv, $"kit rounds at the menu, round {menu.Count} / round 2: resident {last.Resident:0.0} / {second.Resident:0.0} MB = {last.Resident / second.Resident:0.000}, managed {last.Managed:0.0} / {second.Managed:0.0} MB = {last.Managed / second.Managed:0.000}"));
        }
        File.WriteAllLines(MemoryPath, lines);
    }

    public void Dispose()
    {
        try
        {
            RecordPeak();
            WriteMemory();
        }
        catch (IOException ex) { Log("no memory record: " + ex.Message); }
        _app?.Dispose();
        _app = null;
        Log($"end after {_clock.Elapsed.TotalSeconds:0} s");
        _log.Dispose();
    }
}

/// <summary>One memory probe's answer (MB, after a full collection in the app).</summary>
internal sealed record MemoryFigures(string Label, string Scene, bool KitOpen, double Resident, double Peak, double Managed, double Committed,
    int Textures, double TextureMegabytes);
