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

/// <summary>Hands work from background threads to the main loop; it runs at the start of the next frame.</summary>
public static class MainThread
{
    public static void Post(Action action) => EngineRuntime.Current.Post(action);

    /// <summary>A poster bound to the current runtime, for threads that outlive the caller's context.</summary>
    public static Action<Action> Capture()
    {
        var rt = EngineRuntime.Current;
        return rt.Post;
    }

    public static bool IsMainThread => EngineRuntime.Current.IsMainThread;
}

/// <summary>Seeded random numbers of the current runtime.</summary>
public static class Rng
{
    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : EngineRuntime.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)EngineRuntime.Current.Random.NextDouble() * (max - min);

    /// <summary>A number in [0, 1].</summary>
    public static float Value => (float)EngineRuntime.Current.Random.NextDouble();

    public static void InitState(int seed) => EngineRuntime.Current.Random = new Random(seed);
}
