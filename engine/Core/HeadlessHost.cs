using System.Diagnostics;
using System.Globalization;

namespace Nubiro.Engine;

public sealed class HeadlessHostOptions
{
    public int FramesPerSecond { get; init; } = 60;
    public int Seed { get; init; } = 12345;
    public float FixedDeltaTime { get; init; } = 0.02f;
    /// <summary>The longest real time a wait spends on work in flight (requests, loader threads) before it fails.</summary>
    public TimeSpan WorkTimeout { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// Runs the engine without a window on a fake clock: every frame is exactly 1/FramesPerSecond seconds,
/// so "half a second later" is a number of frames. Tests drive it; the desktop host runs the same loop with real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        Options = options ?? new HeadlessHostOptions();
        Runtime = new EngineRuntime(Options.Seed) { FixedDeltaTime = Options.FixedDeltaTime };
        Runtime.MakeCurrent();
    }

    public HeadlessHostOptions Options { get; }
    public EngineRuntime Runtime { get; }
    public double FrameSeconds => 1.0 / Options.FramesPerSecond;

    private long _seenWork;
    private long _lastFrame;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * Options.FramesPerSecond - 1e-9));

    /// <summary>
    /// Runs frames until the condition holds; true when it held. Only frames run while nothing is in flight count
    /// against <paramref name="maxFrames"/>: while a request or a loader thread is going on, the clock waits on it
    /// (see <see cref="WorkFrame"/>), for at most <see cref="HeadlessHostOptions.WorkTimeout"/> of real time in all,
    /// and then the wait fails with a <see cref="WorkTimeoutException"/> that names what was still going on.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        Runtime.MakeCurrent();
        var frames = 0;
        var handedBack = 0;
        var inFlight = new Stopwatch();
        while (true)
        {
            if (condition()) return true;
            if (Runtime.Work.Count > 0)
            {
                inFlight.Start();
                if (inFlight.Elapsed >= Options.WorkTimeout) throw GiveUp(inFlight.Elapsed, frames);
                WorkFrame();
                continue;
            }
            inFlight.Stop();
            if (frames >= maxFrames)
            {
                // A result handed back by work that just ended still gets the frame that runs it.
                if (!Runtime.HasPostedWork || handedBack++ >= 2) return false;
            }
            else frames++;
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds while outside work (sockets, threads, other processes) makes progress
    /// in real time; gives up after <paramref name="timeout"/> and returns false (<see cref="Pending"/> then says what
    /// was still in flight). While work of this runtime is in flight the clock waits on it as in <see cref="RunUntil"/>.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        Runtime.MakeCurrent();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            if (Runtime.Work.Count > 0) WorkFrame();
            else
            {
                Frame();
#pragma warning disable RS0030 // the headless host on the test's thread, polling outside work it cannot see
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
        }
        return condition();
    }

    /// <summary>
    /// Waits until no work is in flight and nothing it handed back is left to run (bounded as <see cref="RunUntil"/>),
    /// then runs <paramref name="frames"/> frames: for a check that something did not happen after the replies came.
    /// </summary>
    public void Settle(int frames = 0)
    {
        RunUntil(() => Runtime.Work.Count == 0 && !Runtime.HasPostedWork, 3);
        Step(frames);
    }

    /// <summary><see cref="Settle"/>, then as many frames as cover <paramref name="seconds"/> of game time.</summary>
    public void SettleSeconds(double seconds)
    {
        Settle();
        StepSeconds(seconds);
    }

    /// <summary>What is in flight now, one line each ("nothing" when nothing is), for a failed wait's message.</summary>
    public string Pending
    {
        get
        {
            var items = Runtime.Work.Describe();
            return items.Count == 0 ? "nothing" : string.Join("; ", items);
        }
    }

    /// <summary>
    /// One frame while work is in flight: it runs as soon as something begins, ends or hands a result back, and
    /// otherwise once a frame's length of real time has passed, so game time never runs ahead of the work: a
    /// "5 seconds" wait beside a request takes as long against it as in the window.
    /// </summary>
    private void WorkFrame()
    {
        var due = _lastFrame + (long)(FrameSeconds * Stopwatch.Frequency);
        var left = due - Stopwatch.GetTimestamp();
        if (left > 0) Runtime.Work.WaitForChange(_seenWork, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        Frame();
    }

    private void Frame()
    {
        Runtime.Frame(FrameSeconds);
        _seenWork = Runtime.Work.Version;
        _lastFrame = Stopwatch.GetTimestamp();
    }

    private WorkTimeoutException GiveUp(TimeSpan waited, int frames) => new(string.Format(CultureInfo.InvariantCulture,
        "Gave up after {0:0.0} s of real time with work in flight ({1} frames without it run); still in flight: {2}",
        waited.TotalSeconds, frames, Pending));

    public void Dispose() => Runtime.Release();
}
