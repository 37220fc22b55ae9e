using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// The road a user takes, measured on the real app against a bare Raylib-cs window (bench/BareWindow), both as
// whole processes started in turn (bare, app, bare, app, ...) on the same display, so a drift of the shared
// machine's speed hits both alike. Each process reports its own figures (counted from exec by the kernel's clock,
// peak resident set at exit); this program pairs them and prints each figure beside its bare anchor.
//   startup [PAIRS]   exec -> first drawn frame, and exec -> first drawn menu frame through boot and the loader,
//                     with the audio device and the local backend as a user gets them (default 8 pairs + 1 warm-up)
//   kitboot [PAIRS] [first]
//                     exec -> first drawn menu frame with the kit booting (boot scene, splash, boot chain against the
//                     local backend, loader) against the same app booted without the kit (--without-kit: the loader at
//                     once), in turn, and every frame over 50 ms until the menu; "first" gives every kit run a fresh
//                     data folder (a first launch: the splash animation), else they share one (a later launch: the
//                     cached splash video)
//   memory [ROUNDS]   peak resident set of a scripted session of ROUNDS menu-puzzle-menu rounds over all twelve
//                     pictures (default 45), against the bare window's over 10 s; one pair; the leak check: resident and
//                     managed heap back at the menu after a full collection, the last round against the second
//   idle [PAIRS] [SECONDS] [SCREEN,...]
//                     CPU time (user + system, all threads, from /proc/PID/stat) over SECONDS (default 10) of an idle
//                     screen, against the bare window drawing at the same 60 fps and size over the same span, in turn
//                     (default 8 pairs + 1 warm-up per screen): "boot", where the kit's boot lands a family that has no
//                     account yet (its welcome over the menu, with the local backend; a later launch), and the menu and
//                     the kit's screens from the shot scenes the window tests take pictures of (tests/HostGame.Tests,
//                     Release: --scene-assembly, no backend)
//   journey [ROUNDS] [probe]
//                     peak resident set of every launch of the two window journeys (tests/Desktop.Tests, Release: the
//                     family's and the programming player's, driven with xdotool) against the bare window's, and at the
//                     end of the family's returning-user launch ROUNDS rounds of the host's kit button to the kit's home
//                     screen and its Play back (default 10), the memory after a full collection at the menu after each;
//                     "probe" also takes the app's figures at every step (full collections: the peaks are then not the user's)
// Build first: dotnet build -c Release desktop/Nubiro.Desktop.csproj bench/BareWindow/Nubiro.BareWindow.csproj
// (journey: dotnet build -c Release tests/Desktop.Tests too)
var inv = CultureInfo.InvariantCulture;
var mode = args.Length > 0 ? args[0] : "startup";
var count = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, inv, out var c) && c > 0 ? c : mode == "memory" ? 45 : mode == "journey" ? 10 : 8;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("error: DISPLAY is not set (run under xvfb-run or a desktop session).");
    return 2;
}
var root = FindRoot();
var app = Path.Combine(root, "desktop/bin/Release/net10.0/linux-x64/Nubiro.Desktop");
var bare = Path.Combine(root, "bench/BareWindow/bin/Release/net10.0/linux-x64/Nubiro.BareWindow");
foreach (var exe in new[] { app, bare })
    if (!File.Exists(exe)) { Console.Error.WriteLine($"error: {exe} is not built (dotnet build -c Release)."); return 2; }
// One data folder for the whole run: after the warm-up the app starts as on a machine it ran on before.
var data = Path.Combine(Path.GetTempPath(), "nubiro-userroad-" + Environment.ProcessId);
// The app's backend on a loopback port of this run's own: on a shared machine another app may answer at the usual one.
var backendAddress = "http://127.0.0.1:" + FreePort().ToString(inv);
Directory.CreateDirectory(data);
Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, display {Environment.GetEnvironmentVariable("DISPLAY")}; bare = {Path.GetFileName(bare)}, app = {Path.GetFileName(app)}");
try
{
    return mode switch
    {
        "startup" => Startup(count),
        "kitboot" => KitBoot(count, args.Length > 2 && args[2] == "first"),
        "memory" => Memory(count),
        "journey" => JourneyMemory(count, args.Contains("probe")),
        "idle" => Idle(count, args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, inv, out var secs) && secs > 0 ? secs : 10,
            args.Length > 3 ? args[3].Split(',', StringSplitOptions.RemoveEmptyEntries) : ["boot", "shot-menu", "shot-hub-home", "shot-hub-map-levels", "shot-math-options2", "shot-parent-stats"]),
        _ => Usage(),
    };
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

int Usage()
{
    Console.Error.WriteLine("usage: Nubiro.UserRoad startup [PAIRS] | kitboot [PAIRS] [first] | memory [ROUNDS] | idle [PAIRS] [SECONDS] [SCREEN,...] | journey [ROUNDS] [probe]");
    return 64;
}

int Startup(int pairs)
{
    var rows = new List<(double BareFirst, double AppFirst, double Loader, double Menu, double LoaderOwn, double BarePeak, double AppPeak)>();
    for (var i = 0; i <= pairs; i++)
    {
        var b = Run(bare, []);
        var a = Run(app, ["--report-startup", "--exit-on-scene", "menu"]);
        if (i == 0) continue; // warm-up pair: caches, the backend's database
        rows.Add((Figure(b, @"startup: first drawn frame (\d+) ms"), Figure(a, @"startup: first drawn frame (\d+) ms"),
            Figure(a, @"first drawn frame of scene OrvelLoading (\d+) ms"), Figure(a, @"first drawn frame of scene menu (\d+) ms"), Figure(a, @"loader's own waits and fades (\d+) ms"),
            Figure(b, @"peak resident set ([\d.]+) MB"), Figure(a, @"peak resident set ([\d.]+) MB")));
    }
    Console.WriteLine($"start-up: {pairs} pairs after one warm-up pair, bare then app, in turn");
    Console.WriteLine("| figure | app (median) | bare anchor (median) | ratio app/bare: median of pairs [min-max] | goal |");
    Console.WriteLine("|---|---|---|---|---|");
    Row("exec -> first drawn frame", rows.Select(r => r.AppFirst), rows.Select(r => r.BareFirst), "ms", "ratio at most 1.5");
    var span = rows.Select(r => r.Menu - r.Loader).ToList();
    Console.WriteLine(string.Create(inv, $"| exec -> first drawn loader frame | {Median(rows.Select(r => r.Loader)):0} ms | (bare first frame {Median(rows.Select(r => r.BareFirst)):0} ms) | | |"));
    Console.WriteLine(string.Create(inv, $"| first loader frame -> first menu frame | {Median(span):0} ms [{span.Min():0}-{span.Max():0}] | loader's own waits and fades {Median(rows.Select(r => r.LoaderOwn)):0} ms | | |"));
    var own = Median(rows.Select(r => r.LoaderOwn));
    var over = rows.Select(r => r.Menu - r.LoaderOwn).ToList();
    Console.WriteLine(string.Create(inv, $"| exec -> first drawn menu frame | {Median(rows.Select(r => r.Menu)):0} ms | loader's own waits and fades {own:0} ms | beyond them: {Median(over):0} ms [{over.Min():0}-{over.Max():0}] | at most 300 ms beyond |"));
    Row("peak resident set at the first menu frame", rows.Select(r => r.AppPeak), rows.Select(r => r.BarePeak), "MB", "");
    return 0;
}

int KitBoot(int pairs, bool firstLaunch)
{
    var rows = new List<(double Without, double With, int Slow, double Longest, double WithoutLongest, string Splash, double Beyond)>();
    var slowSeen = new List<string>();
    for (var i = 0; i <= pairs; i++)
    {
        var w = Run(app, ["--report-startup", "--exit-on-scene", "menu", "--without-kit"], withStderr: true);
        var k = Run(app, ["--report-startup", "--exit-on-scene", "menu"], withStderr: true, fresh: firstLaunch);
        if (i == 0) continue; // warm-up pair
        var slow = Regex.Matches(k, @"startup: slow frame (\d+) in scene (\S+): ([\d.]+) ms").Select(m => (Frame: m.Groups[1].Value, Scene: m.Groups[2].Value, Ms: double.Parse(m.Groups[3].Value, inv))).ToList();
        var slowWithout = Regex.Matches(w, @"startup: slow frame \d+ in scene \S+: ([\d.]+) ms").Select(m => double.Parse(m.Groups[1].Value, inv)).ToList();
        slowSeen.Add(string.Join(", ", slow.Select(f => string.Create(inv, $"{f.Scene} #{f.Frame} {f.Ms:0}"))));
        var splash = k.Contains("DownloadedVideoPlayEnded", StringComparison.Ordinal) ? "video" : k.Contains("LocalAnimationIsCompleted", StringComparison.Ordinal) ? "animation" : "none";
        var menu = Figure(k, @"first drawn frame of scene menu (\d+) ms");
        rows.Add((Figure(w, @"first drawn frame of scene menu (\d+) ms"), menu,
            slow.Count, slow.Count == 0 ? 0 : slow.Max(f => f.Ms), slowWithout.Count == 0 ? 0 : slowWithout.Max(), splash,
            menu - PrescribedWaits(splash) - Figure(k, @"loader's own waits and fades (\d+) ms")));
    }
    Console.WriteLine($"kit boot: {pairs} pairs after one warm-up pair, without the kit then with it, in turn; {(firstLaunch ? "every kit run a first launch (fresh data folder)" : "the kit runs share one data folder (later launches)")}");
    Console.WriteLine("| figure | with the kit (median) | without the kit (median) | ratio: median of pairs [min-max] | goal |");
    Console.WriteLine("|---|---|---|---|---|");
    var ratios = rows.Select(r => r.With / r.Without).ToList();
    Console.WriteLine(string.Create(inv, $"| exec -> first drawn menu frame | {Median(rows.Select(r => r.With)):0} ms | {Median(rows.Select(r => r.Without)):0} ms | {Median(ratios):0.00} [{ratios.Min():0.00}-{ratios.Max():0.00}] | at most 1.15 |"));
    var beyond = rows.Select(r => r.Beyond).ToList();
    Console.WriteLine(string.Create(inv, $"| exec -> first drawn menu frame beyond the splash's and the loader's own waits | {Median(beyond):0} ms [{beyond.Min():0}-{beyond.Max():0}] | | | at most 600 ms |"));
    Console.WriteLine(string.Create(inv, $"| frames over 50 ms until the menu | {Median(rows.Select(r => (double)r.Slow)):0} [{rows.Min(r => r.Slow)}-{rows.Max(r => r.Slow)}] | | | none |"));
    Console.WriteLine(string.Create(inv, $"| longest frame until the menu (over 50 ms only) | {Median(rows.Select(r => r.Longest)):0} ms | {Median(rows.Select(r => r.WithoutLongest)):0} ms | | |"));
    Console.WriteLine("splash played: " + string.Join(", ", rows.Select(r => r.Splash)));
    for (var i = 0; i < slowSeen.Count; i++) Console.WriteLine($"  kit run {i + 1}: slow frames: {(slowSeen[i].Length == 0 ? "none" : slowSeen[i])}");
    return 0;
}

// The splash's own waits: the cached video's half second before it is prepared and its 2.0 s (the served video's
// length), or the local animation's 3.6 s (until its normalised time reaches 0.4 of its 3 s length).
static double PrescribedWaits(string splash) => splash switch { "video" => 500 + 2000, "animation" => 3600, _ => 0 };

int Memory(int rounds)
{
    var b = Run(bare, ["--frames", "600"]);
    var a = Run(app, ["--session", rounds.ToString(inv)], TimeSpan.FromMinutes(10));
    var back = Regex.Matches(a, @"session: round (\d+) back at the menu: resident ([\d.]+) MB").ToDictionary(m => int.Parse(m.Groups[1].Value, inv), m => double.Parse(m.Groups[2].Value, inv));
    var barePeak = Figure(b, @"peak resident set ([\d.]+) MB");
    var appPeak = Figure(a, @"peak resident set ([\d.]+) MB");
    Console.WriteLine($"memory: a session of {rounds} menu-puzzle-menu rounds (picture r mod 12, cut r mod 3) against a bare window drawing 600 frames");
    // The figure counts the backend only when the app started it in its own process (nothing else answered at its own address).
    Console.WriteLine(a.Contains("Started the local backend", StringComparison.Ordinal)
        ? "memory: the app started its local backend in its own process (counted)"
        : "memory: WARNING: the app did not start its own backend (another one answered at its address): the figure leaves it out");
    Console.WriteLine("| figure | app | bare anchor | ratio | goal |");
    Console.WriteLine("|---|---|---|---|---|");
    Console.WriteLine(string.Create(inv, $"| peak resident set of the whole run | {appPeak:0.0} MB | {barePeak:0.0} MB | {appPeak / barePeak:0.00} | at most 1.6 |"));
    if (back.TryGetValue(2, out var second) && back.TryGetValue(rounds, out var lastRound))
        Console.WriteLine(string.Create(inv, $"| resident back at the menu, round {rounds} vs round 2 | {lastRound:0.0} MB | {second:0.0} MB (round 2) | {lastRound / second:0.000} | within 5 % |"));
    var collected = Regex.Matches(a, @"session: round (\d+) back at the menu: .*?; after a full collection: resident ([\d.]+) MB peak [\d.]+ MB managed ([\d.]+) MB")
        .ToDictionary(m => int.Parse(m.Groups[1].Value, inv), m => (Resident: double.Parse(m.Groups[2].Value, inv), Managed: double.Parse(m.Groups[3].Value, inv)));
    if (collected.TryGetValue(2, out var c2) && collected.TryGetValue(rounds, out var cn))
    {
        Console.WriteLine(string.Create(inv, $"| resident back at the menu after a full collection, round {rounds} vs round 2 | {cn.Resident:0.0} MB | {c2.Resident:0.0} MB (round 2) | {cn.Resident / c2.Resident:0.000} | within 5 % |"));
        Console.WriteLine(string.Create(inv, $"| managed heap back at the menu after a full collection, round {rounds} vs round 2 | {cn.Managed:0.0} MB | {c2.Managed:0.0} MB (round 2) | {cn.Managed / c2.Managed:0.000} | within 5 % |"));
    }
    foreach (var line in a.Split('\n').Where(l => l.StartsWith("session:", StringComparison.Ordinal))) Console.WriteLine("  " + line.Trim());
    return 0;
}

int JourneyMemory(int rounds, bool probeSteps)
{
    var b = Run(bare, ["--frames", "600"]);
    var barePeak = Figure(b, @"peak resident set ([\d.]+) MB");
    var tests = Path.Combine(root, "tests/Desktop.Tests");
    var shots = Path.Combine(tests, "bin/Release/net10.0/journey-shots");
    if (!File.Exists(Path.Combine(tests, "bin/Release/net10.0/Nubiro.Desktop.Tests.dll"))) { Console.Error.WriteLine("error: tests/Desktop.Tests is not built (dotnet build -c Release)."); return 2; }
    foreach (var name in new[] { "family", "programming" })
        if (File.Exists(Path.Combine(shots, name, "memory.txt"))) File.Delete(Path.Combine(shots, name, "memory.txt"));
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var x in new[] { "test", tests, "-c", "Release", "--no-build", "--filter", "FullyQualifiedName~Journey" }) psi.ArgumentList.Add(x);
    psi.Environment["NUBIRO_JOURNEY_KIT_ROUNDS"] = rounds.ToString(inv);
    if (probeSteps) psi.Environment["NUBIRO_JOURNEY_PROBE_STEPS"] = "1";
    using (var p = Process.Start(psi)!)
    {
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit((int)TimeSpan.FromMinutes(30).TotalMilliseconds)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the journeys did not finish"); }
        var summary = output.Split('\n').LastOrDefault(l => l.Contains("Total:", StringComparison.Ordinal))?.Trim() ?? "(no summary)";
        Console.WriteLine($"journeys: dotnet test exit code {p.ExitCode}: {summary}");
        if (p.ExitCode != 0) Console.WriteLine(output + err.Result);
    }
    Console.WriteLine($"journey memory: each launch's peak resident set (VmHWM; the app's own backend in its process) against a bare window drawing 600 frames{(probeSteps ? "; with a memory probe (full collection) at every step" : "")}");
    Console.WriteLine("| journey | launch | peak | bare anchor | ratio | goal |");
    Console.WriteLine("|---|---|---|---|---|---|");
    var texts = new Dictionary<string, string>();
    foreach (var name in new[] { "family", "programming" })
    {
        var file = Path.Combine(shots, name, "memory.txt");
        if (!File.Exists(file)) { Console.WriteLine($"| {name} | no memory.txt | | | | |"); continue; }
        var text = texts[name] = File.ReadAllText(file);
        foreach (Match m in Regex.Matches(text, @"launch (\d+): ([\d.]+) MB \((.*?);"))
        {
            var peak = double.Parse(m.Groups[2].Value, inv);
            Console.WriteLine(string.Create(inv, $"| {name} | {m.Groups[1].Value}: {m.Groups[3].Value} | {peak:0.0} MB | {barePeak:0.0} MB | {peak / barePeak:0.00} | under 250 MB: {(peak < 250 ? "met" : "not met")} |"));
        }
        if (Regex.Match(text, @"maximum: ([\d.]+) MB") is { Success: true } max)
        {
            var peak = double.Parse(max.Groups[1].Value, inv);
            Console.WriteLine(string.Create(inv, $"| {name} | maximum | {peak:0.0} MB | {barePeak:0.0} MB | {peak / barePeak:0.00} | under 250 MB: {(peak < 250 ? "met" : "not met")} |"));
        }
    }
    if (texts.TryGetValue("family", out var family))
    {
        var probes = Regex.Matches(family, @"probe kit-round-(\d+)-(home|menu): scene \S+, kit \w+: resident ([\d.]+) MB peak [\d.]+ MB managed ([\d.]+) MB \(committed ([\d.]+) MB\) textures (-?\d+) \((-?[\d.]+) MB\)")
            .Select(m => (Round: int.Parse(m.Groups[1].Value, inv), Where: m.Groups[2].Value, Resident: double.Parse(m.Groups[3].Value, inv), Managed: double.Parse(m.Groups[4].Value, inv),
                Committed: double.Parse(m.Groups[5].Value, inv), Textures: m.Groups[6].Value, TextureMb: double.Parse(m.Groups[7].Value, inv))).ToList();
        var menu = probes.Where(p => p.Where == "menu").ToDictionary(p => p.Round);
        Console.WriteLine($"kit rounds: {rounds} rounds of the host's kit button to the home screen and Play back, in the family's returning-user launch; figures after a full collection");
        Console.WriteLine("| figure | last round | round 2 | ratio | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        if (menu.TryGetValue(2, out var s2) && menu.TryGetValue(rounds, out var sn))
        {
            Console.WriteLine(string.Create(inv, $"| resident at the menu, round {rounds} vs round 2 | {sn.Resident:0.0} MB | {s2.Resident:0.0} MB | {sn.Resident / s2.Resident:0.000} | within 5 %: {(Math.Abs(sn.Resident / s2.Resident - 1) <= 0.05 ? "met" : "not met")} |"));
            Console.WriteLine(string.Create(inv, $"| managed heap at the menu, round {rounds} vs round 2 | {sn.Managed:0.0} MB | {s2.Managed:0.0} MB | {sn.Managed / s2.Managed:0.000} | within 5 %: {(Math.Abs(sn.Managed / s2.Managed - 1) <= 0.05 ? "met" : "not met")} |"));
        }
        else Console.WriteLine($"| kit rounds | no figures for round 2 and round {rounds} | | | |");
        foreach (var p in probes)
            Console.WriteLine(string.Create(inv, $"  kit round {p.Round} {p.Where}: resident {p.Resident:0.0} MB managed {p.Managed:0.0} MB (committed {p.Committed:0.0} MB) textures {p.Textures} ({p.TextureMb:0.0} MB)"));
    }
    foreach (var (name, text) in texts)
    {
        // Where each launch's peak rose: the steps after which the peak so far grew by more than 10 MB.
        var last = 0.0;
        foreach (Match m in Regex.Matches(text, @"step (\S+): resident ([\d.]+) MB peak ([\d.]+) MB"))
        {
            var peak = double.Parse(m.Groups[3].Value, inv);
            if (peak > last + 10) Console.WriteLine(string.Create(inv, $"  {name}: peak {peak:0.0} MB (resident {double.Parse(m.Groups[2].Value, inv):0.0} MB) by step {m.Groups[1].Value}"));
            last = peak;
        }
        foreach (var line in text.Split('\n').Where(l => l.StartsWith("probe step-", StringComparison.Ordinal))) Console.WriteLine($"  {name}: {line.Trim()}");
    }
    return 0;
}

int Idle(int pairs, int seconds, string[] screens)
{
    var shots = Path.Combine(root, "tests/HostGame.Tests/bin/Release/net10.0/Nubiro.HostGame.Tests.dll");
    if (screens.Any(s => s != "boot") && !File.Exists(shots)) { Console.Error.WriteLine($"error: {shots} is not built (dotnet build -c Release tests/HostGame.Tests)."); return 2; }
    // Each process settles first (the bare window's first frames, the app's boot or the shot scene's openers),
    // then its CPU time is read at the start and the end of the span; the bare window draws on past the span.
    const double settle = 4;
    var bareFrames = ((settle + seconds + 5) * 60).ToString("0", inv);
    Console.WriteLine($"idle: CPU time (user + system, all threads) over {seconds} s of each screen after it settled ({settle:0} s after the screen's first frame), against the bare window at 60 fps, 1280x720; {pairs} pairs after one warm-up pair, bare then app, in turn");
    Console.WriteLine("| screen | app CPU (median) | bare CPU (median) | ratio app/bare: median of pairs [min-max] | app: of one core | goal |");
    Console.WriteLine("|---|---|---|---|---|---|");
    foreach (var screen in screens)
    {
        var rows = new List<(double Bare, double App)>();
        for (var i = 0; i <= pairs; i++)
        {
            var b = CpuOver(bare, ["--frames", bareFrames], "startup: first drawn frame", settle, seconds);
            // The app as it ships keeps unchanged frames and draws changed ones only where they differ; DRAW=1 measures
            // it drawing every frame (--draw-every-frame), WHOLE=1 drawing changed frames whole (--draw-whole-frames).
            string[] keep = Environment.GetEnvironmentVariable("DRAW") == "1" ? ["--draw-every-frame"]
                : Environment.GetEnvironmentVariable("WHOLE") == "1" ? ["--draw-whole-frames"] : [];
            string[] appArgs = screen == "boot"
                ? ["--report-startup", .. keep]
                : ["--report-startup", "--no-backend", "--scene-assembly", shots, "--scene", screen, "--size", "1280x720", "--seed", "1", .. keep];
            var a = CpuOver(app, appArgs, screen == "boot" ? "first drawn frame of scene menu" : "startup: first drawn frame", settle, seconds);
            if (i > 0) rows.Add((b, a));
        }
        var ratios = rows.Select(r => r.App / r.Bare).ToList();
        var appMedian = Median(rows.Select(r => r.App));
        Console.WriteLine(string.Create(inv, $"| {screen} | {appMedian:0.00} s | {Median(rows.Select(r => r.Bare)):0.00} s | {Median(ratios):0.00} [{ratios.Min():0.00}-{ratios.Max():0.00}] | {appMedian / seconds:0.00} | at most 1.3 |"));
    }
    return 0;
}

// Starts the program, waits for its line READY, then SETTLE seconds, and returns its CPU seconds (all threads) over
// the next SECONDS; the process is then ended (a bench run: nothing of it is kept).
double CpuOver(string exe, string[] arguments, string ready, double settle, int seconds)
{
    var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    if (exe == app && !arguments.Contains("--no-backend")) { psi.ArgumentList.Add("--backend-address"); psi.ArgumentList.Add(backendAddress); }
    psi.Environment["XDG_DATA_HOME"] = data;
    using var p = Process.Start(psi)!;
    var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    void Watch(object _, DataReceivedEventArgs e) { if (e.Data?.Contains(ready, StringComparison.Ordinal) == true) seen.TrySetResult(); }
    p.OutputDataReceived += Watch;
    p.ErrorDataReceived += Watch;
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    try
    {
        if (!seen.Task.Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException($"{Path.GetFileName(exe)} never printed '{ready}'.");
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        var start = CpuSeconds(p.Id);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var used = CpuSeconds(p.Id) - start;
        if (p.HasExited) throw new InvalidOperationException($"{Path.GetFileName(exe)} exited during the span.");
        return used * seconds / clock.Elapsed.TotalSeconds;
    }
    finally
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }
}

// utime + stime of the whole process (every thread), fields 14 and 15 of /proc/PID/stat, in clock ticks of 10 ms.
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

void Row(string name, IEnumerable<double> appValues, IEnumerable<double> bareValues, string unit, string goal)
{
    var av = appValues.ToList();
    var bv = bareValues.ToList();
    var ratios = av.Zip(bv, (x, y) => x / y).ToList();
    Console.WriteLine(string.Create(inv, $"| {name} | {Median(av):0.#} {unit} | {Median(bv):0.#} {unit} | {Median(ratios):0.00} [{ratios.Min():0.00}-{ratios.Max():0.00}] | {goal} |"));
}

string Run(string exe, string[] arguments, TimeSpan? timeout = null, bool withStderr = false, bool fresh = false)
{
    var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    if (exe == app) { psi.ArgumentList.Add("--backend-address"); psi.ArgumentList.Add(backendAddress); }
    var folder = data;
    if (fresh)
    {
        folder = Path.Combine(data, "fresh-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }
    psi.Environment["XDG_DATA_HOME"] = folder;
    using var p = Process.Start(psi)!;
    var stderr = p.StandardError.ReadToEndAsync();
    var stdout = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit((int)(timeout ?? TimeSpan.FromMinutes(1)).TotalMilliseconds))
    {
        p.Kill(entireProcessTree: true);
        throw new TimeoutException($"{Path.GetFileName(exe)} did not finish.");
    }
    return withStderr ? stdout + "\n" + stderr.Result : stdout;
}

double Figure(string output, string pattern)
{
    var m = Regex.Match(output, pattern);
    if (!m.Success) throw new InvalidDataException($"no '{pattern}' in the output:\n{output}");
    return double.Parse(m.Groups[1].Value, inv);
}

static int FreePort()
{
    var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

static double Median(IEnumerable<double> values)
{
    var s = values.OrderBy(v => v).ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Nubiro.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("the repository root (Nubiro.slnx)");
}
