using System.Globalization;
using System.Numerics;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.UI;

namespace Nubiro.HostGame.Exercise;

/// <summary>
/// A run's clocks, frame by frame: the run's own game time (over every launch), the launch, the engine's clock of
/// that launch and its frame, beside the wall clock when the frame began. The app's log lines carry only the wall
/// clock; each is stamped with the frame under way when it was written (<see cref="StampOf"/>), so a step of the
/// run's step log and the app's own lines around it line up.
/// </summary>
public sealed class RunTimeline
{
    private readonly record struct Stamp(long WallTicks, double Run, int Launch, double Engine, long Frame);

    private readonly List<Stamp> _frames = [];

    /// <summary>One frame: <paramref name="wallAtStart"/> read just before it ran, the clocks as it left them.</summary>
    public void Frame(DateTime wallAtStart, double run, int launch, double engine, long frame) =>
        _frames.Add(new Stamp(wallAtStart.Ticks, run, launch, engine, frame));

    /// <summary>The clocks of the last frame, as <see cref="StampOf"/> writes them.</summary>
    public string Now => _frames.Count == 0 ? Before : Text(_frames[^1]);

    private const string Before = "[before the first frame]";

    /// <summary>The clocks of the frame under way at that wall time (the last one begun by then).</summary>
    public string StampOf(DateTime wall)
    {
        int lo = 0, hi = _frames.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (_frames[mid].WallTicks <= wall.Ticks) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? Before : Text(_frames[found]);
    }

    private static string Text(Stamp s) =>
        string.Create(CultureInfo.InvariantCulture, $"[{s.Run,9:0.000} s | launch {s.Launch} {s.Engine,8:0.000} s f{s.Frame}]");

    /// <summary>The app's log, each line stamped with its frame.</summary>
    public IEnumerable<string> AppLog(IEnumerable<LogEntry> entries) =>
        entries.Select(e => StampOf(e.Time) + " " + e.Level + ": " + e.Message);
}

/// <summary>
/// The run's step log: a line per step (what the step did, with the clocks it ended at), and between the steps a
/// line per frame where the state changed (the scene, whether the kit's screens were open, the screen Back goes to,
/// the host's windows up, the busy overlay, the kit's panels), so a broken property can be followed frame by frame.
/// </summary>
public sealed class StepLog(string path, RunTimeline clocks) : IDisposable
{
    private readonly StreamWriter _w = new(path, append: false, new UTF8Encoding(false)) { AutoFlush = false };
    private string _state = "";
    private readonly StringBuilder _detail = new();

    /// <summary>A note on what the step is doing (a press's target, a key), written with the step.</summary>
    public void Note(string text)
    {
        if (_detail.Length > 0) _detail.Append("; ");
        _detail.Append(text);
    }

    /// <summary>After a frame: the state in a line, written when it differs from the last frame's.</summary>
    public void FrameState(string state)
    {
        if (state == _state) return;
        _state = state;
        _w.WriteLine("    " + clocks.Now + " " + state);
    }

    public void Step(int step, string kind)
    {
        _w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"step {step} {clocks.Now} {kind}") + (_detail.Length > 0 ? " (" + _detail + ")" : ""));
        _detail.Clear();
    }

    /// <summary>A line of the run's own (a break, a launch).</summary>
    public void Line(string text) => _w.WriteLine("  " + clocks.Now + " " + text);

    public void Dispose() => _w.Dispose();
}

public static partial class AppExerciser
{
    private sealed partial class AppRun
    {
        public RunTimeline Clocks { get; init; } = new();
        public StepLog Steps { get; init; } = null!;
        /// <summary>The step under way (from 1).</summary>
        public int Step { get; set; }

        /// <summary>What the step log follows frame by frame: the scene, the kit's flag, its panels up, the host's windows up.</summary>
        private static string FrameState()
        {
            var sb = new StringBuilder();
            sb.Append("scene ").Append(SceneManager.GetActiveScene().Name).Append(NubiroUI.IsSdkOpen ? " | kit open" : " | kit closed");
            if (BackRouter.Of(EngineRuntime.Current).Topmost() is { } top) sb.Append(" | back to ").Append(top.Transform.PathName);
            if (GameObject.FindObjectOfType<ScreenManagerScript>() is { } menu)
            {
                GameObject?[] windows = [menu.screenOptions, menu.screenQuit, menu.screenParent, menu.screenInstructions, menu.screenAbout];
                sb.Append(" | host");
                for (var i = 0; i < windows.Length; i++)
                    if (windows[i] is { ActiveInHierarchy: true }) sb.Append(' ').Append(HostWindows[i]);
                if (menu.screenMainMenu is { ActiveInHierarchy: true }) sb.Append(" screenMainMenu");
            }
            if (NubiroWorkingScreen.Instance?.GetToggleStatus() ?? false) sb.Append(" | busy");
            sb.Append(" | panels ").Append(string.Join(",", ActiveScreens()));
            return sb.ToString();
        }

        /// <summary>The UI object a press at that point lands on (the topmost under it), or "nothing".</summary>
        private string WhatIsAt(Vector2 at)
        {
            UiSystem.Of(_host!.Runtime).UpdateLayout();
            return EventSystem.Of(_host.Runtime).Raycast(at) is { } hit ? hit.Transform.PathName : "nothing";
        }
    }
}
