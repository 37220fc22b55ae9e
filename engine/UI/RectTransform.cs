using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle.
/// Local space is y up (anchor (0, 0) is the parent's bottom-left) with the origin at this rect's pivot,
/// as rect layout is usually described; <see cref="GetWorldCorners"/> and <see cref="ScreenRect"/>
/// give screen pixels (origin top-left, y down). Changes apply at once to this rect and its children.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Rect _rect = new(-50f, -50f, 100f, 100f);
    private bool _applying;

    /// <summary>Bumped (here and on every ancestor) when something that layout reads changes below this rect.</summary>
    internal int LayoutVersion;
    /// <summary>Bumped when this rect's size or pivot changed.</summary>
    internal int GeometryVersion;
    internal int LastLayoutVersion = -1;
    /// <summary>The layout version when the layout walk last passed this rect.</summary>
    internal int LastWalkVersion = -1;
    internal Vector2 LastLayoutSize;
    internal int LastActiveHash;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }
    /// <summary>Position of the pivot relative to the anchors' reference point (lerp of the anchors by the pivot).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Recalc(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (y up, origin at the pivot).</summary>
    public Rect Rect => _rect;
    public Vector2 Size => new(_rect.Width, _rect.Height);
    public float Width => _rect.Width;
    public float Height => _rect.Height;

    /// <summary>Both anchors in one call (e.g. stretch: (0,0) and (1,1)).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        Changed();
    }

    /// <summary>Fills the parent with the given insets (left, bottom) and (right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // Pivot-aware: the rect spans [left, W - right] x [bottom, H - top].
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Changed();
    }

    /// <summary>Sets the size along an axis keeping the anchors (sizeDelta absorbs the anchor span).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent at an inset with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; _anchoredPosition.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; _anchoredPosition.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        Changed();
    }

    private Vector2 ParentSize => ParentTransform is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Layout writes sizes and positions through this without marking layout dirty.</summary>
    internal void SetDriven(int axis, float anchoredPos, float size, bool setSize)
    {
        var ap = _anchoredPosition;
        var sd = _sizeDelta;
        if (axis == 0) { ap.X = anchoredPos; if (setSize) sd.X = size; }
        else { ap.Y = anchoredPos; if (setSize) sd.Y = size; }
        if (ap == _anchoredPosition && sd == _sizeDelta) return;
        _anchoredPosition = ap;
        _sizeDelta = sd;
        Recalc();
    }

    internal void SetDrivenAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        Recalc();
    }

    internal void SetDrivenSize(int axis, float size)
    {
        var parent = ParentSize;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (sd == _sizeDelta) return;
        _sizeDelta = sd;
        Recalc();
    }

    private void Changed()
    {
        Recalc();
        MarkLayoutDirty();
    }

    /// <summary>Tells layout that something below or at this rect changed (content, size wishes, children).</summary>
    public void MarkLayoutDirty()
    {
        for (Transform? t = this; t is not null; t = t.ParentTransform)
            if (t is RectTransform r) r.LayoutVersion++;
    }

    /// <summary>Reference point of the anchors in the parent's local space, for a given pivot.</summary>
    private Vector2 AnchorReference(out Vector2 size)
    {
        Rect parent = ParentTransform is RectTransform p ? p._rect : default;
        var pmin = new Vector2(parent.X, parent.Y);
        var psize = new Vector2(parent.Width, parent.Height);
        var aMin = pmin + _anchorMin * psize;
        var aMax = pmin + _anchorMax * psize;
        size = aMax - aMin + _sizeDelta;
        return aMin + (aMax - aMin) * _pivot;
    }

    internal void Recalc()
    {
        var reference = AnchorReference(out var size);
        var pos = reference + _anchoredPosition;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var rectChanged = rect != _rect;
        _rect = rect;
        var lp = LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(pos, lp.Z); }
            finally { _applying = false; }
        }
        if (!rectChanged) return;
        MarkDrawChanged();
        GeometryVersion++;
        for (var i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.Recalc();
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        // Somebody set the local position directly: keep it by moving the anchored position.
        var reference = AnchorReference(out _);
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
    }

    protected internal override void OnHierarchyChanged()
    {
        Recalc();
        MarkLayoutDirty();
    }

    /// <summary>The nearest canvas at or above this rect whose rect is the screen, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.ParentTransform)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Local (y up, pivot origin) to screen pixels (y down).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            var canvas = RootCanvas;
            var h = canvas?.ScreenSize.Y ?? Screen.Height;
            return LocalToWorld * new Matrix3x2(1, 0, 0, -1, 0, h);
        }
    }

    /// <summary>Corners in screen pixels, in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var m = LocalToScreen;
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-pixel bounding box of the rect (exact when not rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Centre of the rect in screen pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(_rect.Center, LocalToScreen);

    /// <summary>A screen point in this rect's local space (y up, pivot origin); false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rect (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var l) && l.X >= _rect.XMin && l.X <= _rect.XMax && l.Y >= _rect.YMin && l.Y <= _rect.YMax;

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
