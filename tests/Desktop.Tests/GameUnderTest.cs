using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// One run of the app, its state file, the mouse and the keyboard (xdotool) and pictures of its window (ImageMagick's
/// import). The data folder is work/data, so a second run in the same work folder is a relaunch on the same machine.
/// Every wait is on the app's state file (or its exit) with a real-time bound; one that runs out fails saying what it
/// waited for and leaves the last state, the app's output and a picture of the display under wait-failures/WORK/ in
/// the test output.
/// </summary>
internal sealed class GameUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _statePath;
    private readonly string _xdotool;
    private readonly string? _display;
    private readonly string _failures;
    private string? _window;
    private State? _last;

    /// <summary>Given among the extra arguments: the app runs as a family starts it, without --verbose.</summary>
    public const string QuietTerminal = "(quiet terminal)";

    /// <summary>How many frames in a row the screen must stay the same to count as settled.</summary>
    public const int SteadyFrames = 6;

    /// <summary>The bound of a wait for frames the app draws after an input.</summary>
    private static readonly TimeSpan FrameBound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A new family's first launch with its local backend, in a work folder of its own named from
    /// <paramref name="name"/>, waited for until the kit's onboarding is up over the menu and the window is found.
    /// Skips the test without xdotool (fails it under CI, where .ci/run installs it).
    /// </summary>
    public static GameUnderTest NewFamily(DesktopProcess desktop, string name)
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, $"xdotool is not installed: the {name} window test is skipped.");
        }
        var work = Path.Combine(desktop.OutputDir, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        var app = new GameUnderTest(desktop, work, xdotool!);
        app.WaitFor(s => s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's new-family road reaching onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        return app;
    }

    public GameUnderTest(DesktopProcess desktop, string work, string xdotool, params string[] extraArgs)
        : this(desktop, work, xdotool, null, extraArgs)
    {
    }

    /// <summary>
    /// The app with these environment variables set for it besides the ones every launch gets (a device language:
    /// <see cref="LocaleEnvironment"/>); an empty value removes the variable.
    /// </summary>
    public GameUnderTest(DesktopProcess desktop, string work, string xdotool, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs)
    {
        _statePath = Path.Combine(work, "state.txt");
        _failures = Path.Combine(AppContext.BaseDirectory, "wait-failures", Path.GetFileName(work));
        // A relaunch must not read the last run's final frame as its own.
        File.Delete(_statePath);
        _xdotool = xdotool;
        _display = desktop.Display;
        Assert.True(File.Exists(desktop.DesktopDll), "Desktop app not built: " + desktop.DesktopDll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        // By default the app with its local backend, so the kit boots for real before the game is played over it; on a
        // port of its own, since another app on this shared machine may hold the default one and quit under this run.
        // Every log line on the terminal (the tests read the app's lines from its output), unless the test asks for a
        // family's terminal.
        var verbose = !extraArgs.Contains(QuietTerminal);
        foreach (var a in new[] { desktop.DesktopDll, "--size", "1280x720", "--seed", "20240" }.Concat(extraArgs.Where(a => a != QuietTerminal))) psi.ArgumentList.Add(a);
        if (verbose) psi.ArgumentList.Add("--verbose");
        if (!extraArgs.Contains("--no-backend") && !extraArgs.Contains("--backend-address"))
        {
            psi.ArgumentList.Add("--backend-address");
            psi.ArgumentList.Add(FreeLoopbackAddress());
        }
        psi.Environment["DISPLAY"] = _display!;
        DesktopProcess.ShareTheCores(psi);
        desktop.WriteStateTo(psi, _statePath);
        // A fresh data folder (a first start after installation, no stored switches), or the last run's in this work folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v.Length == 0) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// The environment of a device in this language ("de_DE.UTF-8"): the app reads the session's message locale
    /// (LC_ALL, LC_MESSAGES, LANG), so all three are set the same way; none given leaves the test's own.
    /// </summary>
    public static IReadOnlyDictionary<string, string> LocaleEnvironment(string? locale) => locale is null
        ? new Dictionary<string, string>()
        : new Dictionary<string, string> { ["LC_ALL"] = locale, ["LC_MESSAGES"] = locale, ["LANG"] = locale };

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        // Classes run side by side: a port handed to one launch is never handed to another in this run.
        while (true)
        {
            using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            lock (HandedOut) if (HandedOut.Add(port)) return port;
        }
    }

    private static readonly HashSet<int> HandedOut = [];

    /// <summary>A loopback address with a port nothing listens on now (the app's --backend-address).</summary>
    public static string FreeLoopbackAddress() => LoopbackAddress(FreePort());

    public static string LoopbackAddress(int port) => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    public State Read()
    {
        try
        {
            if (File.Exists(_statePath)) _last = State.Parse(File.ReadAllText(_statePath));
        }
        catch (IOException) { }
        return _last ?? State.Empty;
    }

    public State? TryWaitFor(Func<State, bool> condition, TimeSpan timeout, string? what = null)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (_process.HasExited) throw Failure($"The app exited with code {_process.ExitCode}" + (what is null ? "." : $" while the test waited for {what}."));
            var s = Read();
            if (condition(s)) return s;
            Thread.Sleep(15);
        }
        return null;
    }

    public State WaitFor(Func<State, bool> condition, TimeSpan timeout, string what) =>
        TryWaitFor(condition, timeout, what) ?? throw Failure($"Timed out after {timeout.TotalSeconds:0} s waiting for {what}.");

    /// <summary>
    /// Waits until <paramref name="condition"/> holds and the screen has settled: the state file, less its frame number
    /// (and the lines <paramref name="ignore"/> picks, such as a slow drift that goes on for good), unchanged for
    /// <see cref="SteadyFrames"/> frames, with no request of the app in flight and its busy overlay down.
    /// </summary>
    public State WaitSettled(Func<State, bool> condition, TimeSpan timeout, string what, Func<string, bool>? ignore = null)
    {
        string? same = null;
        long since = 0;
        bool Steady(State s)
        {
            if (s.Frame == 0 || !condition(s) || s.Http > 0 || s.KitBusy == true) { same = null; return false; }
            var key = string.Join('\n', s.Text.Split('\n').Where(l => !l.StartsWith("frame ", StringComparison.Ordinal) && (ignore is null || !ignore(l))));
            if (key != same) { same = key; since = s.Frame; return false; }
            return s.Frame - since >= SteadyFrames;
        }
        return TryWaitFor(Steady, timeout, what + " to settle")
            ?? throw Failure($"Timed out after {timeout.TotalSeconds:0} s waiting for {what}, settled for {SteadyFrames} frames with no request in flight.");
    }

    /// <summary>Waits until the screen has settled, whatever shows (see <see cref="WaitSettled"/>).</summary>
    public State Settled(string what, Func<string, bool>? ignore = null) => WaitSettled(_ => true, TimeSpan.FromSeconds(30), what, ignore);

    /// <summary>A test's own check that failed: with the same evidence as a wait that ran out.</summary>
    public Exception Failure(string message) => new Xunit.Sdk.XunitException($"{message}\n{SaveEvidence()}\n{Report()}");

    /// <summary>The last state, the app's output and a picture of the whole display (the window may be gone) under wait-failures/.</summary>
    private string SaveEvidence()
    {
        try
        {
            Directory.CreateDirectory(_failures);
            var stamp = DateTime.Now.ToString("HHmmss-fff", CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(_failures, stamp + "-state.txt"), File.Exists(_statePath) ? File.ReadAllText(_statePath) : _last?.Text ?? "(no state file)");
            File.WriteAllText(Path.Combine(_failures, stamp + "-output.txt"), Output);
            var png = Path.Combine(_failures, stamp + "-screen.png");
            var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-display", _display!, "-window", "root", png }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            if (!p.WaitForExit(20_000)) p.Kill();
            return $"The last state, the app's output and {(File.Exists(png) ? "a picture of the display" : "no picture (import failed)")} are under {_failures} ({stamp}-*).";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return "The evidence could not be saved: " + ex.Message;
        }
    }

    public void FindWindow(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        string last = "";
        while (DateTime.UtcNow < end)
        {
            var (code, output) = Xdotool("search", "--name", "^Nubiro$");
            last = output;
            var ids = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (code == 0 && ids.Length > 0) { _window = ids[^1]; return; }
            Thread.Sleep(50);
        }
        throw Failure($"xdotool found no window named 'Nubiro' on display {_display} within {timeout.TotalSeconds:0} s: {last}");
    }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// The process's peak resident set (VmHWM) in MB and where it was read: from /proc while the app still runs (just
    /// before the test ends it), else the app's own line at exit (<c>--report-memory</c>); null when neither has it.
    /// </summary>
    public (double Megabytes, string Source)? PeakResident()
    {
        if (!_process.HasExited && ProcStatusMegabytes(_process.Id, "VmHWM:") is { } running) return (running, "read from /proc before the test ended it");
        // The app may have ended meanwhile: all its output is in once the exit has been waited for.
        if (!_process.WaitForExit(5000)) return null;
        _process.WaitForExit();
        var m = System.Text.RegularExpressions.Regex.Match(Output, @"memory: peak resident set ([\d.]+) MB");
        return m.Success ? (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), "the app's own figure at exit") : null;
    }

    /// <summary>The resident set (VmRSS) and its peak (VmHWM) now, in MB, from /proc; null once the app has ended.</summary>
    public (double Resident, double Peak)? ResidentNow() =>
        _process.HasExited ? null
        : ProcStatusMegabytes(_process.Id, "VmRSS:") is { } rss && ProcStatusMegabytes(_process.Id, "VmHWM:") is { } peak ? (rss, peak) : null;

    /// <summary>A figure of /proc/PID/status given in kB ("VmHWM:", "VmRSS:"), in MB; null when the process or the line is gone.</summary>
    private static double? ProcStatusMegabytes(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb / 1024.0 : null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Waits for the app to end by itself; its exit code.</summary>
    public int WaitForExit(TimeSpan timeout, string what)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds))
            throw Failure($"The app did not exit within {timeout.TotalSeconds:0} s after {what}.");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Everything the app printed, once it holds <paramref name="text"/>. The app's lines reach the test through a
    /// pipe read on another thread, so a line printed before the state file showed its effect can still be on its
    /// way when the state is read.
    /// </summary>
    public string WaitForOutput(string text, TimeSpan timeout, string what)
    {
        WaitFor(_ => Output.Contains(text, StringComparison.Ordinal), timeout, what + $" (the app printing \"{text}\")");
        return Output;
    }

    /// <summary>Everything the app printed so far.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The window as it is on the screen now, saved as a PNG (ImageMagick's import).</summary>
    public void Screenshot(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", _display!, "-window", _window ?? throw new InvalidOperationException("no window yet"), path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); Assert.Fail("import did not finish within 20 s"); }
        Assert.True(p.ExitCode == 0 && File.Exists(path), $"import of the window failed with code {p.ExitCode}: {err.Result}");
    }

    /// <summary>Resizes the window as a person drags its border, and waits until the app has drawn a frame of that size.</summary>
    public State Resize(int width, int height)
    {
        Run("windowsize", _window ?? throw new InvalidOperationException("no window yet"),
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        return WaitFor(s => s.Window == (width, height), FrameBound, $"a frame of the window at {width}x{height}");
    }

    /// <summary>A key (an X key name: Escape, Return, BackSpace) held until the app has drawn two frames (raylib reads the keys once a frame), then released.</summary>
    public void Key(string name)
    {
        var window = _window ?? throw new InvalidOperationException("no window yet");
        Run("keydown", "--window", window, name);
        AwaitFrames(2, $"the key {name} held");
        Run("keyup", "--window", window, name);
        AwaitFrames(2, $"the key {name} released");
    }

    /// <summary>A picture of the whole display (ImageMagick's import).</summary>
    public void Shoot(string file)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", _display!, "-window", "root", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
        Assert.True(File.Exists(file), "no screenshot written: " + p.StandardError.ReadToEnd());
    }

    /// <summary>Types into the focused field of the window and waits until the field holds the typed text.</summary>
    public void Type(string text)
    {
        var before = Read().Fields.Values.Where(f => f.Focused).Select(f => (int?)f.Length).FirstOrDefault();
        Run(["type", "--window", _window ?? throw new InvalidOperationException("no window yet"), "--delay", "40", text]);
        if (before is { } length)
            WaitFor(s => s.Fields.Values.Any(f => f.Focused && f.Length == length + text.Length), TimeSpan.FromSeconds(30),
                $"the focused field holding the {text.Length} typed characters of '{text}'");
        else AwaitFrames(2, "the typed text");
    }

    /// <summary>
    /// A press held until the app has drawn two frames (raylib reads the button once a frame), then released: the
    /// pointer, the press and the release each wait for two frames of the app, so it has seen each of them however
    /// long its frames take.
    /// </summary>
    public void Click((double X, double Y) at)
    {
        Run(Move(at));
        AwaitFrames(2, $"the pointer at {at}");
        Run("mousedown", "1");
        AwaitFrames(2, $"the press at {at}");
        Run("mouseup", "1");
        AwaitFrames(2, $"the release at {at}");
    }

    /// <summary>
    /// Quick presses as a hurried hand makes them: <paramref name="count"/> clicks of the button, each press and
    /// release with no pause between them and a few milliseconds to the next, most shorter than one of the app's
    /// frames; then waits for the app to draw as many frames as there were clicks, and two more.
    /// </summary>
    public void QuickClicks((double X, double Y) at, int count)
    {
        Run(Move(at));
        AwaitFrames(2, $"the pointer at {at}");
        Run("click", "--repeat", count.ToString(CultureInfo.InvariantCulture), "--delay", "4", "1");
        AwaitFrames(count + 2, $"{count} quick clicks at {at}");
    }

    /// <summary>
    /// Waits until the app has drawn this many more frames (it writes its state file after each one); a press may end
    /// the app (quit, sign-out), so an exit ends the wait.
    /// </summary>
    public State AfterFrames(int frames, string what)
    {
        AwaitFrames(frames, what);
        return Read();
    }

    private void AwaitFrames(int frames, string what)
    {
        var start = Read().Frame;
        if (start == 0) throw Failure($"The app has drawn no frame yet, so it cannot have seen {what}.");
        var end = DateTime.UtcNow + FrameBound;
        while (!_process.HasExited && Read().Frame < start + frames)
        {
            if (DateTime.UtcNow > end) throw Failure($"The app drew no {frames} frames within {FrameBound.TotalSeconds:0} s after {what}.");
            Thread.Sleep(5);
        }
    }

    /// <summary>Turns the wheel over a point: button 4 is up, 5 down, one click per notch, each notch in a frame of its own.</summary>
    public void Wheel((double X, double Y) at, string button, int notches)
    {
        Run(Move(at));
        AwaitFrames(2, $"the pointer at {at}");
        for (var i = 0; i < notches; i++)
        {
            Run("click", button);
            AwaitFrames(2, $"wheel notch {i + 1} of button {button}");
        }
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps of at least a frame each to <paramref name="to"/>, releases.</summary>
    public void Drag((double X, double Y) from, (double X, double Y) to)
    {
        Run(Move(from));
        AwaitFrames(2, $"the pointer at {from}");
        Run("mousedown", "1");
        AwaitFrames(2, $"the press at {from}");
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (double)steps;
            Run(Move((from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t)));
            AwaitFrames(1, $"step {i} of the drag from {from} to {to}");
        }
        AwaitFrames(2, $"the pointer at the drag's end {to}");
        Run("mouseup", "1");
        AwaitFrames(2, $"the release at {to}");
    }

    private string[] Move((double X, double Y) p) =>
        ["mousemove", "--window", _window ?? throw new InvalidOperationException("no window yet"),
         ((int)Math.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(p.Y)).ToString(CultureInfo.InvariantCulture)];

    private void Run(params string[] args)
    {
        var (code, output) = Xdotool(args);
        if (code != 0) throw Failure($"xdotool {string.Join(' ', args)} failed with code {code}: {output}");
    }

    private (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(_xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display!;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); return (-1, "xdotool did not finish within 20 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public string Report()
    {
        string output;
        lock (_output) output = _output.ToString();
        var tail = string.Join('\n', output.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(25));
        var state = File.Exists(_statePath) ? File.ReadAllText(_statePath) : "(no state file)";
        return $"--- last state file ---\n{state}\n--- app output (last lines) ---\n{tail}";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

internal sealed record PieceState(int Index, double X, double Y, double Z, bool Placed, double CellX, double CellY);

internal sealed record CarouselState(int Page, bool Rest, double X, double Y);

internal sealed record FieldState(bool Focused, int Length);

internal sealed record CodingState(string Id, bool Tutorial, bool Error, bool End, bool TutorialPanel, string Path);

/// <summary>One frame of the app's test state file.</summary>
internal sealed class State
{
    public static readonly State Empty = new();
    public long Frame { get; private set; }
    public string Scene { get; private set; } = "";
    public int Mode { get; private set; } = -1;
    public double Ppu { get; private set; }
    public Dictionary<string, (double X, double Y)> Ui { get; } = new();
    /// <summary>The names of the signed-in family's children the kit holds.</summary>
    public string[] Players { get; private set; } = [];
    /// <summary>The window's size as the app last saw it.</summary>
    public (int Width, int Height) Window { get; private set; }
    public Dictionary<int, PieceState> Pieces { get; } = new();
    /// <summary>Shown buttons, toggles and fields that take presses, by "parent/name" (the first of equal names).</summary>
    public Dictionary<string, (double X, double Y)> Buttons { get; } = new();
    /// <summary>The kit's busy overlay is shown; null while the kit reports nothing.</summary>
    public bool? KitBusy { get; private set; }
    public bool KitOpen { get; private set; }
    public bool KitOnboarding { get; private set; }
    public CarouselState? Carousel { get; private set; }
    /// <summary>The grown-ups' gate while shown: the sum it asks for and the numbers on its three buttons.</summary>
    public (int Sum, int[] Answers)? Gate { get; private set; }
    /// <summary>The kit's question on the screen: input method, answer list, number of options.</summary>
    public (string Method, int[] Answers, int Options)? Question { get; private set; }
    /// <summary>The id of the question on the screen, which tells one question from the next.</summary>
    public string? QuestionId { get; private set; }
    public string Text { get; private set; } = "";
    public int Starts { get; private set; } = -1;
    /// <summary>The statistics panel's totals while it shows: questions answered and the right answers' share ("67%").</summary>
    public (string Questions, string Percent)? Stats { get; private set; }
    /// <summary>The coding puzzle on screen; null while none shows.</summary>
    public CodingState? Coding { get; private set; }
    /// <summary>Pressable buttons of the kit's coding screen by parent and name ("CommandButtonsPanel/right").</summary>
    public Dictionary<string, (double X, double Y)> KitUi { get; } = new();
    /// <summary>Shown input fields by "parent/name": whether each has the keyboard and its text's length.</summary>
    public Dictionary<string, FieldState> Fields { get; } = new();
    /// <summary>The puzzle's held piece (-1 for none) and whether a dropped one flies back; null outside the puzzle.</summary>
    public (int Piece, bool Returning)? Held { get; private set; }
    /// <summary>The app's requests in flight; -1 while the state file does not say.</summary>
    public int Http { get; private set; } = -1;

    public static State Parse(string text)
    {
        var s = new State { Text = text };
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Trim().Split(' ');
            switch (f[0])
            {
                case "frame" when f.Length > 1: s.Frame = long.Parse(f[1], inv); break;
                case "scene" when f.Length > 1: s.Scene = f[1]; break;
                case "players": s.Players = f.Skip(1).ToArray(); break;
                case "window" when f.Length > 2: s.Window = (int.Parse(f[1], inv), int.Parse(f[2], inv)); break;
                case "mode" when f.Length > 1: s.Mode = int.Parse(f[1], inv); break;
                case "ppu" when f.Length > 1: s.Ppu = double.Parse(f[1], inv); break;
                case "kit" when f.Length > 3: s.KitBusy = f[1] == "1"; s.KitOpen = f[2] == "1"; s.KitOnboarding = f[3] == "1"; break;
                case "carousel" when f.Length > 4:
                    s.Carousel = new CarouselState(int.Parse(f[1], inv), f[2] == "1", double.Parse(f[3], inv), double.Parse(f[4], inv));
                    break;
                case "gate" when f.Length > 5:
                    s.Gate = (int.Parse(f[1], inv) + int.Parse(f[2], inv), [int.Parse(f[3], inv), int.Parse(f[4], inv), int.Parse(f[5], inv)]);
                    break;
                case "question" when f.Length > 3:
                    s.Question = (f[1], f[2] == "-" ? [] : f[2].Split(',').Select(a => int.Parse(a, inv)).ToArray(), int.Parse(f[3], inv));
                    s.QuestionId = f.Length > 4 ? f[4] : null;
                    break;
                case "button" when f.Length > 3:
                    s.Buttons.TryAdd(f[1], (double.Parse(f[2], inv), double.Parse(f[3], inv)));
                    break;
                case "stats" when f.Length > 2: s.Stats = (f[1], f[2]); break;
                case "starts" when f.Length > 1: s.Starts = int.Parse(f[1], inv); break;
                case "coding" when f.Length > 6: s.Coding = new CodingState(f[1], f[2] == "1", f[3] == "1", f[4] == "1", f[5] == "1", f[6]); break;
                case "kitui" when f.Length > 3: s.KitUi[f[1]] = (double.Parse(f[2], inv), double.Parse(f[3], inv)); break;
                case "field" when f.Length > 3: s.Fields.TryAdd(f[1], new FieldState(f[2] == "1", int.Parse(f[3], inv))); break;
                case "held" when f.Length > 2: s.Held = (int.Parse(f[1], inv), f[2] == "1"); break;
                case "http" when f.Length > 1: s.Http = int.Parse(f[1], inv); break;
                case "ui" when f.Length > 3: s.Ui[f[1]] = (double.Parse(f[2], inv), double.Parse(f[3], inv)); break;
                case "piece" when f.Length > 7:
                    var i = int.Parse(f[1], inv);
                    s.Pieces[i] = new PieceState(i, double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv), f[5] == "1",
                        double.Parse(f[6], inv), double.Parse(f[7], inv));
                    break;
            }
        }
        return s;
    }
}
