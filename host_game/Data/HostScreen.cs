using Nubiro.Engine;

namespace Nubiro.HostGame.Data;

/// <summary>
/// The device's screen settings as far as the host game sets them. A desktop never dims for an idle pointer
/// on its own, so the flag is only recorded; a platform that sleeps reads it.
/// </summary>
public static class HostScreen
{
    private sealed class Flag { public volatile bool NeverSleep; }

    /// <summary>True once a scene of the current runtime asked for the screen never to sleep.</summary>
    public static bool NeverSleep
    {
        get => EngineRuntime.Current.Local<Flag>().NeverSleep;
        set => EngineRuntime.Current.Local<Flag>().NeverSleep = value;
    }
}
