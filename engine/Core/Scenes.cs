namespace Nubiro.Engine;

/// <summary>A loaded scene: its root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal void AddRoot(GameObject go)
    {
        go.Scene = this;
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => Roots.Remove(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!Roots.Remove(go)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A scene load started with <see cref="SceneManager.LoadSceneAsync(string)"/>.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal int FramesLeft;
    internal readonly SceneDefinition? Definition;

    private readonly EngineRuntime? _runtime;
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(SceneDefinition? definition, bool background, EngineRuntime? runtime = null)
    {
        Definition = definition;
        _runtime = runtime;
        FramesLeft = background ? 2 : 0;
        if (definition is null) { Failed = true; IsDone = true; Progress = 1f; }
    }

    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>True when the scene does not exist; such an operation is done at once and loads nothing.</summary>
    public bool Failed { get; }
    /// <summary>While false, a background load stops at progress 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>
    /// Raised once when the load is done. A handler added after that (also to a failed load, which is done
    /// at once) is called on the next frame through the main-thread queue.
    /// </summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (!IsDone) { _completed += value; return; }
            var rt = _runtime ?? EngineRuntime.Current;
            rt.Post(() => value(this));
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<SceneLoadOperation>)h)(this); }
            catch (Exception ex) { Log.Exception(ex, $"Completed handler of the load of '{Definition?.Name}'"); }
        }
    }
}

internal sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build, Action? Preload = null);

/// <summary>
/// A scene built ahead (<see cref="SceneManager.PrepareScene"/>) while another is shown: its objects are made and
/// awake, their enables (and disables) held by the runtime in the order they were asked for until it is activated.
/// </summary>
internal sealed record PreparedScene(SceneDefinition Definition, Scene Scene);

/// <summary>The scenes of one runtime: the build list, the active scene and the kept-objects scene.</summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneDefinition> _build = [];
    private readonly List<SceneLoadOperation> _pending = [];
    // A scene asked to be built ahead: waiting for its preload on a worker, then built at a frame's scene step and
    // kept, not shown, until a load of it activates it (or a load of another scene discards it).
    private SceneDefinition? _toPrepare;
    private Task? _preloading;
    private PreparedScene? _prepared;
    private PreparedScene? _building;

    internal SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled", -1);
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene new root objects go to: the active one, or the one being built ahead while its build runs.</summary>
    internal Scene NewObjectsScene => _building?.Scene ?? ActiveScene;

    /// <summary>The scene built ahead and waiting to be activated, or null.</summary>
    public string? PreparedSceneName => _prepared?.Definition.Name;
    public Scene Persistent { get; }
    public int SceneCountInBuild => _build.Count;
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the build list; its build index is its place in the list.</summary>
    public int Add(string name, Action<Scene> build) => Add(name, build, preload: null);

    /// <summary>
    /// Adds a scene whose build has work that a worker thread may do first when the scene is built ahead
    /// (<paramref name="preload"/>: decoding its pictures; it must touch no object, scene or runtime state).
    /// </summary>
    public int Add(string name, Action<Scene> build, Action? preload)
    {
        if (_build.Any(d => d.Name == name)) throw new InvalidOperationException($"Scene '{name}' is already in the build list.");
        _build.Add(new SceneDefinition(name, _build.Count, build, preload));
        return _build.Count - 1;
    }

    public bool Exists(string name) => _build.Any(d => d.Name == name);

    internal SceneLoadOperation Queue(string name, bool background)
    {
        var def = _build.FirstOrDefault(d => d.Name == name);
        if (def is null) Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
        return Enqueue(def, background);
    }

    internal SceneLoadOperation Queue(int index, bool background)
    {
        SceneDefinition? def = index >= 0 && index < _build.Count ? _build[index] : null;
        if (def is null) Log.Error($"Scene with build index {index} couldn't be loaded: the build list has {_build.Count} scenes.");
        return Enqueue(def, background);
    }

    private SceneLoadOperation Enqueue(SceneDefinition? def, bool background)
    {
        var op = new SceneLoadOperation(def, background, _runtime);
        if (!op.Failed) _pending.Add(op);
        return op;
    }

    /// <summary>
    /// Asks for a scene to be built ahead: its preload on a worker, then its build at the scene step of the first
    /// frame after it; a load of it later activates what was built instead of building it then.
    /// </summary>
    internal void Prepare(string name)
    {
        var def = _build.FirstOrDefault(d => d.Name == name);
        if (def is null)
        {
            Log.Error($"Scene '{name}' couldn't be prepared because it is not in the build list.");
            return;
        }
        if (ReferenceEquals(_toPrepare, def) || ReferenceEquals(_prepared?.Definition, def)) return;
        Discard();
        _toPrepare = def;
        _preloading = null;
        if (def.Preload is { } preload)
        {
            var work = _runtime.Work.Begin("preparing scene " + name);
            _preloading = Task.Run(() =>
            {
                try { preload(); }
                catch (Exception ex) { Log.Exception(ex, $"Preloading scene '{name}'"); }
                finally { work.Dispose(); }
            });
        }
    }

    /// <summary>Builds the scene asked for ahead once its preload is done; its objects' enables are held.</summary>
    private void BuildAheadWhenReady()
    {
        if (_toPrepare is not { } def || _preloading is { IsCompleted: false }) return;
        _toPrepare = null;
        _preloading = null;
        var prepared = new PreparedScene(def, new Scene(def.Name, def.BuildIndex) { IsLoaded = false });
        _building = prepared;
        try { def.Build(prepared.Scene); }
        catch (Exception ex) { Log.Exception(ex, $"Building scene '{def.Name}' ahead"); }
        finally { _building = null; }
        _prepared = prepared;
    }

    /// <summary>True while a component's enable is to be held: it is made by a build ahead, or lies in the scene built ahead.</summary>
    internal bool HoldsEnableOf(Component c) =>
        _building is not null || (_prepared is { } p && ReferenceEquals(c.GameObject.Scene, p.Scene));

    /// <summary>Drops what was built or asked for ahead: its objects are destroyed (they were awake, never enabled).</summary>
    private void Discard()
    {
        _toPrepare = null;
        _preloading = null;
        if (_prepared is not { } p) return;
        _prepared = null;
        foreach (var root in p.Scene.Roots.ToArray()) _runtime.DestroyNow(root);
        p.Scene.Roots.Clear();
        // What the build made elsewhere (kept objects) is live in its own scene: its enables are let go.
        _runtime.ReleaseHeldEnables();
    }

    /// <summary>Applies due loads in the order they were asked for.</summary>
    internal void ApplyPending()
    {
        BuildAheadWhenReady();
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = op.FramesLeft == 0 ? 0.9f : 0.45f;
                return; // later loads wait behind an unfinished one
            }
            if (!op.AllowSceneActivation) { op.Progress = 0.9f; return; }
            _pending.RemoveAt(0);
            Activate(op);
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        var def = op.Definition!;
        // A scene built ahead is taken as it is; one of another scene, or still waiting for its preload, is dropped.
        var prepared = ReferenceEquals(_prepared?.Definition, def) ? _prepared : null;
        if (prepared is not null) _prepared = null;
        else Discard();
        var old = ActiveScene;
        // Objects made by OnDisable or OnDestroy handlers while the scene goes land in it too; they go as well.
        for (var pass = 0; pass < 8 && old.Roots.Count > 0; pass++)
            foreach (var root in old.Roots.ToArray()) _runtime.DestroyNow(root);
        if (old.Roots.Count > 0) Log.Error($"Scene '{old.Name}': objects kept being made while it was unloaded; {old.Roots.Count} left behind.");
        old.Roots.Clear();
        old.IsLoaded = false;

        if (prepared is not null)
        {
            var ahead = prepared.Scene;
            ahead.IsLoaded = true;
            ActiveScene = ahead;
            // The enables come now, in the order the build asked for them, as a build at this point would give them.
            _runtime.ReleaseHeldEnables();
            op.Finish();
            try { SceneLoaded?.Invoke(ahead); }
            catch (Exception ex) { Log.Exception(ex, "sceneLoaded handler"); }
            return;
        }
        var scene = new Scene(def.Name, def.BuildIndex);
        ActiveScene = scene;
        try
        {
            def.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Building scene '{def.Name}'");
        }
        op.Finish();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "sceneLoaded handler"); }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.Scene, Persistent)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    internal IEnumerable<Scene> Loaded
    {
        get
        {
            yield return ActiveScene;
            yield return Persistent;
        }
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var scene in Loaded)
            foreach (var root in scene.Roots)
            {
                if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
                if (root.Name == name) return root;
                var hit = FindActive(root.Transform, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        foreach (var child in t.ChildList)
        {
            var go = child.GameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go.Name == name) return go;
            var hit = FindActive(child, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Loaded)
            foreach (var root in scene.Roots)
                if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}

/// <summary>Scene loading by name or build index on the current runtime.</summary>
public static class SceneManager
{
    private static SceneRegistry Reg => EngineRuntime.Current.Scenes;

    /// <summary>Loads a scene at the start of the next frame; the current scene's objects are destroyed, kept objects survive.</summary>
    public static void LoadScene(string name) => Reg.Queue(name, background: false);
    public static void LoadScene(int buildIndex) => Reg.Queue(buildIndex, background: false);

    /// <summary>Loads over a few frames with progress; a missing scene gives a failed operation that is already done.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Reg.Queue(name, background: true);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Reg.Queue(buildIndex, background: true);

    /// <summary>
    /// Builds a scene ahead while the active one stays shown, so that a later load of it (plain or in the background)
    /// activates it without building it in that frame. The scene's preload (<see cref="SceneRegistry.Add(string, Action{Scene}, Action?)"/>)
    /// runs on a worker first; the build then runs at the scene step of the next frame, into a scene of its own that is
    /// not active: its objects are made and awake, but nothing of it is enabled, started, updated or drawn (and it is
    /// not among the loaded scenes that finds search) until its load activates it; their enables then come in the
    /// order the build asked for them, and starts and updates follow as after a plain load. A load of another scene
    /// drops it (its objects are destroyed). A build that enables or changes objects of other scenes does that
    /// ahead of time: only a scene whose build keeps to its own objects is prepared.
    /// </summary>
    public static void PrepareScene(string name) => Reg.Prepare(name);

    public static Scene GetActiveScene() => Reg.ActiveScene;
    public static int SceneCountInBuildSettings => Reg.SceneCountInBuild;

    public static event Action<Scene> SceneLoaded
    {
        add => Reg.SceneLoaded += value;
        remove => Reg.SceneLoaded -= value;
    }
}
