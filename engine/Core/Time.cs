namespace Nubiro.Engine;

/// <summary>The frame clock of the current runtime. The host drives it; nothing here reads the wall clock except the real-time values.</summary>
public static class Time
{
    private static EngineRuntime Rt => EngineRuntime.Current;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float DeltaTime => Rt.InFixedStep ? Rt.FixedDeltaTime : (float)Rt.DeltaTimeExact;
    public static float UnscaledDeltaTime => (float)Rt.UnscaledDeltaExact;
    /// <summary>Scaled game seconds since the runtime started.</summary>
    public static float GameTime => (float)Rt.GameTimeExact;
    public static double GameTimeExact => Rt.GameTimeExact;
    public static float UnscaledTime => (float)Rt.UnscaledTimeExact;
    public static float RealtimeSinceStartup => (float)Rt.UnscaledTimeExact;
    public static long FrameCount => Rt.FrameCount;
    public static float FixedDeltaTime { get => Rt.FixedDeltaTime; set => Rt.FixedDeltaTime = value; }
    public static float TimeScale { get => Rt.TimeScale; set => Rt.TimeScale = Math.Max(0f, value); }
}
