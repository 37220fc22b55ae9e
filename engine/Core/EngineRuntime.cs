using System.Collections.Concurrent;

namespace Nubiro.Engine;

/// <summary>Something the frame loop calls besides components: input, tweens, layout, drawing.</summary>
public interface IFrameSystem
{
    /// <summary>Before the updates: read input, dispatch pointer events.</summary>
    void BeforeUpdate(EngineRuntime runtime) { }
    /// <summary>After the late updates: tweens, layout.</summary>
    void AfterUpdate(EngineRuntime runtime) { }
    /// <summary>The last step of a frame.</summary>
    void Draw(EngineRuntime runtime) { }
}

/// <summary>
/// Watches the steps of a runtime's frames (a bench's per-step timings and byte counts). The app runs without one.
/// </summary>
public interface IFrameProbe
{
    /// <summary>
    /// A step of the frame has just ended: <paramref name="step"/> names it ("scenes", "posted", "starts", "fixed",
    /// "before", "update", "routines", "delays", "late", "after", "end-of-frame", "destroys", "draw"), and
    /// <paramref name="of"/> is the system or the component it ran, or null for a step of the runtime's own.
    /// </summary>
    void StepEnded(string step, object? of);
}

/// <summary>
/// One engine instance: the scene tree, the clock, routines, delayed calls and the main-thread queue.
/// A host (headless in tests, the window on the desktop) calls <see cref="Frame"/> once per frame.
/// Frame order: scene loads, posted work, start of new components, physics steps, updates, routines
/// and delayed calls, late updates, end-of-frame waits, deferred destroys, draw.
/// </summary>
public sealed class EngineRuntime
{
    // The runtime follows the flow of execution: a thread or task started from a runtime's main thread (a
    // question loader, an HTTP request) sees that runtime, even while another runtime of the process is
    // stepping on another thread.
    private static readonly AsyncLocal<EngineRuntime?> FlowCurrent = new();
    private static EngineRuntime? _global;
    private static readonly object GlobalGate = new();

    private readonly List<Component> _all = [];
    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<Component> _pauses = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<DelayedCall> _delays = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<IFrameSystem> _systems = [];
    private long _creationCounter;
    private int _destroyedSinceCompact;
    private int _mainThreadId;
    private double _fixedAccumulator;

    public EngineRuntime(int seed = 0)
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Random = new Random(seed);
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// The runtime of this flow (made current or stepped here, or where this thread or task was started), else the
    /// process's default runtime, which no host steps and no flow makes current: code outside every runtime's
    /// flow shares that one and never reaches into a runtime that another flow is running.
    /// </summary>
    public static EngineRuntime Current
    {
        get
        {
            var rt = FlowCurrent.Value ?? Volatile.Read(ref _global);
            if (rt is not null) return rt;
            lock (GlobalGate)
            {
                _global ??= new EngineRuntime();
                return _global;
            }
        }
    }

    /// <summary>Makes this runtime current for the calling flow (its main thread and what it starts).</summary>
    public void MakeCurrent()
    {
        FlowCurrent.Value = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Forgets this runtime as the current one of the calling flow.</summary>
    public void Release()
    {
        if (ReferenceEquals(FlowCurrent.Value, this)) FlowCurrent.Value = null;
    }

    public RoutineScheduler Routines { get; }
    public SceneRegistry Scenes { get; }
    /// <summary>Work going on beside the frames (requests, loader threads), for hosts that pace their clock by it.</summary>
    public WorkInFlight Work { get; } = new();
    /// <summary>Work handed back from other threads that the next frame will run.</summary>
    public bool HasPostedWork => !_posted.IsEmpty;
    public Random Random { get; set; }
    public long FrameCount { get; private set; }
    /// <summary>Told of every step of each frame while set (benches); null in the app.</summary>
    public IFrameProbe? Probe { get; set; }
    /// <summary>
    /// Stamps changes that alter what the interface draws (<see cref="Transform.MarkDrawChanged"/>); a canvas keeps
    /// its drawing while nothing below it was stamped since it drew. Moves on every time a canvas draws afresh.
    /// </summary>
    internal long DrawEpoch = 1;

    /// <summary>
    /// Begins a new draw epoch and returns it: every change stamped from now on is at least this, so
    /// <see cref="Transform.ChangedSince"/> with it tells whether anything changed below an object after this call.
    /// </summary>
    public long NewDrawEpoch() => ++DrawEpoch;
    public long FixedStepCount { get; private set; }
    public double GameTimeExact { get; private set; }
    public double UnscaledTimeExact { get; private set; }
    public double DeltaTimeExact { get; private set; }
    public double UnscaledDeltaExact { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Most physics steps run in one frame; a long frame drops the rest, as engines do.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public bool InFixedStep { get; private set; }
    public bool InEndOfFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int ComponentCount => _all.Count;
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    private readonly ConcurrentDictionary<Type, object> _locals = new();

    /// <summary>
    /// State of type T that belongs to this runtime: made on first use, kept until the runtime goes.
    /// Code whose API is static (a screen's Instance, a session cache, an event) keeps its fields here,
    /// reached through <see cref="Current"/>, so two runtimes in one process never share them.
    /// </summary>
    public T Local<T>() where T : class, new() => (T)_locals.GetOrAdd(typeof(T), static _ => new T());

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        Work.Signal();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(double deltaSeconds)
    {
        if (!ReferenceEquals(FlowCurrent.Value, this)) FlowCurrent.Value = this;
        FrameCount++;
        UnscaledDeltaExact = deltaSeconds;
        UnscaledTimeExact += deltaSeconds;
        DeltaTimeExact = deltaSeconds * TimeScale;
        GameTimeExact += DeltaTimeExact;

        var probe = Probe;
        Scenes.ApplyPending();
        probe?.StepEnded("scenes", null);
        RunPosted();
        probe?.StepEnded("posted", null);
        RunStarts();
        probe?.StepEnded("starts", null);
        RunFixedSteps();
        probe?.StepEnded("fixed", null);
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0, probe);
        RunList(_updates, CallbackKind.Update, probe);
        Routines.RunFrameWaits();
        probe?.StepEnded("routines", null);
        RunDelays();
        probe?.StepEnded("delays", null);
        RunList(_lateUpdates, CallbackKind.LateUpdate, probe);
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 1, probe);
        InEndOfFrame = true;
        Routines.RunEndOfFrame();
        InEndOfFrame = false;
        probe?.StepEnded("end-of-frame", null);
        ProcessDestroys();
        Routines.Compact();
        CompactIfNeeded();
        probe?.StepEnded("destroys", null);
        for (var i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 2, probe);
    }

    private void SafeSystem(IFrameSystem s, int phase, IFrameProbe? probe)
    {
        SafeSystem(s, phase);
        probe?.StepEnded(phase switch { 0 => "before", 1 => "after", _ => "draw" }, s);
    }

    private void SafeSystem(IFrameSystem s, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: s.BeforeUpdate(this); break;
                case 1: s.AfterUpdate(this); break;
                default: s.Draw(this); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"Frame system {s.GetType().Name}"); }
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var count = _pauses.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pauses[i];
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            Invoke(c, CallbackKind.Pause, paused);
        }
    }

    private void RunPosted()
    {
        // Only what was posted before this frame began; work posted by posted work waits a frame.
        var n = _posted.Count;
        for (var i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception ex) { Log.Exception(ex, "Main-thread work"); }
        }
    }

    private void RunStarts()
    {
        // A component shown again goes back to its first place in the queue: starts run in the order the components
        // were first enabled, as if it had waited in the queue all along.
        if (_startsOutOfOrder)
        {
            _startsOutOfOrder = false;
            _startQueue.Sort(ByStartPlace);
        }
        // Starts may create components whose own start then runs in this pass too.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c.StartDone || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.StartDone = true;
            Invoke(c, CallbackKind.Start);
        }
        // A component disabled (or under an object deactivated) before its start leaves the queue: enabling it
        // again queues it anew (ActivateComponent), so a screen's hidden parts cost nothing per frame.
        if (_startQueue.Count > 0) _startQueue.RemoveAll(LeavesStartQueue);
    }

    private static readonly Predicate<Component> LeavesStartQueue = c => c.StartDone || c.IsDestroyed || !c.EnabledCalled;
    private static readonly Comparison<Component> ByStartPlace = (a, b) => a.StartPlace.CompareTo(b.StartPlace);
    private long _startPlaces;
    private bool _startsOutOfOrder;

    private void RunFixedSteps()
    {
        _fixedAccumulator += DeltaTimeExact;
        var fixedDt = FixedDeltaTime;
        if (fixedDt <= 0) return;
        var steps = 0;
        while (_fixedAccumulator >= fixedDt - 1e-9)
        {
            _fixedAccumulator -= fixedDt;
            if (steps++ >= MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            FixedStepCount++;
            InFixedStep = true;
            RunList(_fixedUpdates, CallbackKind.FixedUpdate);
            InFixedStep = false;
            Routines.RunFixedStepWaits();
        }
    }

    private void RunList(List<Component> list, CallbackKind kind, IFrameProbe? probe = null)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.StartDone || !c.EnabledCalled || c.IsDestroyed) continue;
            Invoke(c, kind);
            probe?.StepEnded(kind == CallbackKind.LateUpdate ? "late" : "update", c);
        }
    }

    private enum CallbackKind { Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, Pause, OnDisable, OnDestroy }

    private static void Invoke(Component c, CallbackKind kind, bool arg = false)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: c.Awake(); break;
                case CallbackKind.OnEnable: c.OnEnable(); break;
                case CallbackKind.Start: c.Start(); break;
                case CallbackKind.Update: c.Update(); break;
                case CallbackKind.LateUpdate: c.LateUpdate(); break;
                case CallbackKind.FixedUpdate: c.FixedUpdate(); break;
                case CallbackKind.Pause: c.OnApplicationPause(arg); break;
                case CallbackKind.OnDisable: c.OnDisable(); break;
                case CallbackKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            var where = c.GameObject is null ? "(detached)" : c.GameObject.Transform.PathName;
            Log.Exception(ex, $"{kind} of {c.GetType().Name} on '{where}'");
        }
    }

    internal void RegisterComponent(Component c)
    {
        c.CreationOrder = ++_creationCounter;
        c.Callbacks = ComponentCallbacks.For(c.GetType());
        if (c is Transform) { c.AwakeDone = c.StartDone = c.EnabledCalled = true; return; }
        _all.Add(c);
        if (c.Callbacks.Update) _updates.Add(c);
        if (c.Callbacks.LateUpdate) _lateUpdates.Add(c);
        if (c.Callbacks.FixedUpdate) _fixedUpdates.Add(c);
        if (c.Callbacks.Pause) _pauses.Add(c);
        if (c.GameObject.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void ActivateComponent(Component c)
    {
        if (c is Transform || c.IsDestroyed) return;
        if (!c.AwakeDone)
        {
            c.AwakeDone = true;
            Invoke(c, CallbackKind.Awake);
            if (c.IsDestroyed || c.IsDestroyPending || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled && !c.EnableHeld && Scenes.HoldsEnableOf(c))
        {
            // Built ahead: the enable waits for the scene's activation, keeping its place among the enables and
            // disables and the start's place it would have had.
            c.EnableHeld = true;
            _held.Add((c, true));
            if (!c.StartDone && c.StartPlace == 0) c.StartPlace = ++_startPlaces;
            return;
        }
        if (c.Enabled && !c.EnabledCalled && !c.EnableHeld)
        {
            c.EnabledCalled = true;
            Invoke(c, CallbackKind.OnEnable);
            if (!c.StartDone)
            {
                if (c.StartPlace == 0) c.StartPlace = ++_startPlaces;
                else _startsOutOfOrder = true;
                _startQueue.Add(c);
            }
        }
    }

    // The enables and disables of a scene being built ahead, in the order they were asked for (see SceneManager.PrepareScene).
    private readonly List<(Component Component, bool Enable)> _held = [];

    /// <summary>Runs the enables and disables held for a scene built ahead, in their order, and forgets them.</summary>
    internal void ReleaseHeldEnables()
    {
        // By index: an enable may make objects whose own enables run at once.
        for (var i = 0; i < _held.Count; i++)
        {
            var (c, enable) = _held[i];
            if (c.IsDestroyed) continue;
            if (enable)
            {
                c.EnableHeld = false;
                c.EnabledCalled = true;
                Invoke(c, CallbackKind.OnEnable);
                if (!c.StartDone)
                {
                    _startsOutOfOrder = true;
                    _startQueue.Add(c);
                }
            }
            else if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Invoke(c, CallbackKind.OnDisable);
            }
        }
        _held.Clear();
    }

    internal void DeactivateComponent(Component c)
    {
        // A held enable is followed by its disable when the scene is activated.
        if (c.EnableHeld)
        {
            c.EnableHeld = false;
            _held.Add((c, false));
            return;
        }
        if (c is Transform || !c.EnabledCalled) return;
        c.EnabledCalled = false;
        Invoke(c, CallbackKind.OnDisable);
    }

    internal void UpdateEnabledState(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) ActivateComponent(c); else DeactivateComponent(c);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    private void ProcessDestroys()
    {
        // Destroys asked for by OnDestroy handlers are applied in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go, detach: true);
                break;
            case Transform t:
                DestroyGameObject(t.GameObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        go.Transform.MarkDrawChanged();
        if (go.ActiveInHierarchy)
        {
            Routines.StopAllOf(go);
            // By index: an OnDisable may add or remove components of this object.
            for (var i = 0; i < go.ComponentList.Count; i++) DeactivateComponent(go.ComponentList[i]);
        }
        else Routines.StopAllOf(go);
        foreach (var c in go.ComponentList.ToArray()) DestroyComponent(c);
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyGameObject(child.GameObject, detach: false);
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        CancelDelaysOf(go);
        if (detach)
        {
            var parent = go.Transform.ParentTransform;
            if (parent is null) go.Scene?.RemoveRoot(go);
            go.Transform.DetachForDestroy();
            parent?.OnHierarchyChanged();
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is not Transform)
        {
            if (c.EnabledCalled) DeactivateComponent(c);
            Routines.StopAll(c);
            if (c.AwakeDone) Invoke(c, CallbackKind.OnDestroy);
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        c.GameObject?.Transform.MarkDrawChanged();
        CancelDelays(c);
        _destroyedSinceCompact++;
    }

    private void CompactIfNeeded()
    {
        if (_destroyedSinceCompact < 64 && _destroyedSinceCompact * 4 < _all.Count) return;
        _destroyedSinceCompact = 0;
        _all.RemoveAll(IsGone);
        _updates.RemoveAll(IsGone);
        _lateUpdates.RemoveAll(IsGone);
        _fixedUpdates.RemoveAll(IsGone);
        _pauses.RemoveAll(IsGone);
    }

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    private struct DelayedCall
    {
        public double Due;
        public Action Action;
        public Component? Owner;
        public GameObject? OwnerObject;
        public bool Cancelled;
    }

    internal void Delay(float seconds, Action action, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(action);
        _delays.Add(new DelayedCall
        {
            Due = GameTimeExact + Math.Max(0, seconds),
            Action = action,
            Owner = owner,
            OwnerObject = owner?.GameObject,
        });
    }

    internal void CancelDelays(Component owner)
    {
        for (var i = 0; i < _delays.Count; i++)
            if (ReferenceEquals(_delays[i].Owner, owner)) { var d = _delays[i]; d.Cancelled = true; _delays[i] = d; }
    }

    private void CancelDelaysOf(GameObject go)
    {
        for (var i = 0; i < _delays.Count; i++)
            if (ReferenceEquals(_delays[i].OwnerObject, go)) { var d = _delays[i]; d.Cancelled = true; _delays[i] = d; }
    }

    internal bool HasDelays(Component owner)
    {
        foreach (var d in _delays) if (!d.Cancelled && ReferenceEquals(d.Owner, owner)) return true;
        return false;
    }

    private void RunDelays()
    {
        if (_delays.Count == 0) return;
        var count = _delays.Count;
        var anyRan = false;
        for (var i = 0; i < count; i++)
        {
            var d = _delays[i];
            if (d.Cancelled || d.Due > GameTimeExact + 1e-6) continue;
            d.Cancelled = true;
            _delays[i] = d;
            anyRan = true;
            if (d.Owner is not null && (d.Owner.IsDestroyed || !d.Owner.GameObject.ActiveInHierarchy)) continue;
            try { d.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"Delayed call of '{d.Owner?.Transform.PathName ?? "(no owner)"}'"); }
        }
        if (anyRan) _delays.RemoveAll(d => d.Cancelled);
    }
}
