using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Nubiro.Backend;
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.FileSystem;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Puzzle;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.HostGame.Exercise;

/// <summary>Settings of one random-input run.</summary>
public sealed class ExerciseOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Random events (presses, drags, keys, typed texts, scrolls, resizes) over the run.</summary>
    public int Events { get; init; } = 10_000;
    /// <summary>
    /// A run whose events sent no solution goes on, by three times as many events again at most, until one is
    /// acknowledged: how many events fall on a busy screen depends on how fast the replies come and on where the
    /// screens' buttons lie in the window shapes the run goes through, and a run that sent none checks nothing about
    /// losing one. Half of those further events are the family's own way to the compulsory questions (the game
    /// started until they come, then answered).
    /// </summary>
    public bool UntilASolution { get; init; }
    public int ErrorPercent { get; init; } = 5;
    public int DelayPercent { get; init; } = 5;
    public int DelayMilliseconds { get; init; } = 2000;
    /// <summary>Every account's auth tokens expire after this much game time.</summary>
    public double TokenExpirySeconds { get; init; } = 60;
    /// <summary>The longest the busy overlay may stay up, in game time.</summary>
    public double MaxOverlaySeconds { get; init; } = 10;
    /// <summary>The run's folder (device, backend database); a new temporary one when null.</summary>
    public string? Folder { get; init; }
    public string ResourcesRoot { get; init; } = "";
    /// <summary>How often (in percent of events) the family does one of its own actions (map, subject, parent area, Escape, sign-out, an outage).</summary>
    public int FamilyActionPercent { get; init; } = 25;
    /// <summary>
    /// How often (in percent of events) the family acts on the kit's home screen or map while one is up (opens the
    /// map, picks a row, plays, goes home, switches the subject); the rest are random events as elsewhere.
    /// </summary>
    public int KitScreenActionPercent { get; init; } = 50;
    /// <summary>
    /// How often (in percent of events) the child answers a question screen (math or coding) while one is up: one
    /// of its answer controls pressed (an option, the keypad, Confirm, Next, a command, Play); the rest are random
    /// events as elsewhere.
    /// </summary>
    public int QuestionScreenActionPercent { get; init; } = 30;
    /// <summary>An outage of the backend lasts up to this many events; 0 for none.</summary>
    public int OutageEvents { get; init; } = 30;
    /// <summary>
    /// The longest the busy overlay may stay up with nothing pending, in game time: a little over the longest wait
    /// the kit makes on purpose under it (the 3 s before a new family's onboarding).
    /// </summary>
    public double MaxIdleOverlaySeconds { get; init; } = 3.5;
    /// <summary>
    /// Window shapes narrower than this (width over height) are not held to "no control outside the window": what
    /// is found there is counted apart (<see cref="ExerciseReport.LayoutBreaksElsewhere"/>). 0 holds every shape.
    /// </summary>
    public float MinCheckedAspect { get; init; }
    /// <summary>Progress lines (every 1000 events); null for none.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>
    /// The bounded run of the test suite: until a solution is sent, with short outages and fewer of the family's
    /// own actions on the home screen and the map (the long runs have half), so a run this short still reaches its
    /// questions and sends a solution.
    /// </summary>
    public static ExerciseOptions Bounded(int seed, int events, string resourcesRoot, Action<string>? progress = null) => new()
    {
        Seed = seed, Events = events, UntilASolution = true, ResourcesRoot = resourcesRoot, Progress = progress,
        OutageEvents = 6, FamilyActionPercent = 15, KitScreenActionPercent = 20,
    };
}

/// <summary>What one run saw. <see cref="Failures"/> is empty when every property held.</summary>
public sealed class ExerciseReport
{
    public int Events;
    public long Frames;
    public double GameSeconds;
    public double RealSeconds;
    /// <summary>Real time spent keeping the clock to real time (a request in flight, the overlay up).</summary>
    public double PacedSeconds;
    public int Launches;
    public int TokenExpiries;
    /// <summary>Families signed in by a record written between launches (another of the maker's apps).</summary>
    public int RecordsWritten;
    public int Requests;
    public int FaultedErrors;
    public int FaultedDelays;
    public double LongestOverlaySeconds;
    public int AcknowledgedSolutions;
    public int StoredSolutions;
    public string IntegrityCheck = "";
    public bool Playable;
    public string PlayableNote = "";
    public readonly SortedSet<string> Scenes = new(StringComparer.Ordinal);
    public readonly SortedSet<string> Screens = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> EventKinds = new(StringComparer.Ordinal);
    public readonly List<string> Exceptions = [];
    public readonly List<string> OverlayOverruns = [];
    public readonly List<string> SecretLeaks = [];
    public readonly List<string> Failures = [];
    public readonly List<long> AcknowledgedIds = [];
    public readonly List<long> MissingSolutions = [];
    public int SecretsChecked;
    public string Folder = "";
    /// <summary>Steps after which the family's invariants were checked, and how many of them broke (the first kept in <see cref="Breaks"/>).</summary>
    public int InvariantChecks;
    public int InvariantBreaks;
    public readonly List<string> Breaks = [];
    public int GameStarts;
    public int CompulsoryStarts;
    /// <summary>Compulsory starts while the kit had not come up (its questions owed to the next start).</summary>
    public int OwedStarts;
    public int Outages;
    /// <summary>Controls found outside the window at shapes narrower than the run holds, by window size; a few of them.</summary>
    public readonly SortedDictionary<string, int> LayoutBreaksElsewhere = new(StringComparer.Ordinal);
    public readonly List<string> LayoutExamples = [];

    public string Summary()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"events {Events} frames {Frames} game {GameSeconds:0} s real {RealSeconds:0.0} s (paced {PacedSeconds:0.0} s) launches {Launches} (records written {RecordsWritten})");
        sb.AppendLine(CultureInfo.InvariantCulture, $"requests {Requests} (500 {FaultedErrors}, delayed {FaultedDelays}), token expiries {TokenExpiries}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"longest overlay {LongestOverlaySeconds:0.0} s; solutions acknowledged {AcknowledgedSolutions}, stored {StoredSolutions}; integrity {IntegrityCheck}");
        sb.AppendLine("events: " + string.Join(", ", EventKinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + " " + k.Value)));
        sb.AppendLine("scenes: " + string.Join(", ", Scenes));
        sb.AppendLine("screens: " + string.Join(", ", Screens));
        sb.AppendLine(CultureInfo.InvariantCulture, $"secrets checked {SecretsChecked}; playable: {Playable} {PlayableNote}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"invariants checked after {InvariantChecks} steps, {InvariantBreaks} breaks; game starts {GameStarts} (compulsory {CompulsoryStarts}, owed {OwedStarts}); backend outages {Outages}");
        if (LayoutBreaksElsewhere.Count > 0)
            sb.AppendLine("controls outside the window at shapes not held: " + string.Join(", ", LayoutBreaksElsewhere.Select(k => k.Key + " " + k.Value))
                          + "; e.g. " + string.Join("; ", LayoutExamples.Take(4)));
        foreach (var f in Failures) sb.AppendLine("FAILURE: " + f);
        return sb.ToString();
    }
}

/// <summary>
/// A platform UI exerciser for the whole app on the headless host: the kit's boot scene and the host game, as the
/// desktop app registers them, against the local backend in test mode with random faults. A seeded generator
/// presses buttons and points, drags, presses keys, types, scrolls and resizes the window. The clock runs ahead of
/// real time only while the app waits for nothing: with a request in flight or the busy overlay up, a frame of
/// game time takes a frame of real time, so the backend's held-back replies and the overlay are timed as a person
/// would meet them. A quit (sign-out, the host's quit) is a relaunch on the same device folder.
/// </summary>
public static partial class AppExerciser
{
    private const int Fps = 60;
    private const string OlderAccount = "exercise-account";
    private const string OlderPassword = "exercise-older-password";

    private static readonly string[] Typed =
    [
        "parent@example.com", "a", "Ada", "1234", "  ", "x@y.z", "\b\b", "ääöü", "名前", "0", "-1", "999999999999", "Kim\b\bm",
        "a@b", "grown.up+kid@example.org", "12", "🙂", "' OR 1=1 --", "<b>", "%s%n", "\t",
    ];

    private static readonly KeyCode[] Keys =
    [
        KeyCode.Escape, KeyCode.Back, KeyCode.Enter, KeyCode.Backspace, KeyCode.Delete, KeyCode.Tab, KeyCode.Space,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    ];

    private static readonly (int W, int H)[] Sizes =
    [
        (1280, 720), (1920, 1080), (1024, 768), (800, 600), (640, 480), (720, 1280), (2560, 1080), (1366, 768), (300, 200),
    ];

    public static ExerciseReport Run(ExerciseOptions o)
    {
        var report = new ExerciseReport();
        var folder = o.Folder ?? Path.Combine(Path.GetTempPath(), "nubiro-exercise-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        report.Folder = folder;
        var device = Path.Combine(folder, "device");
        var database = Path.Combine(folder, "backend.db");
        var clock = Stopwatch.StartNew();
        Log.ConsoleEnabled = false;
        using var logs = Log.Capture();
        var clocks = new RunTimeline();
        using var steps = new StepLog(Path.Combine(folder, "steps.log"), clocks);
        var server = OutagingBackend.Start(new BackendOptions
        {
            Address = "http://127.0.0.1:0", DatabasePath = database, AddToPipeline = TestMode.Install, PasswordHashIterations = 1000,
            OlderApiAccount = OlderAccount, OlderApiPassword = OlderPassword,
            CredentialAttemptsPerAddress = 1_000_000, CredentialAttemptsPerAccount = 1_000_000,
        });
        // The record is enciphered with the settings asset's own pass phrase, as the app reads it at its first frame.
        var passPhrase = NubiroSettings.Load()?.AppsGroupPassPhrase ?? "";
        var secrets = new HashSet<string>(StringComparer.Ordinal) { OlderPassword, passPhrase };
        using var control = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        AppRun world = null!;
        try
        {
            var family = Family.Create(control, "math");
            secrets.Add(family.PassKey); secrets.Add(family.Auth); secrets.Add(family.Refresh);
            WriteRecord(device, family, passPhrase);
            Post(control, "/__test/faults", new JsonObject
            {
                ["errorPercent"] = o.ErrorPercent, ["delayPercent"] = o.DelayPercent, ["delayMs"] = o.DelayMilliseconds, ["seed"] = o.Seed,
            });

            var rng = new Random(o.Seed);
            world = new AppRun(o, report, device, server.BaseAddress.ToString().TrimEnd('/'), control, passPhrase, secrets) { Backend = server, Clocks = clocks, Steps = steps };
            world.Launch();
            bool SentOne() => logs.Lines(LogLevel.Info).Any(l => l.StartsWith("Solution sent", StringComparison.Ordinal));
            var sent = false;
            for (var e = 0; e < 4 * o.Events; e++)
            {
                if (e >= o.Events && o.UntilASolution && (e - o.Events) % 50 == 0) sent = SentOne();
                if (e >= o.Events && (!o.UntilASolution || sent)) break;
                world.Step = e + 1;
                // Past its events with none sent, half the events are the family's own way to the compulsory
                // questions and their answers (faults still on, every invariant still held).
                var kind = e >= o.Events && rng.Next(2) == 0 && world.TowardTheQuestions(rng) is { } toward ? toward : world.RandomEvent(rng);
                world.Idle(rng.Next(100) == 0 ? rng.Next(60, 300) : rng.Next(1, 5));
                world.OutageStep();
                world.CheckInvariants();
                steps.Step(e + 1, kind);
                if (e % 250 == 0 && server.Running) world.CollectSecrets(secrets);
                report.Events = e + 1;
                report.RealSeconds = clock.Elapsed.TotalSeconds;
                if ((e + 1) % 1000 == 0) o.Progress?.Invoke(report.Summary().Split('\n')[0]);
            }

            // Quiet network for the end: the backend is there, the last replies come in and the overlay goes.
            world.EndOutage();
            report.Outages = server.Outages;
            control.DeleteAsync("/__test/faults").GetAwaiter().GetResult();
            world.Idle(Fps * 5);
            world.CollectSecrets(secrets);
            world.CheckPlayable();
            world.CollectSecrets(secrets);
            // Every solution the app logged as acknowledged, by the id the backend's reply gave it.
            foreach (var line in logs.Lines(LogLevel.Info))
            {
                var reply = line.StartsWith("Solution sent: ", StringComparison.Ordinal) ? line["Solution sent: ".Length..]
                    : line.StartsWith("Solution sent again: ", StringComparison.Ordinal) ? line["Solution sent again: ".Length..] : null;
                if (reply is null) continue;
                report.AcknowledgedSolutions++;
                if (JsonAny.TryParse(reply, out var doc, out _) && doc is not null && doc.IsObject && doc["id"] is { } id && id.TryGetLong(out var n))
                    report.AcknowledgedIds.Add(n);
            }
            foreach (var entry in logs.Entries.Where(x => x.Level == LogLevel.Exception)) report.Exceptions.Add(entry.Message);
            world.Dispose();
            world = null!;
        }
        finally
        {
            world?.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        // The app's log beside the device folder, for a look at a failed run: each line with the frame it fell in,
        // as the step log names its frames.
        steps.Dispose();
        File.WriteAllLines(Path.Combine(folder, "app.log"), clocks.AppLog(logs.Entries));
        ReadDatabase(database, report);
        report.SecretsChecked = secrets.Count(x => x.Length >= SecretScan.MinLength);
        report.SecretLeaks.AddRange(SecretScan.Find(secrets, logs.Entries.Select(x => x.Message), device, database));
        report.RealSeconds = clock.Elapsed.TotalSeconds;
        if (report.Exceptions.Count > 0) report.Failures.Add(report.Exceptions.Count + " unhandled exceptions; the first: " + report.Exceptions[0]);
        foreach (var o2 in report.OverlayOverruns) report.Failures.Add("busy overlay " + o2);
        if (report.AcknowledgedIds.Count != report.AcknowledgedSolutions)
            report.Failures.Add($"{report.AcknowledgedSolutions - report.AcknowledgedIds.Count} acknowledged solutions carry no id in their reply");
        if (report.MissingSolutions.Count > 0)
            report.Failures.Add("acknowledged solutions missing from the database: " + string.Join(", ", report.MissingSolutions));
        if (report.IntegrityCheck != "ok") report.Failures.Add("integrity check: " + report.IntegrityCheck);
        if (!report.Playable) report.Failures.Add("the host game is not playable at the end: " + report.PlayableNote);
        foreach (var leak in report.SecretLeaks) report.Failures.Add("secret in the clear: " + leak);
        foreach (var b in report.Breaks) report.Failures.Add("invariant: " + b);
        return report;
    }

    private static void Post(HttpClient control, string path, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        control.PostAsync(path, content).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    private static void WriteRecord(string device, Family family, string passPhrase)
    {
        var folder = Path.Combine(device, "external", "nubiro");
        Directory.CreateDirectory(folder);
        var record = new NubiroAndroidAppsGroupBody
        {
            email = family.Email, password = family.PassKey, authToken = family.Auth, refreshToken = family.Refresh,
            gameName = "nubiro-jigsaw", lastTimeUpdated = "", NUBIRO_SESSION_COUNT = 3, NUBIRO_SESSION_ID = "s-1", SESSION_TIME_SPENT = 2,
        };
        File.WriteAllText(Path.Combine(folder, "appsgroup.h"), NubiroStringCipher.Encrypt(JsonExact.Serialize(record), passPhrase));
    }

    private static void ReadDatabase(string database, ExerciseReport report)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        var stored = new HashSet<long>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT id FROM solutions";
            using var r = cmd.ExecuteReader();
            while (r.Read()) stored.Add(r.GetInt64(0));
        }
        report.StoredSolutions = stored.Count;
        report.MissingSolutions.AddRange(report.AcknowledgedIds.Where(id => !stored.Contains(id)));
        using (var cmd = c.CreateCommand()) { cmd.CommandText = "PRAGMA integrity_check"; report.IntegrityCheck = cmd.ExecuteScalar() as string ?? ""; }
    }


    private sealed record Family(string Email, string PassKey, string Auth, string Refresh)
    {
        /// <summary>An account with one player per subject ("math" or "prog"), made over the backend's own API.</summary>
        public static Family Create(HttpClient control, params string[] subjects)
        {
            var email = "exercise-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
            var register = Send(control, HttpMethod.Post, "apis/userservice/v1/register", null, new JsonObject
            {
                ["email"] = email, ["language"] = "en", ["locale"] = "EN-US", ["game"] = "nubiro-jigsaw", ["sdk_version"] = "4.1", ["terms_confirmed"] = 1,
            });
            var auth = register.Headers.GetValues("Auth_token").First();
            var family = new Family(email, register.Headers.GetValues("Passkey").First(), auth, register.Headers.GetValues("Refresh_token").First());
            var names = new[] { "Ada", "Bob", "Kim" };
            for (var i = 0; i < subjects.Length; i++)
                Send(control, HttpMethod.Post, "apis/userservice/v1/player", auth, new JsonObject
                {
                    ["nickname"] = names[i % names.Length], ["gender"] = "female", ["grade"] = 1 + i, ["subject"] = subjects[i], ["avatar_name"] = "Emma",
                    ["level"] = 1, ["language"] = "en", ["game"] = "nubiro-jigsaw", ["sdk_version"] = "4.1", ["time_zone"] = "0",
                });
            return family;
        }

        /// <summary>One call of the run's own; the fault plan answers it too, so a 500 is tried again.</summary>
        private static HttpResponseMessage Send(HttpClient control, HttpMethod method, string path, string? auth, JsonObject body)
        {
            for (var attempt = 1; ; attempt++)
            {
                using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
                if (auth is not null) request.Headers.TryAddWithoutValidation("Authorization", auth);
                var reply = control.Send(request);
                if (reply.StatusCode == System.Net.HttpStatusCode.InternalServerError && attempt < 20) { reply.Dispose(); continue; }
                reply.EnsureSuccessStatusCode();
                return reply;
            }
        }
    }

    /// <summary>The app on its headless host, relaunched on quit, with the clock, the overlay watch and the token expiry.</summary>
    private sealed partial class AppRun(ExerciseOptions o, ExerciseReport report, string device, string backendRoot, HttpClient control, string passPhrase,
        HashSet<string> secrets) : IDisposable
    {
        private HeadlessHost? _host;
        private ScriptedInput _input = null!;
        private PlatformEnvironment _platform = null!;
        private int _quitsSeen;
        private double _overlayStart = -1;
        private double _nextExpiry = o.TokenExpirySeconds;
        private readonly Stopwatch _real = Stopwatch.StartNew();
        private double _paceOrigin;
        private double _paceGame;
        private long _logCursor;

        private double GameNow => report.GameSeconds;
        private readonly Random _relaunchRng = new(o.Seed * 7 + 1);

        private bool SignedOutOrNone()
        {
            var record = Path.Combine(device, "external", "nubiro", "appsgroup.h");
            if (!File.Exists(record)) return true;
            try
            {
                var body = JsonExact.Deserialize<NubiroAndroidAppsGroupBody>(NubiroStringCipher.Decrypt(File.ReadAllText(record), passPhrase));
                return string.IsNullOrEmpty(body.authToken) && string.IsNullOrEmpty(body.refreshToken);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException or FormatException or IOException)
            {
                return true;
            }
        }

        public void Launch()
        {
            _host?.Dispose();
            // After a sign-out, now and then another of the maker's apps signs a family in again: a fresh record.
            if (report.Launches > 0 && Backend.Running && SignedOutOrNone() && _relaunchRng.Next(2) == 0)
            {
                // A child of either subject, and now and then a family of two children.
                string[] subjects = _relaunchRng.Next(3) switch { 0 => ["prog"], 1 => ["math"], _ => ["math", "prog"] };
                var family = Family.Create(control, subjects);
                secrets.Add(family.PassKey); secrets.Add(family.Auth); secrets.Add(family.Refresh);
                WriteRecord(device, family, passPhrase);
                report.RecordsWritten++;
            }
            var t = PlatformOptions.ForTests(device, o.ResourcesRoot);
            _platform = PlatformServices.Reset(new PlatformOptions
            {
                DataFolder = t.DataFolder, ExternalStorageRoot = t.ExternalStorageRoot, SettingsFile = t.SettingsFile, ResourcesRoot = o.ResourcesRoot,
                DefaultLocale = "en_US", DeviceUniqueIdentifier = "exercise-device", LaunchExternalUrls = false,
            });
            _quitsSeen = _platform.Device.QuitCount;
            // A child who has played before: the next puzzle start is the one that asks the compulsory questions.
            _platform.Settings.SetString(Menu.GameStarts.PlayerEnteredFirstTimeKey, "false");
            _platform.Settings.SetInt(Menu.GameStarts.NumTimesPlayedKey, 8);
            _host = new HeadlessHost(new HeadlessHostOptions { Seed = o.Seed + report.Launches });
            var settings = NubiroSettings.Load() ?? new NubiroSettings();
            settings.LocalHost = true;
            settings.TestServerEnabled = false;
            settings.LocalBackendAddress = backendRoot;
            settings.NubiroAccountName = OlderAccount;
            settings.NubiroAccountPassword = OlderPassword;
            NubiroKit.Scenes(new KitOptions { Settings = settings })(_host.Runtime.Scenes);
            HostGameScenes.Register(_host.Runtime.Scenes);
            _host.Runtime.Scenes.SceneLoaded += s => report.Scenes.Add(s.Name);
            _input = ScriptedInput.Install(_host.Runtime);
            // Messages said to the family (the error view's), counted for the map's choices.
            NubiroError.NubiroErrorEvent += OnError;
            Screen.SetSize(1280, 720);
            SceneManager.LoadScene(0);
            report.Launches++;
            Steps.Line("launch " + report.Launches.ToString(CultureInfo.InvariantCulture));
            Frame();
        }

        /// <summary>One frame, paced; a quit relaunches; the overlay and the token clock are watched.</summary>
        public void Frame()
        {
            var host = _host!;
            var waiting = _platform.Http.InFlight > 0 || (NubiroWorkingScreen.Instance?.GetToggleStatus() ?? false);
            if (waiting)
            {
                // A frame of game time takes a frame of real time.
                var due = _paceOrigin + (GameNow - _paceGame);
                var ahead = due - _real.Elapsed.TotalSeconds;
                if (ahead > 0.0005) { Thread.Sleep(TimeSpan.FromSeconds(ahead)); report.PacedSeconds += ahead; }
            }
            else
            {
                _paceOrigin = _real.Elapsed.TotalSeconds;
                _paceGame = GameNow;
            }
            var wall = WallClock.Now;
            host.Step();
            report.Frames++;
            report.GameSeconds += host.FrameSeconds;
            Clocks.Frame(wall, report.GameSeconds, report.Launches, host.Runtime.GameTimeExact, host.Runtime.FrameCount);
            Steps.FrameState(FrameState());

            var up = NubiroWorkingScreen.Instance?.GetToggleStatus() ?? false;
            if (up && _overlayStart < 0) _overlayStart = GameNow;
            if (!up && _overlayStart >= 0) EndOverlay();
            if (up && GameNow - _overlayStart > o.MaxOverlaySeconds && report.OverlayOverruns.Count < 20
                && !report.OverlayOverruns.Any(x => x.StartsWith(At(_overlayStart), StringComparison.Ordinal)))
                report.OverlayOverruns.Add(At(_overlayStart) + $" shown longer than {o.MaxOverlaySeconds:0.#} s (scene {SceneManager.GetActiveScene().Name}, screens {string.Join(",", ActiveScreens())})");

            foreach (var s in ActiveScreens()) report.Screens.Add(s);

            WatchIdleOverlay(host.FrameSeconds);
            if (GameNow >= _nextExpiry && Backend.Running)
            {
                _nextExpiry += o.TokenExpirySeconds;
                Post(control, "/__test/expire-tokens", new JsonObject { ["all"] = 1 });
                report.TokenExpiries++;
            }
            if (_platform.Device.QuitCount != _quitsSeen)
            {
                if (_overlayStart >= 0) EndOverlay();
                Launch();
            }
        }

        private void EndOverlay()
        {
            report.LongestOverlaySeconds = Math.Max(report.LongestOverlaySeconds, GameNow - _overlayStart);
            _overlayStart = -1;
        }

        private static string At(double t) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.0} s");

        public void Idle(int frames)
        {
            for (var i = 0; i < frames; i++) Frame();
        }

        /// <summary>The names of the active panels under the kit's canvas and its panel host, and the active scene.</summary>
        private static IEnumerable<string> ActiveScreens()
        {
            foreach (var holder in new[] { "MenuPanels", "NubiroCanvas" })
            {
                var root = GameObject.FindByName(holder);
                if (root is null || !root.ActiveInHierarchy) continue;
                foreach (var child in root.Transform.Children)
                    if (child.GameObject.ActiveInHierarchy) yield return child.GameObject.Name;
            }
        }

        /// <summary>One random event (a family's action or a random press, drag, key...); its kind.</summary>
        public string RandomEvent(Random rng)
        {
            if (o.QuestionScreenActionPercent > 0 && QuestionScreenUp() && rng.Next(100) < o.QuestionScreenActionPercent && QuestionScreenAction(rng) is { } answer)
            {
                report.EventKinds[answer] = report.EventKinds.GetValueOrDefault(answer) + 1;
                return answer;
            }
            if (o.KitScreenActionPercent > 0 && rng.Next(100) < o.KitScreenActionPercent && KitScreenAction(rng) is { } onScreen)
            {
                report.EventKinds[onScreen] = report.EventKinds.GetValueOrDefault(onScreen) + 1;
                return onScreen;
            }
            if (o.FamilyActionPercent > 0 && rng.Next(100) < o.FamilyActionPercent && FamilyAction(rng) is { } action)
            {
                report.EventKinds[action] = report.EventKinds.GetValueOrDefault(action) + 1;
                return action;
            }
            var roll = rng.Next(100);
            string kind;
            if (roll < 45) kind = PressSelectable(rng) ? "press-button" : TapPoint(rng);
            else if (roll < 62) kind = TapPoint(rng);
            else if (roll < 77) kind = Drag(rng);
            else if (roll < 87) { var key = Keys[rng.Next(Keys.Length)]; Steps.Note(key.ToString()); _input.Key(key); Frame(); kind = "key"; }
            else if (roll < 93) { var text = Typed[rng.Next(Typed.Length)]; Steps.Note(text.Length.ToString(CultureInfo.InvariantCulture) + " characters"); Type(text); kind = "type"; }
            else if (roll < 95) { _input.Scroll(rng.Next(-5, 6) * 40f, rng.Next(3) == 0 ? rng.Next(-3, 4) * 40f : 0); Frame(); kind = "scroll"; }
            else if (roll < 99 || rng.Next(4) != 0) { var (w, h) = Sizes[rng.Next(Sizes.Length)]; Steps.Note(w + "x" + h); Screen.SetSize(w, h); Frame(); kind = "resize"; }
            else
            {
                // The child closes the app and opens it again.
                if (_overlayStart >= 0) EndOverlay();
                Launch();
                kind = "relaunch";
            }
            report.EventKinds[kind] = report.EventKinds.GetValueOrDefault(kind) + 1;
            return kind;
        }

        /// <summary>Presses the middle of a live UI control or of a world object that takes presses (the host's buttons and pieces).</summary>
        private bool PressSelectable(Random rng)
        {
            var targets = GameObject.FindObjectsOfType<Selectable>()
                .Where(s => s.IsActiveAndEnabled && s.IsInteractable() && s.Transform is RectTransform)
                .Select(s => ((RectTransform)s.Transform).ScreenCenter).ToList();
            var camera = GameObject.FindObjectOfType<Camera2D>();
            if (camera is not null)
                foreach (var c in GameObject.FindObjectsOfType<Collider2D>())
                    if (c.IsActiveAndEnabled) targets.Add(camera.WorldToScreenPoint(c.Bounds.Center));
            if (targets.Count == 0) return false;
            Tap(targets[rng.Next(targets.Count)], rng.Next(1, 4));
            return true;
        }

        private string TapPoint(Random rng)
        {
            Tap(new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height)), rng.Next(1, 4));
            return "press-point";
        }

        private void Tap(Vector2 at, int holdFrames)
        {
            Steps.Note(string.Create(CultureInfo.InvariantCulture, $"tap {at.X:0},{at.Y:0} on {WhatIsAt(at)} for {holdFrames} frames"));
            _input.Move(at);
            Frame();
            _input.Press(at);
            Frame();
            // The frame the finger went down in: the step's line is written when the step ends, often much later.
            Steps.Note("down at f" + _host!.Runtime.FrameCount.ToString(CultureInfo.InvariantCulture));
            for (var i = 1; i < holdFrames; i++) Frame();
            _input.Release();
            Frame();
        }

        private string Drag(Random rng)
        {
            Vector2 from;
            var board = GameObject.FindObjectOfType<PuzzleScript>();
            var camera = GameObject.FindObjectOfType<Camera2D>();
            if (board is not null && camera is not null && board._pieces.Length > 0 && rng.Next(2) == 0)
            {
                var piece = board._pieces[rng.Next(board._pieces.Length)];
                from = piece.Exists() ? camera.WorldToScreenPoint(piece.Transform.Position) : new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
            }
            else from = new Vector2(rng.Next(Screen.Width), rng.Next(Screen.Height));
            var to = new Vector2(rng.Next(-20, Screen.Width + 20), rng.Next(-20, Screen.Height + 20));
            var steps = rng.Next(2, 12);
            Steps.Note(string.Create(CultureInfo.InvariantCulture, $"drag {from.X:0},{from.Y:0} on {WhatIsAt(from)} to {to.X:0},{to.Y:0}"));
            _input.Move(from);
            Frame();
            _input.Press(from);
            Frame();
            for (var i = 1; i <= steps; i++)
            {
                _input.Move(Vector2.Lerp(from, to, i / (float)steps));
                Frame();
            }
            _input.Release();
            Frame();
            return "drag";
        }

        private void Type(string text)
        {
            var start = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\b') continue;
                if (i > start) { _input.Type(text[start..i]); Frame(); }
                if (i < text.Length) { _input.Key(KeyCode.Backspace); Frame(); }
                start = i + 1;
            }
        }

        /// <summary>Tokens and pass keys the app sent since the last call (from the backend's request log), and the record's.</summary>
        public void CollectSecrets(HashSet<string> secrets)
        {
            var log = control.GetFromJsonAsync<JsonArray>("/__test/requests").GetAwaiter().GetResult() ?? [];
            foreach (var entry in log)
            {
                if (entry is null) continue;
                var seq = entry["seq"]!.GetValue<long>();
                if (seq <= _logCursor) continue;
                _logCursor = seq;
                report.Requests++;
                var fault = entry["fault"]?.GetValue<string>() ?? "";
                if (fault == "error") report.FaultedErrors++;
                if (fault == "delay") report.FaultedDelays++;
                foreach (var h in entry["headers"]!.AsArray())
                {
                    var name = h![0]!.GetValue<string>();
                    if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("refresh_token", StringComparison.OrdinalIgnoreCase)
                        || name.Equals("Passkey", StringComparison.OrdinalIgnoreCase))
                        secrets.Add(h[1]!.GetValue<string>().Trim());
                }
                var body = entry["body"]?.GetValue<string>() ?? "";
                if (body.StartsWith('{') && JsonAny.TryParse(body, out var doc, out _) && doc is not null && doc.IsObject)
                    foreach (var (name, value) in doc.Properties)
                        if (value.IsString && (name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("token", StringComparison.OrdinalIgnoreCase)
                            || name.Contains("passkey", StringComparison.OrdinalIgnoreCase)))
                            secrets.Add(value.AsString() ?? "");
            }
            control.DeleteAsync("/__test/requests").GetAwaiter().GetResult();
            _logCursor = 0;
            var record = Path.Combine(device, "external", "nubiro", "appsgroup.h");
            try
            {
                var body = JsonExact.Deserialize<NubiroAndroidAppsGroupBody>(NubiroStringCipher.Decrypt(File.ReadAllText(record), passPhrase));
                foreach (var s in new[] { body.password, body.authToken, body.refreshToken })
                    if (!string.IsNullOrEmpty(s)) secrets.Add(s);
            }
            catch (FileNotFoundException) { }
        }

        public void Dispose()
        {
            _host?.Dispose();
            _host = null;
        }
    }
}

/// <summary>
/// Looks for secrets (passwords, tokens, pass keys) in the clear: in log lines, in every file under a device folder
/// (settings, the cross-app record, media) and in every column of every table of a database. A secret kept only
/// as a hash or inside a cipher is not found; one in the clear is named with its place and its first characters.
/// </summary>
public static class SecretScan
{
    /// <summary>Shorter texts are not looked for (they would be found by chance).</summary>
    public const int MinLength = 8;

    public static List<string> Find(IEnumerable<string> secrets, IEnumerable<string> logLines, string deviceFolder, string? database)
    {
        var list = secrets.Where(s => s.Length >= MinLength).Distinct(StringComparer.Ordinal).ToList();
        var leaks = new List<string>();
        void Look(string where, string text)
        {
            foreach (var s in list)
                if (text.Contains(s, StringComparison.Ordinal)) leaks.Add(where + ": " + Shorten(s));
        }
        foreach (var line in logLines)
            foreach (var s in list)
                // The line is named with the secret cut short, so the report itself leaks nothing.
                if (line.Contains(s, StringComparison.Ordinal))
                    leaks.Add("log line \"" + Shorten(line.Replace(s, Shorten(s), StringComparison.Ordinal), 120) + "\": " + Shorten(s));
        if (Directory.Exists(deviceFolder))
            foreach (var file in Directory.EnumerateFiles(deviceFolder, "*", SearchOption.AllDirectories))
            {
                if (new FileInfo(file).Length > 4 * 1024 * 1024) continue;
                Look("file " + Path.GetRelativePath(deviceFolder, file), Encoding.UTF8.GetString(File.ReadAllBytes(file)));
            }
        if (database is null || !File.Exists(database)) return leaks;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT * FROM \"" + table.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                for (var i = 0; i < r.FieldCount; i++)
                {
                    if (r.IsDBNull(i)) continue;
                    var v = r.GetValue(i);
                    var text = v is byte[] b ? Encoding.UTF8.GetString(b) + Convert.ToHexString(b) + Convert.ToBase64String(b) : Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
                    Look("database " + table + "." + r.GetName(i), text);
                }
        }
        return leaks;
    }

    private static string Shorten(string s, int keep = 6) => s.Length <= keep ? s : s[..keep] + "…";
}
