using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The whole host game in the real window, played with an injected mouse (xdotool): from the loader to the
/// menu, the 6x4 cut, the puzzle, every piece dragged from the box into its cell, the celebration and back to
/// the menu. The app tells where things are through its test state file (NUBIRO_TEST_STATE).
/// </summary>
[Collection("window")]
public sealed class HostGameEndToEndTests(DesktopProcess desktop)
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(3);
    private const int PieceCount = 24;

    [SkippableFact]
    public void The_whole_game_played_with_the_mouse_from_the_loader_to_a_solved_6x4_puzzle_and_back_to_the_menu()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end game test is skipped.");
        }

        var work = Path.Combine(desktop.OutputDir, "e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        var deadline = DateTime.UtcNow + Budget;

        // The kit's boot, the loader, then the menu with its cut buttons in place and the kit's busy overlay gone.
        app.WaitFor(s => s.Scene == "menu" && s.Ui.ContainsKey("Cut6x4") && s.Ui.ContainsKey("Button_puzzle") && s.KitBusy == false,
            TimeSpan.FromSeconds(60), "the menu with its cut buttons after the kit's boot and the loader");
        app.WaitFor(s => s.KitOnboarding, TimeSpan.FromSeconds(30), "the kit's new-family road reaching onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(1200); // the menu's buttons slide in and the carousel comes to rest

        WalkOnboarding(app);
        app.WaitFor(s => !s.KitOpen && s.KitBusy == false, TimeSpan.FromSeconds(30), "the game's screen back after onboarding made the account");
        Thread.Sleep(500);

        var cut = app.Read().Ui["Cut6x4"];
        app.Click(cut);
        app.WaitFor(s => s.Mode == 2, TimeSpan.FromSeconds(5), "the 6x4 cut chosen after a click on its button at " + cut);

        var play = app.Read().Ui["Button_puzzle"];
        app.Click(play);
        var board = app.WaitFor(s => s.Scene == "hra" && s.Pieces.Count == PieceCount, TimeSpan.FromSeconds(15),
            $"the puzzle scene with {PieceCount} pieces after a click on the puzzle button at {play}");
        Assert.True(board.Ppu > 0, "the state file gives no pixels per unit");
        Thread.Sleep(300);

        // Every piece from the box into its cell: always the front-most loose one, so nothing lies over it.
        var attempts = new int[PieceCount];
        while (true)
        {
            Assert.True(DateTime.UtcNow < deadline, "Time budget spent while placing pieces.\n" + app.Report());
            var s = app.Read();
            if (s.Scene != "hra") Assert.Fail($"Left the puzzle before it was solved.\n{app.Report()}");
            var loose = s.Pieces.Values.Where(p => !p.Placed).ToList();
            if (loose.Count == 0) break;
            var piece = loose.OrderBy(p => p.Z).ThenByDescending(p => p.Index).First();
            attempts[piece.Index]++;
            Assert.True(attempts[piece.Index] <= 4, $"Piece {piece.Index} did not snap into its cell after 3 drags.\n{app.Report()}");
            // A held piece floats 1.5 units above the finger: the finger goes that far below the cell centre.
            var finger = (piece.CellX, piece.CellY + 1.5 * s.Ppu);
            app.Drag((piece.X, piece.Y), finger);
            var placed = app.TryWaitFor(t => t.Pieces.TryGetValue(piece.Index, out var p) && p.Placed, TimeSpan.FromSeconds(2));
            if (placed is null) Thread.Sleep(1500); // it hovers and flies back before the next try
        }

        // The celebration runs for 6 s and dies down, then the game returns to the menu.
        var back = app.WaitFor(s => s.Scene == "menu" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(60),
            "the menu again after the solved puzzle's celebration");
        Assert.Equal(2, back.Mode);
        Assert.All(attempts, a => Assert.InRange(a, 1, 4));
    }

    /// <summary>
    /// The carousel in the window, turned with the mouse wheel (buttons 4 and 5): each notch moves one picture and
    /// the carousel comes to rest on it, exactly on its page, as after a swipe.
    /// </summary>
    /// <summary>
    /// The new family's onboarding over the menu, panel by panel (the kit's canvas is laid out for 1280x720):
    /// welcome, a grade, an interest, the subject chosen for them, the parent's e-mail typed with the terms
    /// accepted, the plan's start. Then the kit has made the account and the default player and gives the game
    /// its screen back.
    /// </summary>
    internal static void WalkOnboarding(GameUnderTest app, bool coding = false)
    {
        // With coding the subject panel's Coding card is chosen before its Continue (math is chosen for them).
        foreach (var (x, y) in new[] { (860, 615), (640, 285), (860, 615), (356, 265), (860, 615) }.Concat(coding ? [(812, 350)] : []).Concat([(860, 615), (640, 250)]))
        {
            app.Click((x, y));
            Thread.Sleep(900);
        }
        app.Type("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        Thread.Sleep(500);
        foreach (var (x, y) in new[] { (640, 350), (810, 530), (860, 615), (980, 615) })
        {
            app.Click((x, y));
            Thread.Sleep(900);
        }
        // The home screen comes up with the first-run form: a name, an avatar, OK; then Play hands the game back.
        Thread.Sleep(2500);
        app.WaitFor(s => s.KitOpen && s.KitBusy == false, TimeSpan.FromSeconds(30), "the home screen's first-run form after onboarding");
        Thread.Sleep(600);
        app.Click((640, 210));
        Thread.Sleep(300);
        app.Type("Mia");
        Thread.Sleep(300);
        foreach (var (x, y) in new[] { (558, 400), (640, 587) })
        {
            app.Click((x, y));
            Thread.Sleep(900);
        }
        app.WaitFor(s => s.KitBusy == false, TimeSpan.FromSeconds(30), "the first-run form saved");
        Thread.Sleep(600);
        app.Click((260, 228));
    }

    [SkippableFact]
    public void The_mouse_wheel_moves_the_carousel_one_picture_per_notch_and_it_rests_on_each()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the wheel test is skipped.");
        }
        var work = Path.Combine(desktop.OutputDir, "wheel-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(1200);
        WalkOnboarding(app);
        var start = app.WaitFor(s => s.Scene == "menu" && s.Carousel is { Rest: true } && s.KitBusy == false && !s.KitOpen, TimeSpan.FromSeconds(60),
            "the menu's carousel at rest with the kit booted and handing the game back");
        var c = start.Carousel!;
        var page = c.Page;
        // Down goes to the next picture, up to the previous; two quick notches go two pictures on.
        foreach (var (button, notches, move) in new[] { ("5", 1, 1), ("5", 2, 2), ("4", 1, -1) })
        {
            app.Wheel((c.X, c.Y), button, notches);
            var want = page + move;
            var s = app.WaitFor(t => t.Carousel is { } k && k.Page == want && k.Rest, TimeSpan.FromSeconds(5),
                $"the carousel at rest on page {want} after {notches} notch(es) of wheel button {button} from page {page}");
            page = s.Carousel!.Page;
            // It stays there: no drift between two pictures.
            Thread.Sleep(300);
            var later = app.Read().Carousel!;
            Assert.True(later.Rest && later.Page == want, $"the carousel moved off page {want}: page {later.Page}, at rest {later.Rest}\n{app.Report()}");
        }
    }

    /// <summary>
    /// The every-eighth start with the kit installed and its batch cached: a click on the centred picture opens the
    /// compulsory session; Play, two right answers and the end panel's OK, all with the mouse, land in the puzzle.
    /// The kit's controls are where its 1280x720 design puts them (the window is 1280x720, the canvas scale 1).
    /// </summary>
    [SkippableFact]
    public void The_ninth_start_answers_two_math_questions_with_the_mouse_and_lands_in_the_puzzle()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end question test is skipped.");
        }
        var batch = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(desktop.Repo, "backend", "content", "questions",
            "7e0ef202-e2bc-59c0-a4b5-4468337819c9" + ".json")))!;
        var work = Path.Combine(desktop.OutputDir, "e2e-math-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!, "--no-backend", "--scene-assembly", desktop.ShotScenesDll, "--scene", "shot-math-road");
        app.WaitFor(s => s.Scene == "shot-math-road" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(40), "the menu with the kit");
        app.FindWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(1500);
        app.Click(app.Read().Ui["Button_puzzle"]);
        Thread.Sleep(800);
        Assert.NotEqual("hra", app.Read().Scene);
        app.Click((940, 540));                                  // the start panel's Play
        for (var n = 0; n < 2; n++)
        {
            Thread.Sleep(1500);                                 // the question comes in
            var right = (int)batch["qList"]![n]!["answer"]![0]!;
            app.Click((640 - 110 + (right == 0 ? -140 : 140), 560));   // the right one of the two options
            app.Click((640 + 390, 560));                        // OK
            Thread.Sleep(600);
        }
        Thread.Sleep(1200);                                     // the end panel
        Assert.NotEqual("hra", app.Read().Scene);
        app.Click((640, 540));                                  // the end panel's OK pays the reward
        app.WaitFor(s => s.Scene == "hra", TimeSpan.FromSeconds(10), "the puzzle after the compulsory reward");
    }

    /// <summary>
    /// After the new family's road: the host's kit button opens the home screen, its map button the progress map
    /// (the kit's own backend answers); Addition, its level 2 and the row "Add within 20" are chosen with the mouse,
    /// and Play makes it the player's subtopic and brings the home screen back. Screenshots of the map are kept
    /// under map-shots/ in the test output. The map's controls are where its 1280x720 design puts them.
    /// </summary>
    [SkippableFact]
    public void From_the_home_screen_the_map_opens_and_a_subtopic_chosen_with_the_mouse_is_played()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end map test is skipped.");
        }
        var work = Path.Combine(desktop.OutputDir, "e2e-map-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        app.WaitFor(s => s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's new-family road reaching onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        Thread.Sleep(1200);
        WalkOnboarding(app);
        app.WaitFor(s => !s.KitOpen && s.KitBusy == false && s.Ui.ContainsKey("nubiroHomeBtn"), TimeSpan.FromSeconds(30), "the game's screen back after onboarding");
        Thread.Sleep(500);

        app.Click(app.Read().Ui["nubiroHomeBtn"]);
        app.WaitFor(s => s.KitOpen && s.KitBusy == false, TimeSpan.FromSeconds(20), "the home screen over the game");
        Thread.Sleep(500);
        app.Click((640, 230));                                  // the home screen's map button
        Thread.Sleep(600);
        app.WaitFor(s => s.KitOpen && s.KitBusy == false, TimeSpan.FromSeconds(20), "the progress map with its topics");
        Thread.Sleep(800);
        var keep = Path.Combine(AppContext.BaseDirectory, "map-shots");
        Directory.CreateDirectory(keep);
        app.Shoot(Path.Combine(keep, "e2e-map-topics.png"));
        app.Click((812, 386));                                  // Addition, the second topic
        Thread.Sleep(600);
        app.Click((812, 380));                                  // its level 2
        Thread.Sleep(600);
        app.Click((812, 540));                                  // the row "Add within 20"
        Thread.Sleep(600);
        app.Shoot(Path.Combine(keep, "e2e-map-chosen.png"));
        app.Click((1009, 612));                                 // Play
        Thread.Sleep(600);
        app.WaitFor(s => s.KitOpen && s.KitBusy == false, TimeSpan.FromSeconds(20), "the home screen after the map's Play");
        Thread.Sleep(500);
        var output = app.Output();
        Assert.Contains("Progress map: saved choice 741a15d2-c5cb-5d6f-b192-e4bc08918cbd", output);
        Assert.Contains("Progress map: subtopic changed", output);
        app.Shoot(Path.Combine(keep, "e2e-map-home-after-play.png"));
    }

    /// <summary>One run of the app, its state file and the mouse.</summary>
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
            _xdotool = xdotool;
            _display = desktop.Display;
            Assert.True(File.Exists(desktop.DesktopDll), "Desktop app not built: " + desktop.DesktopDll);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
            // By default the app with its local backend, so the kit boots for real before the game is played over it.
            foreach (var a in new[] { desktop.DesktopDll, "--size", "1280x720", "--seed", "20240" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
            // Its own backend on a free port: another app of this machine may be listening on the usual one.
            if (!extraArgs.Contains("--no-backend") && !extraArgs.Contains("--backend-address"))
            {
                psi.ArgumentList.Add("--backend-address");
                psi.ArgumentList.Add(FreeLoopbackAddress());
            }
            psi.Environment["DISPLAY"] = _display!;
            psi.Environment["NUBIRO_TEST_STATE"] = _statePath;
            // A fresh data folder: a first start after installation, no stored switches.
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>A loopback address with a port nothing listens on now.</summary>
        public static string FreeLoopbackAddress()
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        }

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

        /// <summary>A key held for a few frames (raylib reads the keys once a frame), then released.</summary>
        public void Key(string key) => Run(["keydown", "--window", _window ?? throw new InvalidOperationException("no window yet"), key, "sleep", "0.1", "keyup", "--window", _window, key]);

        /// <summary>The window's picture as the X server shows it, written to <paramref name="path"/> (ImageMagick's import).</summary>
        public void Screenshot(string path)
        {
            var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-window", _window ?? throw new InvalidOperationException("no window yet"), path }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display!;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(20_000)) { p.Kill(); Assert.Fail("import did not finish within 20 s"); }
            Assert.True(p.ExitCode == 0 && File.Exists(path), $"import -window {_window} {path} failed: {err.Result}");
        }

        /// <summary>Types into the focused field of the window.</summary>
        public void Type(string text) => Run(["type", "--window", _window ?? throw new InvalidOperationException("no window yet"), "--delay", "40", text]);

        /// <summary>A press held for a few frames (raylib reads the button once a frame), then released.</summary>
        public void Click((double X, double Y) at) => Run([.. Move(at), "sleep", "0.08", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.05"]);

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

        /// <summary>Everything the app printed so far.</summary>
        public string Output()
        {
            lock (_output) return _output.ToString();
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
        public string Scene { get; private set; } = "";
        public int Mode { get; private set; } = -1;
        public double Ppu { get; private set; }
        public Dictionary<string, (double X, double Y)> Ui { get; } = new();
        public Dictionary<int, PieceState> Pieces { get; } = new();
        /// <summary>The kit's busy overlay is shown; null while the kit reports nothing.</summary>
        public bool? KitBusy { get; private set; }
        public bool KitOpen { get; private set; }
        public bool KitOnboarding { get; private set; }
        public CarouselState? Carousel { get; private set; }
        public int Starts { get; private set; } = -1;
        /// <summary>The coding puzzle on screen; null while none shows.</summary>
        public CodingState? Coding { get; private set; }
        /// <summary>Pressable buttons of the kit's coding screen by parent and name ("CommandButtonsPanel/right").</summary>
        public Dictionary<string, (double X, double Y)> KitUi { get; } = new();

        public static State Parse(string text)
        {
            var s = new State();
            var inv = CultureInfo.InvariantCulture;
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = line.Trim().Split(' ');
                switch (f[0])
                {
                    case "scene" when f.Length > 1: s.Scene = f[1]; break;
                    case "mode" when f.Length > 1: s.Mode = int.Parse(f[1], inv); break;
                    case "ppu" when f.Length > 1: s.Ppu = double.Parse(f[1], inv); break;
                    case "kit" when f.Length > 3: s.KitBusy = f[1] == "1"; s.KitOpen = f[2] == "1"; s.KitOnboarding = f[3] == "1"; break;
                    case "carousel" when f.Length > 4:
                        s.Carousel = new CarouselState(int.Parse(f[1], inv), f[2] == "1", double.Parse(f[3], inv), double.Parse(f[4], inv));
                        break;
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
}
