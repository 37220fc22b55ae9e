using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// Keeps a screen designed at 1280x720 inside the kit's canvas in every window shape: on a layer that fills the
/// canvas, the children placed from the middle (the screen's panels and rows) are drawn smaller together, about the
/// middle, until they fit the canvas's width and height, never larger than designed; children anchored to a corner
/// keep their corner and come nearer to it by the same factor; children that stretch with the layer (a backdrop, a
/// dim layer, a screen of their own) are left alone. It follows the canvas each frame, so a window resized while the
/// screen runs fits again at once. A child moved by its screen (a panel that slides) is taken at its new place.
/// </summary>
public sealed class FitInsideCanvas : Component
{
    /// <summary>Design units kept free between the screen and the canvas's edges.</summary>
    public float Margin = 6f;

    /// <summary>How far the ribbon of a framed panel among the children reaches above its rect (design units).</summary>
    public float Reach;

    /// <summary>How far <see cref="ShellUi.Ribbon"/> reaches above its panel.</summary>
    public const float RibbonReach = 44f;

    /// <summary>The factor the screen is drawn at now (1 when it fits as designed).</summary>
    public float Scale { get; private set; } = 1f;

    private readonly Dictionary<RectTransform, Placed> _placed = new();
    private readonly List<(RectTransform Rt, Placed P, bool Centred)> _children = [];
    private long _fittedFrom;
    private Nubiro.Engine.Rendering.Rect _fittedSpace;
    private float _fittedMargin, _fittedReach;

    private sealed class Placed
    {
        public Vector2 Position;
        public Vector3 LocalScale;
        public Vector2 AppliedPosition;
        public Vector3 AppliedScale;
    }

    protected override void OnEnable() => Fit();

    // Everything a fit reads below this layer stamps it when it changes; the canvas's size is compared.
    protected override void Update()
    {
        if (_fittedFrom > 0 && !Transform.ChangedSince(_fittedFrom) && FittedSpaceIsCurrent()) return;
        Fit();
    }

    private bool FittedSpaceIsCurrent() =>
        GameObject.GetComponentInParent<Canvas>()?.RootCanvasTransform() is RectTransform canvas && canvas.Rect == _fittedSpace
        && Margin == _fittedMargin && Reach == _fittedReach;

    public void Fit()
    {
        _fittedFrom = 0;
        if (Transform is not RectTransform layer || GameObject.GetComponentInParent<Canvas>()?.RootCanvasTransform() is not RectTransform canvas) return;
        var space = canvas.Rect;
        if (space.Width <= 0 || space.Height <= 0) return;

        // The half-width and half-height the centred children need as designed.
        float hx = 0, hy = 0;
        var children = _children;
        children.Clear();
        Placeable(layer, children);
        for (var i = 0; i < children.Count; i++)
        {
            var (rt, p, centred) = children[i];
            if (!centred || !rt.GameObject.ActiveSelf) continue;
            var size = rt.SizeDelta * new Vector2(Math.Abs(p.LocalScale.X), Math.Abs(p.LocalScale.Y));
            var lo = p.Position - size * rt.Pivot;
            var hi = lo + size;
            hx = Math.Max(hx, Math.Max(Math.Abs(lo.X), Math.Abs(hi.X)));
            // A framed panel carries its ribbon above it.
            var reach = rt.GameObject.GetComponent<Image>() is { Type: ImageType.Sliced } ? Reach : 0f;
            hy = Math.Max(hy, Math.Max(Math.Abs(lo.Y), Math.Abs(hi.Y) + reach));
        }
        var scale = 1f;
        if (hx > 0) scale = Math.Min(scale, (space.Width * 0.5f - Margin) / hx);
        if (hy > 0) scale = Math.Min(scale, (space.Height * 0.5f - Margin) / hy);
        scale = Math.Max(0.05f, scale);
        Scale = scale;
        foreach (var (rt, p, _) in children)
        {
            var pos = p.Position * scale;
            var ls = new Vector3(p.LocalScale.X * scale, p.LocalScale.Y * scale, p.LocalScale.Z);
            if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
            if (rt.LocalScale != ls) rt.LocalScale = ls;
            p.AppliedPosition = pos;
            p.AppliedScale = ls;
        }
        children.Clear();
        _fittedSpace = space;
        _fittedMargin = Margin;
        _fittedReach = Reach;
        // The fit's own changes above came before this.
        _fittedFrom = GameObject.Runtime.NewDrawEpoch();
    }

    /// <summary>
    /// The layer's children placed from a point, also those inside plain layers that only group them (stretched
    /// with the layer, nothing drawn, no fitting of their own).
    /// </summary>
    private void Placeable(RectTransform layer, List<(RectTransform Rt, Placed P, bool Centred)> into)
    {
        for (var i = 0; i < layer.ChildCount; i++)
        {
            if (layer.GetChild(i) is not RectTransform rt) continue;
            // A window that keeps itself inside the canvas is left to do so.
            if (rt.GameObject.GetComponent<KeepInsideCanvas>() is not null) continue;
            if (rt.AnchorMin == rt.AnchorMax)
            {
                into.Add((rt, Design(rt), rt.AnchorMin == new Vector2(0.5f, 0.5f)));
                continue;
            }
            if (IsPlain(rt)) Placeable(rt, into);
        }
    }

    /// <summary>
    /// A layer that only groups: stretched with its parent, nothing drawn, no fitting of its own and no dim layer of
    /// its own (a layer with one is a screen over this one, fitted by itself).
    /// </summary>
    private static bool IsPlain(RectTransform rt)
    {
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero) return false;
        if (rt.GameObject.GetComponent<Graphic>() is not null || rt.GameObject.GetComponent<FitInsideCanvas>() is not null) return false;
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.AnchorMin != c.AnchorMax && c.GameObject.GetComponent<Graphic>() is not null) return false;
        return true;
    }

    /// <summary>A child's designed place and scale; one its screen has moved or rescaled since is taken anew.</summary>
    private Placed Design(RectTransform rt)
    {
        if (!_placed.TryGetValue(rt, out var p))
        {
            p = new Placed { Position = rt.AnchoredPosition, LocalScale = rt.LocalScale };
            p.AppliedPosition = p.Position;
            p.AppliedScale = p.LocalScale;
            _placed[rt] = p;
            return p;
        }
        var s = Scale > 0 ? Scale : 1f;
        if (rt.AnchoredPosition != p.AppliedPosition) p.Position = rt.AnchoredPosition / s;
        if (rt.LocalScale != p.AppliedScale) p.LocalScale = new Vector3(rt.LocalScale.X / s, rt.LocalScale.Y / s, rt.LocalScale.Z);
        return p;
    }
}

internal static class CanvasRoot
{
    /// <summary>The root canvas's own rect (its size is the window's in canvas units).</summary>
    public static RectTransform? RootCanvasTransform(this Canvas canvas) =>
        (canvas.IsRootCanvas ? canvas : (canvas.Transform as RectTransform)?.RootCanvas)?.Transform as RectTransform;
}

/// <summary>
/// Keeps a window (with its ribbon above it) inside the kit's canvas: in a window shape whose canvas is lower or
/// narrower than the window, the window is drawn smaller, never larger than designed.
/// </summary>
public sealed class KeepInsideCanvas : Component
{
    /// <summary>How far the ribbon reaches above the window, and the margin kept to the screen's edges.</summary>
    public float Above = 40f;
    public float Margin = 4f;

    protected override void Update() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform rt || GameObject.GetComponentInParent<Canvas>()?.Transform is not RectTransform canvas) return;
        var space = canvas.Rect;
        var size = rt.SizeDelta;
        if (space.Width <= 0 || space.Height <= 0 || size.X <= 0 || size.Y <= 0) return;
        // The window sits a little below the middle: the room it needs is twice its larger half.
        var half = Math.Max(size.Y * 0.5f + Above + rt.AnchoredPosition.Y, size.Y * 0.5f - rt.AnchoredPosition.Y);
        var scale = Math.Min(1f, Math.Min((space.Height * 0.5f - Margin) / half, (space.Width - 2 * Margin) / size.X));
        if (Math.Abs(rt.LocalScale.X - scale) > 0.001f) rt.LocalScale = new Vector3(scale, scale, 1);
    }
}
