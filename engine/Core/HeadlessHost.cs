using System.Diagnostics;

namespace Nubiro.Engine;

public sealed class HeadlessHostOptions
{
    public int FramesPerSecond { get; init; } = 60;
    public int Seed { get; init; } = 12345;
    public float FixedDeltaTime { get; init; } = 0.02f;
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

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < frames; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * Options.FramesPerSecond - 1e-9));

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds while outside work (sockets, threads) makes progress in real time;
    /// gives up after <paramref name="timeout"/>. The fake clock still advances one frame per step.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        Runtime.MakeCurrent();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Runtime.Frame(FrameSeconds);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Runtime.Release();
}
