namespace Nubiro.Engine;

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
