using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;

namespace Nubiro.Engine.World;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// Draws a sprite in the world through its object's transform: the sprite's pivot sits at the
/// object's position, one world unit is PixelsPerUnit sprite pixels. Sorted by layer, order in
/// layer, then z. With a mask interaction the sprite shows only inside (or outside) a <see cref="SpriteMask"/>:
/// the one set in <see cref="Mask"/>, else the nearest found on this object, its siblings, then up its parents.
/// </summary>
public sealed class SpriteRenderer : Component, IWorldDrawable, IFadeable
{
    private Sprite? _sprite;
    private string _sortingLayerName = "Default";
    private int _sortingLayerValue;
    private readonly MaskedSpriteCache _maskCache = new();

    // Each setting that alters the drawing stamps the transform, so the world draws afresh (see WorldRenderer).
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private int _sortingOrder;
    private SpriteMaskInteraction _maskInteraction;
    private SpriteMask? _mask;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) Stamp(); _sprite = value; } }
    public Color Color { get => _color; set { if (_color != value) Stamp(); _color = value; } }
    public bool FlipX { get => _flipX; set { if (_flipX != value) Stamp(); _flipX = value; } }
    public bool FlipY { get => _flipY; set { if (_flipY != value) Stamp(); _flipY = value; } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) Stamp(); _sortingOrder = value; } }
    public SpriteMaskInteraction MaskInteraction { get => _maskInteraction; set { if (_maskInteraction != value) Stamp(); _maskInteraction = value; } }
    /// <summary>The mask to use; null finds one near this object.</summary>
    public SpriteMask? Mask { get => _mask; set { if (!ReferenceEquals(_mask, value)) Stamp(); _mask = value; } }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { Stamp(); _sortingLayerName = value; _sortingLayerValue = SortingLayers.ValueOf(value); }
    }

    private void Stamp() => GameObject?.Transform.MarkDrawChanged();

    public int SortingLayerValue => _sortingLayerValue;
    public float SortDepth => Transform.WorldZ;
    public bool IsVisible => _sprite is not null && IsActiveAndEnabled && Color.A > 0f;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected internal override void Awake() => _sortingLayerValue = SortingLayers.ValueOf(_sortingLayerName);
    protected internal override void OnEnable() => WorldRenderer.Of(GameObject.Runtime).Register(this);
    protected internal override void OnDisable() => WorldRenderer.Of(GameObject.Runtime).Unregister(this);

    /// <summary>The sprite's corners in this object's local units: bottom-left and top-right (flips applied).</summary>
    internal static void LocalQuad(Sprite s, bool flipX, bool flipY, out Vector2 min, out Vector2 max)
    {
        var size = s.Size;
        var x0 = -s.Pivot.X * size.X;
        var y0 = -s.Pivot.Y * size.Y;
        min = new Vector2(x0, y0);
        max = new Vector2(x0 + size.X, y0 + size.Y);
        if (flipX) { (min.X, max.X) = (-max.X, -min.X); }
        if (flipY) { (min.Y, max.Y) = (-max.Y, -min.Y); }
    }

    /// <summary>World bounds of the drawn sprite (zero size at the position when there is none).</summary>
    public Bounds Bounds
    {
        get
        {
            var p = Transform.Position;
            if (_sprite is null) return new Bounds(p, Vector3.Zero);
            LocalQuad(_sprite, false, false, out var min, out var max);
            var m = Transform.LocalToWorld;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var c = Vector2.Transform(max, m);
            var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Bounds.FromMinMax(new Vector3(lo, p.Z), new Vector3(hi, p.Z));
        }
    }

    /// <summary>The mask this renderer is cut by, or null.</summary>
    public SpriteMask? FindMask()
    {
        if (MaskInteraction == SpriteMaskInteraction.None) return null;
        if (Mask.Exists()) return Mask;
        var own = GameObject.GetComponent<SpriteMask>();
        if (own is not null) return own;
        for (var t = Transform.ParentTransform; t is not null; t = t.ParentTransform)
        {
            var m = t.GameObject.GetComponent<SpriteMask>();
            if (m is not null) return m;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var cm = t.GetChild(i).GameObject.GetComponent<SpriteMask>();
                if (cm is not null && cm.GameObject.ActiveInHierarchy) return cm;
            }
        }
        return null;
    }

    /// <summary>The texture actually drawn: the sprite's, or the baked mask x sprite picture.</summary>
    internal Texture2D? DrawnTexture(out UvRect uv)
    {
        var s = _sprite!;
        uv = s.Uv;
        if (MaskInteraction == SpriteMaskInteraction.None) return s.Texture;
        var mask = FindMask();
        if (mask is null || mask.Sprite is null || !mask.IsActiveAndEnabled)
        {
            // Nothing to show inside a missing mask; everything outside it.
            return MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask ? s.Texture : null;
        }
        uv = new UvRect(0, 0, 1, 1);
        return _maskCache.Get(this, mask);
    }

    void IWorldDrawable.DrawWorld(DrawList list, in WorldView view)
    {
        if (WorkOutQuad(view, out var tex, out var tl, out var tr, out var br, out var bl, out var uv))
            list.AddQuad(tex, tl, tr, br, bl, uv, Color);
    }

    /// <summary>The screen quad of the sprite through this object's matrices and the view; false when nothing shows.</summary>
    internal bool WorkOutQuad(in WorldView view, [NotNullWhen(true)] out Texture2D? tex, out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl, out UvRect uv)
    {
        var s = _sprite!;
        tex = DrawnTexture(out uv);
        tl = tr = br = bl = default;
        if (tex is null) return false;
        LocalQuad(s, FlipX, FlipY, out var min, out var max);
        if (FlipX) uv = new UvRect(uv.U1, uv.V0, uv.U0, uv.V1);
        if (FlipY) uv = new UvRect(uv.U0, uv.V1, uv.U1, uv.V0);
        var m = Transform.LocalToWorld * view.WorldToScreen;
        tl = Vector2.Transform(new Vector2(min.X, max.Y), m);
        tr = Vector2.Transform(new Vector2(max.X, max.Y), m);
        br = Vector2.Transform(new Vector2(max.X, min.Y), m);
        bl = Vector2.Transform(new Vector2(min.X, min.Y), m);
        return true;
    }

    /// <summary>
    /// The newest own stamp (<see cref="Transform.OwnDrawChangedAt"/>) of this object's transform and its ancestors,
    /// and the root of that chain: a change of any matrix the sprite is drawn through, of its parent, or of a setting
    /// of this renderer.
    /// </summary>
    internal long ChainStamp(out Transform root)
    {
        long stamp = 0;
        var t = Transform;
        while (true)
        {
            if (t.OwnDrawChangedAt > stamp) stamp = t.OwnDrawChangedAt;
            if (t.ParentTransform is not { } p) break;
            t = p;
        }
        root = t;
        return stamp;
    }
}
