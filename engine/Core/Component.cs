using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Nubiro.Engine;

/// <summary>
/// A behaviour attached to a game object. Override the callbacks you need: only overridden
/// per-frame callbacks are scheduled, so an idle component costs nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool AwakeDone;
    internal bool StartDone;
    internal bool EnabledCalled;
    /// <summary>True while the component's enable is held for a scene built ahead (see <see cref="SceneManager.PrepareScene"/>).</summary>
    internal bool EnableHeld;
    internal long CreationOrder;
    /// <summary>Where the component first joined the start queue (0: never); its start keeps that place.</summary>
    internal long StartPlace;
    internal ComponentCallbacks Callbacks = null!;

    protected Component() : base("") { }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public new string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>A disabled component gets no per-frame callbacks; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Transform.MarkDrawChanged();
            GameObject?.Runtime.UpdateEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(routine, this);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => GameObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls an action after a delay in game seconds, unless this component is gone by then.</summary>
    public void Invoke(Action action, float seconds) => GameObject.Runtime.Delay(seconds, action, this);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => GameObject.Runtime.CancelDelays(this);

    public bool IsInvoking => GameObject.Runtime.HasDelays(this);
}

/// <summary>Which callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public bool Update, LateUpdate, FixedUpdate, Pause;

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, t => new ComponentCallbacks
    {
        Update = Overrides(t, nameof(Component.Update)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        Pause = Overrides(t, nameof(Component.OnApplicationPause)),
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
