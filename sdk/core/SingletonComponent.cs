using Nubiro.Core;
using Nubiro.Engine;

namespace Nubiro.Sdk.Interface;

/// <summary>
/// Base of the kit's service components. One instance per type and engine runtime, created on the root
/// controller's object at boot and kept while the runtime runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    /// <summary>The live instance of the current runtime, or null; never creates one.</summary>
    public static T? GetInstance() => SingleInstance<T>.Current.Live;

    /// <summary>Adds the component to the caller's object unless its runtime has one that stays.</summary>
    public static T? CreateInstance(GameObject caller)
    {
        var place = SingleInstance<T>.Of(caller.Runtime);
        if (place.Live is { } existing && !existing.IsGoing()) return existing;
        var made = caller.AddComponent<T>();
        place.Claim(made);
        return made;
    }

    public static T? CreateInstance(Component caller) => CreateInstance(caller.GameObject);

    /// <summary>True unless the platform says the network is not reachable. Contacts no server.</summary>
    public bool CheckConnection() => Engine.Platform.PlatformServices.Device.InternetReachability != Engine.Platform.NetworkReachability.NotReachable;

    protected override void OnDestroy()
    {
        SingleInstance<T>.Of(GameObject.Runtime).Release((T)this);
        base.OnDestroy();
    }
}
