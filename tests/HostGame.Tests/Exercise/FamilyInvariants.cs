using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Nubiro.Backend;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.UI;

namespace Nubiro.HostGame.Exercise;

/// <summary>
/// The local backend of a run, which can go away and come back on the same port with the same database (an
/// outage): its test controls (fault plan, request log) start empty again and the run sets them up anew.
/// </summary>
public sealed class OutagingBackend(BackendOptions options) : IAsyncDisposable
{
    private BackendServer? _server;
    public Uri BaseAddress { get; private set; } = null!;
    public bool Running => _server is not null;
    public int Outages { get; private set; }

    public static OutagingBackend Start(BackendOptions options)
    {
        var b = new OutagingBackend(options);
        b._server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        b.BaseAddress = b._server.BaseAddress;
        return b;
    }

    public void Stop()
    {
        if (_server is null) return;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
        Outages++;
    }

    public void StartAgain()
    {
        if (_server is not null) return;
        var again = new BackendOptions
        {
            Address = BaseAddress.ToString().TrimEnd('/'), DatabasePath = options.DatabasePath, AddToPipeline = options.AddToPipeline,
            PasswordHashIterations = options.PasswordHashIterations, OlderApiAccount = options.OlderApiAccount, OlderApiPassword = options.OlderApiPassword,
            CredentialAttemptsPerAddress = options.CredentialAttemptsPerAddress, CredentialAttemptsPerAccount = options.CredentialAttemptsPerAccount,
        };
        _server = BackendServer.StartAsync(again).GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        _server = null;
    }
}

public static partial class AppExerciser
{
    /// <summary>The names of a family's own actions in the run's menu, beside the random presses and keys.</summary>
    public static readonly string[] FamilyActionNames =
        ["map-open", "map-pick", "map-play", "map-home", "subject-switch", "parent-area", "escape", "sign-out", "outage"];

    private sealed partial class AppRun
    {
        public OutagingBackend Backend { get; set; } = null!;
        private int _outageLeft;
        private GameStarts.StartRecord? _starts;
        private int _startsSeen, _collectedSeen;
        private bool _kitWasUp, _homeWasUp;
        private readonly HashSet<string> _hostWindowsOpen = new(StringComparer.Ordinal);
        private double _idleOverlay;

        private void Break(string what)
        {
            report.InvariantBreaks++;
            Steps.Line("BREAK: " + what);
            if (report.Breaks.Count < 20 && !report.Breaks.Contains(what))
                report.Breaks.Add(At(GameNow) + " (step " + Step.ToString(CultureInfo.InvariantCulture) + ") " + what);
        }

        // ---------------------------------------------------------------- the family's actions

        /// <summary>One of the family's own actions where it applies now; null when none does (a random event is made instead).</summary>
        public string? FamilyAction(Random rng)
        {
            var name = FamilyActionNames[rng.Next(FamilyActionNames.Length)];
            return Do(name, rng) ? name : null;
        }

        /// <summary>One of the family's actions by its name; false where it does not apply now.</summary>
        private bool Do(string name, Random rng) =>
            name switch
            {
                "map-open" => OpenTheMap(),
                "map-pick" => PickOnMap(rng),
                "map-play" => PlayOnMap(MapRoot + "TopicPanel/PlayButton"),
                "map-home" => PlayOnMap(MapRoot + "Header/HomeButton"),
                "subject-switch" => SwitchSubject(),
                "parent-area" => ThroughTheGate(),
                "escape" => KeyOnce(KeyCode.Escape),
                "sign-out" => PressNamed(HomeRoot + "ParentsPanel/SignOutButton") && ConfirmPopUp(),
                "outage" => rng.Next(4) == 0 && StartOutage(rng),
                _ => false,
            };

        /// <summary>
        /// While the kit's home screen or its map is up, most events are the family's own there (the random
        /// presses seldom leave either up for long): the map opened from the home screen, and on the map a row
        /// picked, Play, Home or the other subject's tab. Null when none applied.
        /// </summary>
        public string? KitScreenAction(Random rng)
        {
            string name;
            if (NubiroSumoria.Instance is { GetMathPanel.ActiveInHierarchy: true })
                name = rng.Next(10) switch { < 4 => "map-pick", < 6 => "subject-switch", < 8 => "map-play", _ => "map-home" };
            else if (Shown(HomeRoot + "KidsPanel/ProgressMapButton") is not null) name = rng.Next(5) == 0 ? "parent-area" : "map-open";
            else return null;
            return Do(name, rng) ? name : null;
        }

        /// <summary>The tab of the subject the player is not in (where the map shows it): the subject changes.</summary>
        private bool SwitchSubject()
        {
            if (NubiroSumoria.Instance is not { } map || !map.IsShowing()) return false;
            var other = map.mathsToggle is { IsOn: true } ? "CodeToggle" : "MathsToggle";
            foreach (var slot in new[] { "SubjectTogglePostionDown/", "SubjectTogglePostionUp/" })
                if (Shown(MapRoot + "SubjectPanel/" + slot + other) is not null) return PressNamed(MapRoot + "SubjectPanel/" + slot + other);
            return false;
        }

        private const string PopUpButtonOne = "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne";
        private const string PickPlayerRoot = "MenuPanels/NubiroMainMenu/NubiroPickPlayer/PickPlayerPanel/";
        private const string PlayerEditorRoot = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/";

        /// <summary>Frames until the replies the app waits on are in and the busy overlay is down (half a minute at most).</summary>
        private void WaitForReplies(Action? afterEachFrame = null)
        {
            for (var i = 0; i < Fps * 30 && (OverlayUp() || _platform.Http.InFlight > 0); i++)
            {
                Frame();
                afterEachFrame?.Invoke();
            }
        }

        private const string HomeRoot = "MenuPanels/NubiroMainMenu/NubiroHomeGameScreen/HomeGameScreen/";
        private const string MapRoot = "MenuPanels/NubiroMainMenu/NubiroHomeGameScreen/MathPanel/";

        private static RectTransform? Shown(string path)
        {
            var canvas = NubiroSetupController.Instance?.NubiroCanvas;
            var t = canvas?.Transform.Find(path);
            return t is RectTransform rt && rt.GameObject.ActiveInHierarchy ? rt : null;
        }

        /// <summary>Presses a control of the kit by its path, where a finger would: at its centre.</summary>
        private bool PressNamed(string path)
        {
            if (Shown(path) is not { } rt || rt.GameObject.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return false;
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            // Only a control a finger can reach: nothing above it (a message, a pop-up) takes the press.
            var hit = EventSystem.Of(_host.Runtime).Raycast(rt.ScreenCenter);
            if (hit is null || !Under(hit.Transform, rt)) return false;
            // Only a press the control took: one that lands in the frame a screen above opens or closes goes
            // nowhere (as the engine means it to), and a tab already chosen does not switch.
            var taken = s is not Button and not Toggle;
            void Took() => taken = true;
            void Switched(bool _) => taken = true;
            (s as Button)?.OnClick.AddListener(Took);
            (s as Toggle)?.OnValueChanged.AddListener(Switched);
            try { Tap(rt.ScreenCenter, 1); }
            finally
            {
                (s as Button)?.OnClick.RemoveListener(Took);
                (s as Toggle)?.OnValueChanged.RemoveListener(Switched);
            }
            return taken;
        }

        private static bool Under(Transform? t, Transform root)
        {
            for (; t is not null; t = t.Parent)
                if (ReferenceEquals(t, root)) return true;
            return false;
        }

        /// <summary>The map from the home screen; from the game's menu, the kit's button first (its home screen, then the map).</summary>
        private bool OpenTheMap()
        {
            if (PressNamed(HomeRoot + "KidsPanel/ProgressMapButton")) return true;
            if (NubiroUI.IsSdkOpen || GameObject.FindObjectOfType<ScreenManagerScript>()?.nubiroHomeBtn is not { ActiveInHierarchy: true } kit
                || kit.Transform is not RectTransform rt) return false;
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            Tap(rt.ScreenCenter, 1);
            Idle(Fps);
            PressNamed(HomeRoot + "KidsPanel/ProgressMapButton");
            return true;
        }

        private bool KeyOnce(KeyCode key)
        {
            _input.Key(key);
            Frame();
            return true;
        }

        private bool PickOnMap(Random rng)
        {
            if (NubiroSumoria.Instance is not { } map || !map.IsShowing() || map.listManager?.parentTransform is not { } column) return false;
            var live = new List<RectTransform>();
            for (var i = 0; i < column.ChildCount; i++)
                if (column.GetChild(i) is RectTransform rt && rt.GameObject.ActiveInHierarchy && rt.GameObject.GetComponent<Button>() is { } b && b.IsInteractable())
                    live.Add(rt);
            if (live.Count == 0) return false;
            var target = live[rng.Next(live.Count)];
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            // A button scrolled out of the column's view is reached as the column would pass a press on.
            if (Visible(target) is { } seen && Inside(seen.Center)) Tap(seen.Center, 1);
            else target.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            Frame();
            return true;
        }

        /// <summary>
        /// The map's Play or Home, and what came of the choice: played (the player's subtopic is the choice), or
        /// refused with a word (the map's line, an error on screen), or waiting on the backend. Never dropped unsaid.
        /// </summary>
        private bool PlayOnMap(string path)
        {
            if (NubiroSumoria.Instance is not { } map || !map.IsShowing()) return false;
            var home = path.EndsWith("HomeButton", StringComparison.Ordinal);
            var chosen = home ? NubiroDLLManager.GetCurrentPlayerSubtopicID() : map.listManager?.SavedIDFromSumoria ?? "";
            var programming = Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()) == Subject.SubjectType.Programming;
            var errors = _errors;
            var popUpBefore = PopUpShown();
            var launches = report.Launches;
            if (!PressNamed(path)) return false;
            // Whether the map was gone at some frame meanwhile: a map up again at the end came back by itself.
            var left = !map.IsShowing();
            void Watch() => left |= !map.IsShowing();
            WaitForReplies(Watch);
            for (var i = 0; i < 2; i++) { Frame(); Watch(); }
            // A quit meanwhile (a sign-out confirmed a moment before) relaunched the app: this map is gone with it.
            if (!Backend.Running || OverlayUp() || report.Launches != launches) return true;
            // A change answered 401 whose refresh failed waits behind the kit's sign-in question: that pop-up is its word.
            var said = map.Notice.Length > 0 || _errors > errors || (!popUpBefore && PopUpShown());
            if (map.IsShowing() && !said)
                Break("the map's " + (home ? "Home" : "Play") + (left ? " left the map and it came back by itself" : " left the map without a word"));
            // (A session the kit dropped meanwhile, by a relaunch after a failed sign-in, holds no subtopic at all.)
            var now = NubiroDLLManager.GetCurrentPlayerSubtopicID();
            if (!map.IsShowing() && !home && !programming && chosen.Length > 0 && now.Length > 0 && now != chosen && !said)
                Break("the map's choice " + chosen + " became " + NubiroDLLManager.GetCurrentPlayerSubtopicID() + " without a word");
            return true;
        }

        /// <summary>The parent button, then the grown-ups' gate passed as a parent passes it: the real slider drawn to its end.</summary>
        private bool ThroughTheGate()
        {
            if (!PressNamed(HomeRoot + "ParentsPanel/ParentButton")) return false;
            Idle(3);
            if (NubiroParentalControl.INSTANCE is not { IsShown: true, RealSlider: { } slider } || slider.HandleRect is not { } handle) return true;
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            var from = handle.ScreenCenter;
            var end = ((RectTransform)slider.Transform).ScreenRect;
            var to = new Vector2(end.X + end.Width + 20, from.Y);
            _input.Move(from); Frame();
            _input.Press(from); Frame();
            for (var i = 1; i <= 10; i++) { _input.Move(Vector2.Lerp(from, to, i / 10f)); Frame(); }
            _input.Release(); Frame();
            Idle(30);
            return true;
        }

        private bool ConfirmPopUp()
        {
            Idle(3);
            PressNamed(PopUpButtonOne);
            return true;
        }

        /// <summary>The backend goes away for a while (some events); the run starts it again by itself.</summary>
        private bool StartOutage(Random rng)
        {
            if (!Backend.Running || o.OutageEvents <= 0) return false;
            CollectSecrets(secrets);
            Backend.Stop();
            _outageLeft = rng.Next(1, o.OutageEvents + 1);
            return true;
        }

        /// <summary>After each event: an outage that has run its length ends.</summary>
        public void OutageStep()
        {
            if (Backend.Running || --_outageLeft > 0) return;
            EndOutage();
        }

        public void EndOutage()
        {
            if (Backend.Running) return;
            Backend.StartAgain();
            _logCursor = 0;
            Post(control, "/__test/faults", new JsonObject
            {
                ["errorPercent"] = o.ErrorPercent, ["delayPercent"] = o.DelayPercent, ["delayMs"] = o.DelayMilliseconds, ["seed"] = o.Seed + Backend.Outages,
            });
        }

        // ---------------------------------------------------------------- invariants

        private int _errors;
        private void OnError(NubiroError e) => _errors++;

        private static bool PopUpShown() => NubiroPopUp.instance is { IsShown: true };

        private static bool OverlayUp() => NubiroWorkingScreen.Instance?.GetToggleStatus() ?? false;

        /// <summary>Each frame: the busy overlay is never up for long with nothing pending.</summary>
        private void WatchIdleOverlay(double frameSeconds)
        {
            var pending = _platform.Http.InFlight > 0 || _host!.Runtime.Work.Count > 0 || _host.Runtime.HasPostedWork;
            if (!OverlayUp() || pending) { _idleOverlay = 0; return; }
            _idleOverlay += frameSeconds;
            if (_idleOverlay > o.MaxIdleOverlaySeconds && _idleOverlay - frameSeconds <= o.MaxIdleOverlaySeconds)
                Break($"the busy overlay was up {o.MaxIdleOverlaySeconds:0.#} s with nothing pending (screens {string.Join(",", ActiveScreens())})");
        }

        /// <summary>After each step of the run: the properties a family relies on.</summary>
        public void CheckInvariants()
        {
            report.InvariantChecks++;
            CheckCompulsoryStarts();
            CheckHostWindows();
            CheckControlsInside();
        }

        private void CheckCompulsoryStarts()
        {
            var record = GameStarts.Record;
            if (!ReferenceEquals(record, _starts)) { _starts = record; _startsSeen = 0; _collectedSeen = 0; }
            // The kit signed in (its home screen there) since the step before: a start in this step found it so.
            var homeBefore = _homeWasUp;
            _homeWasUp = NubiroHomeGameScreen.Instance is not null;
            if (record.Starts == _startsSeen) return;
            var compulsoryBefore = report.CompulsoryStarts;
            report.GameStarts += record.Starts - _startsSeen;
            _startsSeen = record.Starts;
            if (!record.LastCompulsory) return;
            report.CompulsoryStarts++;
            var n = record.LastCount.ToString(CultureInfo.InvariantCulture);
            var session = NubiroRewardSystem.INSTANCE;
            if (record.HandedOver + record.Owed != record.Compulsory)
                Break("game start " + n + " asked for the compulsory questions and the session was neither started nor owed");
            else if (record.LastOwed)
            {
                // A kit that came up always has its question session; one that did not owes the questions to the
                // next start: the count stays. (Read at the start: a kit that comes up later in the step had none then.)
                report.OwedStarts++;
                if (homeBefore && _homeWasUp) Break("game start " + n + ": the kit is up without a question session");
                // (A count cleared since, by a relaunch of the kit that wipes its settings, is a new installation.)
                if (_platform.Settings.GetInt(GameStarts.NumTimesPlayedKey, 0) > record.LastCount)
                    Break("game start " + n + " went without its compulsory questions and the count moved on");
            }
            // The questions come up: the session's start panel, or already its questions or its payout.
            else if (session is null || !(session.IsActive() || record.Collected > _collectedSeen))
                Break("game start " + n + " asked for the compulsory questions and none came" + (compulsoryBefore > 0 ? " (after " + compulsoryBefore + " that did)" : "")
                      + (session is null ? " (the session is gone)" : " (session " + session.GetType().Name + " on " + session.GameObject.Name + ", active " + session.GameObject.ActiveInHierarchy
                      + ", scene " + SceneManager.GetActiveScene().Name + ", screens " + string.Join(",", ActiveScreens()) + ")"));
            _collectedSeen = record.Collected;
        }

        private static readonly string[] HostWindows = ["screenOptions", "screenQuit", "screenParent", "screenInstructions", "screenAbout"];

        /// <summary>No window or gate of the host opens while a kit screen is up.</summary>
        private void CheckHostWindows()
        {
            var kitUp = NubiroUI.IsSdkOpen;
            var menu = GameObject.FindObjectOfType<ScreenManagerScript>();
            var open = new HashSet<string>(StringComparer.Ordinal);
            if (menu is not null)
            {
                GameObject?[] windows = [menu.screenOptions, menu.screenQuit, menu.screenParent, menu.screenInstructions, menu.screenAbout];
                for (var i = 0; i < windows.Length; i++)
                    if (windows[i] is { ActiveInHierarchy: true }) open.Add(HostWindows[i]);
            }
            foreach (var w in open)
                if (!_hostWindowsOpen.Contains(w) && kitUp && _kitWasUp) Break("the host's " + w + " opened while a kit screen was up");
            _hostWindowsOpen.Clear();
            _hostWindowsOpen.UnionWith(open);
            _kitWasUp = kitUp;
        }

        /// <summary>No visible control lies outside the window (at window sizes the desktop allows).</summary>
        private void CheckControlsInside()
        {
            if (Screen.Width < 480 || Screen.Height < 270) return;
            var outside = ControlsOutside();
            if (outside.Count == 0) return;
            // A panel on its way in or out is let finish first.
            Idle(Fps);
            if (Screen.Width < 480 || Screen.Height < 270) return;
            var size = string.Create(CultureInfo.InvariantCulture, $"{Screen.Width}x{Screen.Height}");
            foreach (var name in ControlsOutside())
            {
                var what = $"the control {name} lies outside the {size} window";
                // Window shapes the run does not hold the layout to are counted apart, by shape.
                if ((float)Screen.Width / Screen.Height < o.MinCheckedAspect)
                {
                    report.LayoutBreaksElsewhere[size] = report.LayoutBreaksElsewhere.GetValueOrDefault(size) + 1;
                    if (report.LayoutExamples.Count < 12 && !report.LayoutExamples.Any(x => x.EndsWith(what, StringComparison.Ordinal))) report.LayoutExamples.Add(At(GameNow) + " " + what);
                }
                else Break(what);
            }
        }

        private List<string> ControlsOutside()
        {
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            var list = new List<string>();
            foreach (var s in GameObject.FindObjectsOfType<Selectable>())
            {
                if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.Transform is not RectTransform rt) continue;
                if (rt.RootCanvas is not { IsActiveAndEnabled: true } || Hidden(rt)) continue;
                if (Visible(rt) is not { } seen || seen.Width < 1 || seen.Height < 1) continue;
                var inside = Intersect(seen, new Rect(0, 0, Screen.Width, Screen.Height));
                if (inside is null || inside.Value.Width * inside.Value.Height < 0.9f * seen.Width * seen.Height)
                    list.Add(PathOf(rt) + string.Create(CultureInfo.InvariantCulture, $" (seen at {seen.X:0},{seen.Y:0} {seen.Width:0}x{seen.Height:0})"));
            }
            return list;
        }

        private static bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Screen.Width && p.Y < Screen.Height;

        /// <summary>The part of the control its masks let be seen (in screen pixels); null when none.</summary>
        private static Rect? Visible(RectTransform rt)
        {
            Rect? seen = rt.ScreenRect;
            for (var t = rt.Parent; t is not null && seen is not null; t = t.Parent)
                if (t.GameObject.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } && t is RectTransform mask)
                    seen = Intersect(seen.Value, mask.ScreenRect);
            return seen;
        }

        private static bool Hidden(RectTransform rt)
        {
            for (Transform? t = rt; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f }) return true;
            return false;
        }

        private static Rect? Intersect(Rect a, Rect b)
        {
            var x0 = MathF.Max(a.X, b.X);
            var y0 = MathF.Max(a.Y, b.Y);
            var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
            var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
            return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
        }

        private static string PathOf(Transform t)
        {
            var names = new List<string>();
            for (Transform? p = t; p is not null && names.Count < 4; p = p.Parent) names.Add(p.GameObject.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }
}
