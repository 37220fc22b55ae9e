using Nubiro.Engine;

namespace Nubiro.Sdk.Interface;

/// <summary>
/// Base of the kit's service components. One instance per type and engine runtime, created on the root
/// controller's object at boot and kept while the runtime runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private sealed class Slot { public T? Instance; }

    private static Slot SlotOf(EngineRuntime runtime) => runtime.Local<Slot>();

    /// <summary>The live instance of the current runtime, or null; never creates one.</summary>
    public static T? GetInstance()
    {
        var inst = SlotOf(EngineRuntime.Current).Instance;
        return inst is not null && !inst.IsDestroyed ? inst : null;
    }

    /// <summary>Adds the component to the caller's object unless its runtime has a live one.</summary>
    public static T? CreateInstance(GameObject caller)
    {
        var slot = SlotOf(caller.Runtime);
        if (slot.Instance is { IsDestroyed: false } existing) return existing;
        slot.Instance = caller.AddComponent<T>();
        return slot.Instance;
    }

    public static T? CreateInstance(Component caller) => CreateInstance(caller.GameObject);

    /// <summary>True unless the platform says the network is not reachable. Contacts no server.</summary>
    public bool CheckConnection() => Engine.Platform.PlatformServices.Device.InternetReachability != Engine.Platform.NetworkReachability.NotReachable;

    protected override void OnDestroy()
    {
        var slot = SlotOf(GameObject.Runtime);
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
        base.OnDestroy();
    }
}
