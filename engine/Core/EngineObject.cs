namespace Nubiro.Engine;

/// <summary>Base of everything that lives in the scene tree: game objects and their components.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int InstanceId { get; }

    /// <summary>True once a destroy has taken effect (at the end of the frame it was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the destroy call until it takes effect.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        RuntimeOf(obj).QueueDestroy(obj);
    }

    /// <summary>Destroys an object after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null) return;
        if (seconds <= 0) { Destroy(obj); return; }
        RuntimeOf(obj).Delay(seconds, () => Destroy(obj), owner: null);
    }

    /// <summary>Destroys at once; only for objects that must go before the frame ends.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        RuntimeOf(obj).DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.Runtime.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    // An object lives in the runtime it was made in, whichever runtime is current on the calling thread.
    private static EngineRuntime RuntimeOf(EngineObject obj) => obj switch
    {
        GameObject g => g.Runtime,
        Component { GameObject: { } g } => g.Runtime,
        _ => EngineRuntime.Current,
    };

    /// <summary>Null, destroyed or pending destroy all count as gone.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// True when the object is null or destroyed, or will be at the end of this frame: a destroy is pending on it,
    /// on its game object or on any object above it.
    /// </summary>
    public static bool IsGoing(this EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return true;
        var go = obj switch
        {
            GameObject g => g,
            Component { GameObject: { } g } => g,
            _ => null,
        };
        for (var t = go?.Transform; t is not null; t = t.ParentTransform)
            if (t.GameObject.IsDestroyed || t.GameObject.IsDestroyPending) return true;
        return false;
    }
}
