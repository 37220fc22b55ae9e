namespace Nubiro.Engine;

/// <summary>A named node of the scene tree holding components; always has a transform.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchyCache = true;

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    private GameObject(string name, Transform transform, Scene? scene = null) : base(name)
    {
        Runtime = EngineRuntime.Current;
        Transform = transform;
        Attach(transform);
        Scene = scene ?? Runtime.Scenes.NewObjectsScene;
        Scene.AddRoot(this);
        _activeInHierarchyCache = true;
    }

    /// <summary>Creates an object whose transform is of a special kind (e.g. a UI rect transform).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var go = new GameObject(name, new TTransform());
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Creates an object under a parent.</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    public EngineRuntime Runtime { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.ParentTransform?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>Free-form tag, as some screens use one.</summary>
    public string Tag { get; set; } = "Untagged";

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        Transform.MarkDrawChanged();
        RefreshActive(was);
    }

    internal void RefreshActive(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) { UpdateCacheRecursive(); return; }
        PropagateActive(now);
    }

    private void UpdateCacheRecursive()
    {
        _activeInHierarchyCache = ActiveInHierarchy;
        foreach (var c in Transform.ChildList) c.GameObject.UpdateCacheRecursive();
    }

    private void PropagateActive(bool active)
    {
        var prev = _activeInHierarchyCache;
        _activeInHierarchyCache = active;
        if (prev != active)
        {
            // A callback that turns this object (or one above it) the other way has already carried the new
            // state through the whole subtree: the rest of this pass would undo it, so it stops.
            if (active)
            {
                // Awake and enable in component order, then the children.
                for (var i = 0; i < ComponentList.Count; i++)
                {
                    Runtime.ActivateComponent(ComponentList[i]);
                    if (_activeInHierarchyCache != active) return;
                }
            }
            else
            {
                Runtime.Routines.StopAllOf(this);
                for (var i = 0; i < ComponentList.Count; i++)
                {
                    Runtime.DeactivateComponent(ComponentList[i]);
                    if (_activeInHierarchyCache != active) return;
                }
            }
        }
        for (var i = 0; i < Transform.ChildList.Count; i++)
        {
            var child = Transform.ChildList[i].GameObject;
            if (child._activeSelf) child.PropagateActive(active);
            else child._activeInHierarchyCache = false;
            if (_activeInHierarchyCache != active) return;
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            Log.Error($"Cannot add {c.GetType().Name} to destroyed object '{Name}'.");
            c.IsDestroyed = true;
            return;
        }
        c.GameObject = this;
        ComponentList.Add(c);
        if (!ReferenceEquals(c, Transform)) Transform.MarkDrawChanged();
        Runtime.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var hit = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentTransform)
        {
            var hit = t.GameObject.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>A child by name or path ("A/B"); null when absent.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>
    /// A child by name or path that a template promises; when absent, one clear error line
    /// naming the object and the path, and null.
    /// </summary>
    public GameObject? FindRequired(string path)
    {
        var hit = Transform.Find(path);
        if (hit is null) Log.Error($"'{Transform.PathName}' has no child '{path}'.");
        return hit?.GameObject;
    }

    /// <summary>The component of a named child, or null with an error line when child or component is missing.</summary>
    public T? FindComponent<T>(string path) where T : class
    {
        var child = FindRequired(path);
        if (child is null) return null;
        var c = child.GetComponent<T>();
        if (c is null) Log.Error($"'{child.Transform.PathName}' has no {typeof(T).Name}.");
        return c;
    }

    /// <summary>The first live, active object with this name in any loaded scene.</summary>
    public static GameObject? FindByName(string name) => EngineRuntime.Current.Scenes.FindByName(name);

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindAll<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.GameObject.SetSceneRecursive(scene);
    }
}
