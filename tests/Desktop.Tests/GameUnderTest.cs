using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// One run of the app, its state file, the mouse and the keyboard (xdotool) and pictures of its window (ImageMagick's
/// import). The data folder is work/data, so a second run in the same work folder is a relaunch on the same machine.
/// </summary>
internal sealed class GameUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _statePath;
    private readonly string _xdotool;
    private readonly string? _display;
    private string? _window;
    private State? _last;

    public GameUnderTest(DesktopProcess desktop, string work, string xdotool, params string[] extraArgs)
    {
        _statePath = Path.Combine(work, "state.txt");
        // A relaunch must not read the last run's final frame as its own.
        File.Delete(_statePath);
        _xdotool = xdotool;
        _display = desktop.Display;
        Assert.True(File.Exists(desktop.DesktopDll), "Desktop app not built: " + desktop.DesktopDll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        // By default the app with its local backend, so the kit boots for real before the game is played over it; on a
        // port of its own, since another app on this shared machine may hold the default one and quit under this run.
        foreach (var a in new[] { desktop.DesktopDll, "--size", "1280x720", "--seed", "20240" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        if (!extraArgs.Contains("--no-backend") && !extraArgs.Contains("--backend-address"))
        {
            psi.ArgumentList.Add("--backend-address");
            psi.ArgumentList.Add(FreeLoopbackAddress());
        }
        psi.Environment["DISPLAY"] = _display!;
        psi.Environment["NUBIRO_TEST_STATE"] = _statePath;
        // A fresh data folder (a first start after installation, no stored switches), or the last run's in this work folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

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

    public State? TryWaitFor(Func<State, bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (_process.HasExited) Assert.Fail($"The app exited with code {_process.ExitCode}.\n{Report()}");
            var s = Read();
            if (condition(s)) return s;
            Thread.Sleep(50);
        }
        return null;
    }

    public State WaitFor(Func<State, bool> condition, TimeSpan timeout, string what) =>
        TryWaitFor(condition, timeout) ?? throw new Xunit.Sdk.XunitException($"Timed out after {timeout.TotalSeconds:0} s waiting for {what}.\n{Report()}");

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
            Thread.Sleep(100);
        }
        Assert.Fail($"xdotool found no window named 'Nubiro' on display {_display}: {last}\n{Report()}");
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
            throw new Xunit.Sdk.XunitException($"The app did not exit within {timeout.TotalSeconds:0} s after {what}.\n{Report()}");
        _process.WaitForExit();
        return _process.ExitCode;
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

    /// <summary>A key (an X key name: Escape, Return, BackSpace) held for a few frames (raylib reads the keys once a frame), then released.</summary>
    public void Key(string name) => Run(["keydown", "--window", _window ?? throw new InvalidOperationException("no window yet"), name, "sleep", "0.1", "keyup", "--window", _window, name]);

    /// <summary>A picture of the whole display (ImageMagick's import).</summary>
    public void Shoot(string file)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", _display!, "-window", "root", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
        Assert.True(File.Exists(file), "no screenshot written: " + p.StandardError.ReadToEnd());
    }

    /// <summary>Types into the focused field of the window.</summary>
    public void Type(string text) => Run(["type", "--window", _window ?? throw new InvalidOperationException("no window yet"), "--delay", "40", text]);

    /// <summary>
    /// A press held for a few frames (raylib reads the button once a frame), then released. On a busy machine a frame
    /// can take longer than the hold: the pointer, the press and the release each wait for two frames of the app.
    /// </summary>
    public void Click((double X, double Y) at)
    {
        Run([.. Move(at), "sleep", "0.08"]);
        AwaitFrames(2);
        Run(["mousedown", "1", "sleep", "0.1"]);
        AwaitFrames(2);
        Run(["mouseup", "1", "sleep", "0.05"]);
        AwaitFrames(2);
    }

    /// <summary>
    /// Waits until the app has drawn this many more frames (it writes its state file after each one); a press may end
    /// the app (quit, sign-out), so an exit ends the wait.
    /// </summary>
    private void AwaitFrames(int frames)
    {
        var start = Read().Frame;
        if (start == 0) return;
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end && !_process.HasExited && Read().Frame < start + frames) Thread.Sleep(15);
    }

    /// <summary>Turns the wheel over a point: button 4 is up, 5 down, one click per notch.</summary>
    public void Wheel((double X, double Y) at, string button, int notches)
    {
        var args = new List<string>(Move(at)) { "sleep", "0.08" };
        for (var i = 0; i < notches; i++) args.AddRange(["click", button, "sleep", "0.05"]);
        Run([.. args]);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps of at least a frame to <paramref name="to"/>, releases.</summary>
    public void Drag((double X, double Y) from, (double X, double Y) to)
    {
        var args = new List<string>();
        args.AddRange(Move(from));
        args.AddRange(["sleep", "0.06", "mousedown", "1", "sleep", "0.1"]);
        const int steps = 10;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (double)steps;
            args.AddRange(Move((from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t)));
            args.AddRange(["sleep", "0.03"]);
        }
        args.AddRange(["sleep", "0.08", "mouseup", "1", "sleep", "0.06"]);
        Run([.. args]);
    }

    private string[] Move((double X, double Y) p) =>
        ["mousemove", "--window", _window ?? throw new InvalidOperationException("no window yet"),
         ((int)Math.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(p.Y)).ToString(CultureInfo.InvariantCulture)];

    private void Run(params string[] args)
    {
        var (code, output) = Xdotool(args);
        if (code != 0) Assert.Fail($"xdotool {string.Join(' ', args)} failed with code {code}: {output}\n{Report()}");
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
    public string Text { get; private set; } = "";
    public int Starts { get; private set; } = -1;
    /// <summary>The statistics panel's totals while it shows: questions answered and the right answers' share ("67%").</summary>
    public (string Questions, string Percent)? Stats { get; private set; }
    /// <summary>The coding puzzle on screen; null while none shows.</summary>
    public CodingState? Coding { get; private set; }
    /// <summary>Pressable buttons of the kit's coding screen by parent and name ("CommandButtonsPanel/right").</summary>
    public Dictionary<string, (double X, double Y)> KitUi { get; } = new();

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
                    break;
                case "button" when f.Length > 3:
                    s.Buttons.TryAdd(f[1], (double.Parse(f[2], inv), double.Parse(f[3], inv)));
                    break;
                case "stats" when f.Length > 2: s.Stats = (f[1], f[2]); break;
                case "starts" when f.Length > 1: s.Starts = int.Parse(f[1], inv); break;
                case "coding" when f.Length > 6: s.Coding = new CodingState(f[1], f[2] == "1", f[3] == "1", f[4] == "1", f[5] == "1", f[6]); break;
                case "kitui" when f.Length > 3: s.KitUi[f[1]] = (double.Parse(f[2], inv), double.Parse(f[3], inv)); break;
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
