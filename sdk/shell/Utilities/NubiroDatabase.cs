using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>The folder of a local database; nothing in the kit uses it.</summary>
public static class NubiroDatabase
{
    private sealed class State { public string path = ""; }

    /// <summary>Empty until first asked.</summary>
    public static string path => EngineRuntime.Current.Local<State>().path;

    /// <summary>The app's persistent data folder, computed once and then kept.</summary>
    public static string GetPath()
    {
        var s = EngineRuntime.Current.Local<State>();
        if (s.path.Length == 0) s.path = PlatformServices.Device.PersistentDataPath;
        return s.path;
    }
}
