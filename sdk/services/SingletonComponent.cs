using Nubiro.Engine;

namespace Nubiro.Sdk.Interface;

/// <summary>
/// Base of the kit's service components. One instance per type, created on the root
/// controller's object at boot and kept for the process.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? _instance;

    /// <summary>The live instance, or null; never creates one.</summary>
    public static T? GetInstance()
    {
        var inst = _instance;
        return inst is not null && !inst.IsDestroyed ? inst : null;
    }

    /// <summary>Adds the component to the caller's object unless a live one exists.</summary>
    public static T? CreateInstance(GameObject caller)
    {
        if (GetInstance() is { } existing) return existing;
        _instance = caller.AddComponent<T>();
        return _instance;
    }

    public static T? CreateInstance(Component caller) => CreateInstance(caller.GameObject);

    /// <summary>True unless the platform says the network is not reachable. Contacts no server.</summary>
    public bool CheckConnection() => Engine.Platform.PlatformServices.Device.InternetReachability != Engine.Platform.NetworkReachability.NotReachable;

    /// <summary>Forgets the instance without destroying it (a test's engine runtime has gone).</summary>
    internal static void ForgetInstance() => _instance = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroy();
    }
}
