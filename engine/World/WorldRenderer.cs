using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>Named sorting layers in drawing order; "Default" is always there (value 0 unless others were put before it).</summary>
public static class SortingLayers
{
    private static readonly object Gate = new();
    private static string[] _names = ["Default"];
    private static readonly HashSet<string> Logged = [];

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the layers, back to front; "Default" is added at the front when missing.</summary>
    public static void Define(params string[] backToFront)
    {
        lock (Gate)
        {
            var list = backToFront.Distinct(StringComparer.Ordinal).ToList();
            if (!list.Contains("Default")) list.Insert(0, "Default");
            _names = [.. list];
        }
    }

    /// <summary>The drawing rank of a layer name; an unknown name logs once and ranks as "Default".</summary>
    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = "Default";
        var names = _names;
        for (var i = 0; i < names.Length; i++) if (names[i] == name) return i;
        lock (Gate) if (Logged.Add(name)) Log.Warning($"Unknown sorting layer '{name}'; drawn as 'Default'.");
        return ValueOf("Default");
    }
}

/// <summary>How the world maps onto the screen this frame.</summary>
public readonly struct WorldView
{
    public WorldView(Matrix3x2 worldToScreen, float pixelsPerUnit)
    {
        WorldToScreen = worldToScreen;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Matrix3x2 WorldToScreen { get; }
    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
}

/// <summary>Something the world camera draws, sorted by layer, order in layer, then depth (far z first).</summary>
public interface IWorldDrawable
{
    int SortingLayerValue { get; }
    int SortingOrder { get; }
    /// <summary>World z: larger is farther from the camera and drawn earlier.</summary>
    float SortDepth { get; }
    bool IsVisible { get; }
    void DrawWorld(DrawList list, in WorldView view);
}

/// <summary>
/// The world's draw layer of one runtime: the main camera's view of every registered drawable,
/// appended to the frame's draw list before the UI canvases.
/// </summary>
public sealed class WorldRenderer : IDrawLayer, IFrameSystem
{
    private readonly List<IWorldDrawable> _drawables = [];
    private readonly Dictionary<IWorldDrawable, long> _registration = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera2D> _cameras = [];
    private Entry[] _sortBuffer = new Entry[256];
    private long _nextRegistration;

    private struct Entry
    {
        public int Layer, Order;
        public float Depth;
        public bool Visible;
        public long Registration;
        public IWorldDrawable Drawable;
        // A sprite's (null for another drawable): the root of its transform chain and the newest own stamp on that
        // chain (SpriteRenderer.ChainStamp; still exact while nothing under the root was stamped since the last
        // drawing), whether it is masked, and its quad as worked out in the drawing of epoch QuadFrom (0: none kept).
        public SpriteRenderer? Sprite;
        public Transform? Root;
        public long Stamp;
        public bool Masked;
        public long QuadFrom;
        public Texture2D? Texture;
        public int TextureWidth, TextureHeight;
        public Vector2 Tl, Tr, Br, Bl;
        public UvRect Uv;
        public Color Color;
    }

    private sealed class EntryComparer : IComparer<Entry>
    {
        public static readonly EntryComparer Instance = new();
        public int Compare(Entry a, Entry b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Registration.CompareTo(b.Registration);
        }
    }

    public static WorldRenderer Of(EngineRuntime runtime)
    {
        var wr = runtime.GetSystem<WorldRenderer>();
        if (wr is null)
        {
            wr = new WorldRenderer();
            runtime.AddSystem(wr);
            RenderSystem.Of(runtime).AddLayer(wr);
        }
        return wr;
    }

    public int LayerOrder => RenderSystem.WorldOrder;
    public bool IsDrawn => MainCamera is not null;
    bool IDrawLayer.LeftOutWhenCovered => true;
    public int DrawableCount => _drawables.Count;

    /// <summary>The enabled camera with the lowest depth (first enabled on a tie).</summary>
    public Camera2D? MainCamera
    {
        get
        {
            Camera2D? best = null;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && (best is null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    internal void AddCamera(Camera2D c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _version++; } }
    internal void RemoveCamera(Camera2D c) { if (_cameras.Remove(c)) _version++; }

    public void Register(IWorldDrawable d)
    {
        if (_registration.ContainsKey(d)) return;
        _registration[d] = ++_nextRegistration;
        _drawables.Add(d);
        _version++;
    }

    public void Unregister(IWorldDrawable d)
    {
        if (!_registration.Remove(d)) return;
        _drawables.Remove(d);
        _version++;
        // The kept order holds no drawable that has gone (a scene's objects are let go when it ends).
        if (_sortedCount > 0) { Array.Clear(_sortBuffer, 0, _sortedCount); _sortedCount = 0; }
    }

    // The drawing of the last frame, repeated while no drawable, camera view or tree under a drawable changed (the
    // roots of the drawables' trees are stamped by every change below them; a sprite renderer stamps its own settings).
    private DrawList? _kept;
    private long _keptFrom, _version, _keptVersion;
    private Camera2D? _keptCamera;
    private Matrix3x2 _keptView;
    private float _keptPixelsPerUnit;
    private readonly List<Transform> _keptRoots = [];
    // Drawables that draw from their own state by the clock (particles): kept over only while none shows.
    private readonly List<IWorldDrawable> _keptIdle = [];

    /// <summary>Frames the world was drawn afresh, walking its drawables.</summary>
    public long FreshDraws { get; private set; }

    /// <summary>Frames the world repeated its kept drawing.</summary>
    public long KeptDraws { get; private set; }

    /// <summary>Sprite quads worked out through their matrices in fresh drawings (the others were repeated).</summary>
    public long QuadsWorkedOut { get; private set; }

    /// <summary>Fresh drawings that sorted the drawables again (the others kept the last order).</summary>
    public long Sorts { get; private set; }

    private bool KeptStillHolds(Camera2D cam, in WorldView view)
    {
        if (_kept is null || _keptFrom == 0 || _keptVersion != _version || !ReferenceEquals(cam, _keptCamera)
            || view.WorldToScreen != _keptView || view.PixelsPerUnit != _keptPixelsPerUnit) return false;
        foreach (var r in _keptRoots)
            if (r.DrawChangedAt >= _keptFrom || r.ParentTransform is not null) return false;
        foreach (var d in _keptIdle)
            if (d.IsVisible) return false;
        return true;
    }

    /// <summary>Registration rank, for stable ordering elsewhere (hit tests).</summary>
    internal long RegistrationOf(IWorldDrawable d) => _registration.GetValueOrDefault(d);

    public void Draw(DrawList list)
    {
        var cam = MainCamera;
        if (cam is null) return;
        RenderSystem.Of(cam.GameObject.Runtime).ClearColor = cam.BackgroundColor;
        var view = cam.View;
        if (KeptStillHolds(cam, view))
        {
            list.AppendKept(_kept!);
            KeptDraws++;
            return;
        }
        _kept ??= new DrawList();
        _kept.Clear();
        _keptFrom = 0;
        // Changes stamped from here on are newer than this drawing.
        var from = cam.GameObject.Runtime.NewDrawEpoch();
        var keep = DrawSorted(_kept, view, from);
        list.AppendKept(_kept);
        FreshDraws++;
        if (!keep) return;
        _keptFrom = from;
        _keptVersion = _version;
        _keptCamera = cam;
        _keptView = view.WorldToScreen;
        _keptPixelsPerUnit = view.PixelsPerUnit;
    }

    /// <summary>Draws the main camera's view of every drawable into <paramref name="list"/>, no kept drawing used.</summary>
    internal void DrawFresh(DrawList list)
    {
        if (MainCamera is not { } cam) return;
        var view = cam.View;
        var entries = new Entry[_drawables.Count];
        var n = 0;
        foreach (var d in _drawables)
            if (d.IsVisible) entries[n++] = EntryOf(d);
        Sort(entries, n);
        for (var i = 0; i < n; i++) entries[i].Drawable.DrawWorld(list, view);
    }

    private Entry EntryOf(IWorldDrawable d)
    {
        var e = new Entry
        {
            Layer = d.SortingLayerValue, Order = d.SortingOrder, Depth = d.SortDepth, Visible = d.IsVisible,
            Registration = _registration[d], Drawable = d, Sprite = d as SpriteRenderer,
        };
        if (e.Sprite is { } sr) NoteChain(ref e, sr);
        return e;
    }

    private static void NoteChain(ref Entry e, SpriteRenderer sr)
    {
        e.Stamp = sr.ChainStamp(out e.Root);
        e.Masked = sr.MaskInteraction != SpriteMaskInteraction.None;
    }

    // Insertion sort: stable, allocation-free, and near linear as the order rarely changes between frames.
    private static void Sort(Entry[] entries, int n)
    {
        var cmp = EntryComparer.Instance;
        for (var i = 1; i < n; i++)
        {
            var x = entries[i];
            var j = i - 1;
            while (j >= 0 && cmp.Compare(entries[j], x) > 0) { entries[j + 1] = entries[j]; j--; }
            entries[j + 1] = x;
        }
    }

    // The order of the last sort, every drawable in it (hidden ones too, so one shown again is noticed), with the keys
    // it was sorted by and each sprite's kept quad: used again while no drawable was added or removed and no key
    // changed. A sprite's chain is read again only when something under its root was stamped since the last drawing
    // (_drawnFrom); another drawable's key is read every frame.
    private int _sortedCount;
    private long _sortedVersion = -1, _sortedFrom, _drawnFrom;
    // The view the kept sprite quads were worked out through, and its stamp: the epoch before the one it was first
    // used in (a quad worked out through it is newer than that).
    private Matrix3x2 _quadsView;
    private long _quadsViewStamp = -1;

    // Reads again what changed since the last drawing; false when the kept order no longer holds. Sets _rootsChanged
    // when a sprite's root is another than the one noted.
    private bool KeptOrderHolds()
    {
        if (_sortedVersion != _version || _sortedCount != _drawables.Count) return false;
        for (var i = 0; i < _sortedCount; i++)
        {
            ref var e = ref _sortBuffer[i];
            if (e.Sprite is { } sr)
            {
                if (e.Root!.DrawChangedAt < _drawnFrom && e.Root.ParentTransform is null) continue;
                var root = e.Root;
                NoteChain(ref e, sr);
                if (!ReferenceEquals(root, e.Root)) _rootsChanged = true;
                if (e.Stamp < _sortedFrom) continue;
            }
            var d = e.Drawable;
            if (e.Visible != d.IsVisible) return false;
            if (!e.Visible) continue;
            if (e.Layer != d.SortingLayerValue || e.Order != d.SortingOrder || !e.Depth.Equals(d.SortDepth)) return false;
        }
        return true;
    }

    private bool _rootsChanged;

    // The roots of the sprites' trees and the other drawables, for the whole drawing's kept check (KeptStillHolds).
    private void NoteRoots()
    {
        _keptRoots.Clear();
        _keptIdle.Clear();
        for (var i = 0; i < _sortedCount; i++)
        {
            ref readonly var e = ref _sortBuffer[i];
            if (e.Sprite is null) _keptIdle.Add(e.Drawable);
            else if (!_keptRoots.Contains(e.Root!)) _keptRoots.Add(e.Root!);
        }
        _rootsChanged = false;
    }

    // Draws the drawables in order, each sprite's kept quad where nothing it came from changed; true when the whole
    // drawing may be kept (no particles show, no masked sprite shows).
    private bool DrawSorted(DrawList list, in WorldView view, long from)
    {
        if (!KeptOrderHolds())
        {
            if (_sortBuffer.Length < _drawables.Count) _sortBuffer = new Entry[_drawables.Count * 2];
            var n = 0;
            foreach (var d in _drawables) _sortBuffer[n++] = EntryOf(d);
            if (_sortedCount > n) Array.Clear(_sortBuffer, n, _sortedCount - n);
            Sort(_sortBuffer, n);
            _sortedCount = n;
            _sortedVersion = _version;
            _sortedFrom = from;
            _rootsChanged = true;
            Sorts++;
        }
        if (_rootsChanged) NoteRoots();
        _drawnFrom = from;
        // A sprite's kept quad is worked out again after a stamp on its chain, or after the view changed.
        if (_quadsViewStamp < 0 || view.WorldToScreen != _quadsView) (_quadsView, _quadsViewStamp) = (view.WorldToScreen, from - 1);
        var keep = true;
        for (var i = 0; i < _sortedCount; i++)
        {
            ref var e = ref _sortBuffer[i];
            if (!e.Visible) continue;
            try
            {
                if (e.Sprite is { } sr)
                {
                    keep &= !e.Masked;
                    DrawSprite(list, ref e, sr, view, from);
                }
                else
                {
                    keep = false;
                    e.Drawable.DrawWorld(list, view);
                }
            }
            catch (Exception ex) { Log.Exception(ex, "Drawing a world object"); }
        }
        return keep;
    }

    private void DrawSprite(DrawList list, ref Entry e, SpriteRenderer sr, in WorldView view, long from)
    {
        if (e.QuadFrom > e.Stamp && e.QuadFrom > _quadsViewStamp && e.Texture is { } kept
            && kept.Width == e.TextureWidth && kept.Height == e.TextureHeight)
        {
            list.AddQuad(kept, e.Tl, e.Tr, e.Br, e.Bl, e.Uv, e.Color);
            return;
        }
        e.QuadFrom = 0;
        e.Texture = null;
        QuadsWorkedOut++;
        if (!sr.WorkOutQuad(view, out var tex, out var tl, out var tr, out var br, out var bl, out var uv)) return;
        var color = sr.Color;
        list.AddQuad(tex, tl, tr, br, bl, uv, color);
        // A masked sprite's picture is baked anew in each drawing, never kept.
        if (e.Masked) return;
        (e.Texture, e.TextureWidth, e.TextureHeight, e.Tl, e.Tr, e.Br, e.Bl, e.Uv, e.Color) = (tex, tex.Width, tex.Height, tl, tr, br, bl, uv, color);
        e.QuadFrom = from;
    }
}
