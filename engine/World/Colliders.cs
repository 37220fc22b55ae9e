using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>A 2D shape that point queries and pointer callbacks find.</summary>
public abstract class Collider2D : Component
{
    protected internal override void OnEnable() => Physics2DWorld.Of(GameObject.Runtime).Add(this);
    protected internal override void OnDisable() => Physics2DWorld.Of(GameObject.Runtime).Remove(this);

    /// <summary>Whether the world point (x, y) lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>World bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>
/// A rectangle of <see cref="Size"/> around <see cref="Offset"/> in the object's local units, turned and
/// scaled with the object. When added to an object with a sprite renderer it takes the sprite's size.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    private bool _sized;
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; _sized = true; } }
    public Vector2 Offset { get; set; }

    protected internal override void Awake()
    {
        if (_sized) return;
        var sr = GameObject.GetComponent<SpriteRenderer>();
        if (sr?.Sprite is { } s)
        {
            var b = s.Bounds;
            _size = new Vector2(b.Size.X, b.Size.Y);
            Offset = new Vector2(b.Center.X, b.Center.Y);
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(Transform.LocalToWorld, out var inv)) return false;
        var p = Vector2.Transform(world, inv) - Offset;
        return MathF.Abs(p.X) <= MathF.Abs(_size.X) * 0.5f && MathF.Abs(p.Y) <= MathF.Abs(_size.Y) * 0.5f;
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = _size * 0.5f;
            Span<Vector2> c = [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in c)
            {
                var w = Vector2.Transform(p, m);
                lo = Vector2.Min(lo, w);
                hi = Vector2.Max(hi, w);
            }
            var z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(lo, z), new Vector3(hi, z));
        }
    }
}

/// <summary>A hit of a point query.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Point queries over the enabled colliders of the current runtime.</summary>
public static class Physics2D
{
    /// <summary>Every collider under the world point, front to back (see <see cref="Physics2DWorld.Query"/>).</summary>
    public static Collider2D[] OverlapPointAll(Vector2 world)
    {
        var list = new List<Collider2D>();
        Physics2DWorld.Of(EngineRuntime.Current).Query(world, list);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; returns the count.</summary>
    public static int OverlapPointNonAlloc(Vector2 world, List<Collider2D> results) =>
        Physics2DWorld.Of(EngineRuntime.Current).Query(world, results);

    /// <summary>The front-most collider under the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 world)
    {
        var w = Physics2DWorld.Of(EngineRuntime.Current);
        return w.QueryFirst(world);
    }

    /// <summary>The colliders a ray from the main camera through a screen point meets, front to back.</summary>
    public static RaycastHit2D[] RaycastAllFromScreen(Vector2 screen)
    {
        var cam = Camera2D.Main;
        if (cam is null) return [];
        var w = cam.ScreenToWorldPoint(screen);
        var p = new Vector2(w.X, w.Y);
        return OverlapPointAll(p).Select(c => new RaycastHit2D(c, p)).ToArray();
    }
}

/// <summary>Pointer event data for world objects.</summary>
public sealed class WorldPointerEvent
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector3 WorldPosition { get; internal set; }
    public Collider2D? Collider { get; internal set; }
}

/// <summary>
/// Pointer callbacks on a world object with a collider; implement the ones you need. The front-most
/// collider under the pointer gets them: down on press, drag every frame while held (to the pressed
/// object, wherever the pointer is), up on release (to the pressed object), click on a release over
/// the object pressed, enter and exit as the pointer moves over and off.
/// </summary>
public interface IWorldPointerHandler
{
    void OnPointerDown(WorldPointerEvent e) { }
    void OnPointerUp(WorldPointerEvent e) { }
    void OnPointerDrag(WorldPointerEvent e) { }
    void OnPointerClick(WorldPointerEvent e) { }
    void OnPointerEnter(WorldPointerEvent e) { }
    void OnPointerExit(WorldPointerEvent e) { }
}

/// <summary>
/// The colliders of one runtime, their point queries, and the pointer dispatch to world objects
/// (before the updates, from the primary pointer of <see cref="Input"/>).
/// </summary>
public sealed class Physics2DWorld : IFrameSystem
{
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Hit> _hits = [];
    private readonly List<IWorldPointerHandler> _handlers = [];
    private readonly WorldPointerEvent _event = new();
    private Collider2D? _hover, _pressed;

    private struct Hit
    {
        public Collider2D Collider;
        public int Layer, Order;
        public float Z;
        public long Created;
    }

    private sealed class HitComparer : IComparer<Hit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(Hit a, Hit b)
        {
            if (a.Layer != b.Layer) return b.Layer.CompareTo(a.Layer);
            if (a.Order != b.Order) return b.Order.CompareTo(a.Order);
            if (a.Z != b.Z) return a.Z.CompareTo(b.Z);
            return b.Created.CompareTo(a.Created);
        }
    }

    public static Physics2DWorld Of(EngineRuntime runtime)
    {
        var w = runtime.GetSystem<Physics2DWorld>();
        if (w is null)
        {
            w = new Physics2DWorld();
            runtime.AddSystem(w);
        }
        return w;
    }

    /// <summary>
    /// When it says true for a screen point, world objects get no pointer press there. Without one, a UI
    /// raycast target under the pointer (a button, a panel, a modal blocker) blocks the world.
    /// </summary>
    public Func<Vector2, bool>? PointerBlocker { get; set; }

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider2D c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Remove(Collider2D c)
    {
        _colliders.Remove(c);
        if (ReferenceEquals(_hover, c)) _hover = null;
        if (ReferenceEquals(_pressed, c)) _pressed = null;
    }

    /// <summary>
    /// Colliders under the world point, front to back: higher sorting layer, then higher order in
    /// layer (of the sprite renderer on the collider's object, else the first one below it), then
    /// nearer the camera (smaller z), then the newer one.
    /// </summary>
    public int Query(Vector2 world, List<Collider2D> results)
    {
        results.Clear();
        _hits.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || !c.OverlapPoint(world)) continue;
            var sr = c.GameObject.GetComponent<SpriteRenderer>() ?? c.GameObject.GetComponentInChildren<SpriteRenderer>();
            _hits.Add(new Hit
            {
                Collider = c,
                Layer = sr?.SortingLayerValue ?? 0,
                Order = sr?.SortingOrder ?? 0,
                Z = c.Transform.Position.Z,
                Created = c.InstanceId,
            });
        }
        var cmp = HitComparer.Instance;
        for (var i = 1; i < _hits.Count; i++)
        {
            var x = _hits[i];
            var j = i - 1;
            while (j >= 0 && cmp.Compare(_hits[j], x) > 0) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = x;
        }
        foreach (var h in _hits) results.Add(h.Collider);
        _hits.Clear();
        return results.Count;
    }

    private readonly List<Collider2D> _scratch = [];

    internal Collider2D? QueryFirst(Vector2 world)
    {
        Query(world, _scratch);
        var first = _scratch.Count > 0 ? _scratch[0] : null;
        _scratch.Clear();
        return first;
    }

    void IFrameSystem.BeforeUpdate(EngineRuntime runtime)
    {
        if (_colliders.Count == 0 && _pressed is null && _hover is null) return;
        var cam = runtime.GetSystem<WorldRenderer>()?.MainCamera;
        var state = Nubiro.Engine.Input.Input.Of(runtime);
        state.EnsurePolled(runtime.FrameCount);
        var screen = state.Position;
        var world = cam?.ScreenToWorldPoint(screen) ?? Vector3.Zero;
        // Whether the interface lies over the pointer is asked only when there is a pointer over the world at all.
        var over = cam is null || !state.Present || PointerBlocked(runtime, screen) ? null : QueryFirst(new Vector2(world.X, world.Y));
        _event.ScreenPosition = screen;
        _event.WorldPosition = world;

        if (!ReferenceEquals(over, _hover))
        {
            if (_hover.Exists()) Send(_hover!, static (h, e) => h.OnPointerExit(e));
            _hover = over;
            if (over is not null) Send(over, static (h, e) => h.OnPointerEnter(e));
        }
        if (state.Down && over is not null)
        {
            _pressed = over;
            Send(over, static (h, e) => h.OnPointerDown(e));
        }
        if (_pressed is not null && !_pressed.Exists()) _pressed = null;
        if (_pressed is not null && state.Held && !state.Down) Send(_pressed, static (h, e) => h.OnPointerDrag(e));
        if (state.Up && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            Send(p, static (h, e) => h.OnPointerUp(e));
            if (ReferenceEquals(p, over)) Send(p, static (h, e) => h.OnPointerClick(e));
        }
    }

    private bool PointerBlocked(EngineRuntime runtime, Vector2 screen) =>
        PointerBlocker is { } blocker
            ? blocker(screen)
            : runtime.GetSystem<Nubiro.Engine.UI.EventSystem>() is { } ui && ui.IsPointerOverGameObject();

    private void Send(Collider2D target, Action<IWorldPointerHandler, WorldPointerEvent> call)
    {
        _event.Collider = target;
        _handlers.Clear();
        var components = target.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IWorldPointerHandler h && !components[i].IsDestroyed && components[i].IsActiveAndEnabled) _handlers.Add(h);
        foreach (var h in _handlers)
        {
            try { call(h, _event); }
            catch (Exception ex) { Log.Exception(ex, $"Pointer callback on '{target.Transform.PathName}'"); }
        }
        _handlers.Clear();
    }
}
