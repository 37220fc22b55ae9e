using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

/// <summary>What a graphic draws with: the list, its local-to-screen matrix (local is y up, pivot origin) and the inherited alpha.</summary>
public readonly ref struct UiDrawContext
{
    public readonly DrawList List;
    public readonly Matrix3x2 LocalToScreen;
    public readonly float Alpha;

    public UiDrawContext(DrawList list, Matrix3x2 localToScreen, float alpha)
    {
        List = list;
        LocalToScreen = localToScreen;
        Alpha = alpha;
    }

    public Vector2 ToScreen(float x, float y) => Vector2.Transform(new Vector2(x, y), LocalToScreen);

    /// <summary>Pixels per local unit on screen (canvas scale times transform scale).</summary>
    public float Scale => new Vector2(LocalToScreen.M11, LocalToScreen.M12).Length();

    /// <summary>A quad over a local rectangle (y up) with texture coordinates (v down), through the matrix.</summary>
    public void Quad(Texture2D? texture, Rect local, UvRect uv, Color color)
    {
        var tl = ToScreen(local.XMin, local.YMax);
        var tr = ToScreen(local.XMax, local.YMax);
        var br = ToScreen(local.XMax, local.YMin);
        var bl = ToScreen(local.XMin, local.YMin);
        List.AddQuad(texture, tl, tr, br, bl, uv, color);
    }
}

/// <summary>Implemented by components that draw something over their children (e.g. a text field's caret).</summary>
public interface IOverlayDrawer
{
    void DrawOverlay(in UiDrawContext ctx);

    /// <summary>Whether the overlay may change from frame to frame by itself (a blinking caret); see <see cref="Graphic.DrawsEveryFrame"/>.</summary>
    bool DrawsEveryFrame => true;
}

/// <summary>
/// Something drawn on a canvas: colour, whether it takes part in hit-testing, and the tint its
/// selectable applies (colour-tint transition). Drawn in tree order: children over parents.
/// </summary>
public abstract class Graphic : UIBehaviour, Nubiro.Engine.Tweens.IFadeable
{
    private Color _color = Color.White;
    private Color _tint = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value) MarkDrawChanged();
            _color = value;
            OnColorChanged();
        }
    }

    /// <summary>The colour's alpha; fade tweens drive it.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = new Color(_color.R, _color.G, _color.B, value);
    }

    /// <summary>Hit-tests catch this graphic (and the handlers above it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        // Stamped like a change of the drawing: the event system keeps its last hit-test while nothing is.
        set { if (_raycastTarget == value) return; _raycastTarget = value; GameObject?.Transform.MarkDrawChanged(); }
    }

    private bool _raycastTarget = true;

    /// <summary>Multiplied into the colour when drawing; set by selectables' colour-tint transitions.</summary>
    public Color TintColor { get => _tint; set => SetDrawn(ref _tint, value); }

    /// <summary>
    /// Whether what this graphic draws may change without any of its own or its objects' properties changing
    /// (e.g. it advances by itself every frame): its canvas then draws afresh every frame. Graphics that draw only
    /// from their properties (which tell the canvas when they change) return false.
    /// </summary>
    protected internal virtual bool DrawsEveryFrame => true;

    /// <summary>Sets a field that changes what this graphic draws, telling its canvas when it changed.</summary>
    protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDrawChanged();
    }

    /// <summary>Tells the canvas that what this graphic draws changed.</summary>
    protected void MarkDrawChanged() => GameObject?.Transform.MarkDrawChanged();

    /// <summary>The colour that is drawn: colour times tint times the inherited alpha.</summary>
    protected Color DrawColor(in UiDrawContext ctx)
    {
        var c = _color * TintColor;
        return new Color(c.R, c.G, c.B, c.A * ctx.Alpha);
    }

    protected virtual void OnColorChanged() { }

    /// <summary>Appends this graphic's commands.</summary>
    public abstract void Populate(in UiDrawContext ctx);

    /// <summary>Whether a point in local space (y up, pivot origin) hits this graphic; the rect by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local)
    {
        var r = RectTransform.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Marks that this graphic's size wishes changed (text, sprite).</summary>
    public void SetLayoutDirty() => MarkLayoutDirty();
}

/// <summary>Clips the drawing and the hit-testing of its children to its rect (screen-aligned box of it when rotated).</summary>
public sealed class RectMask2D : UIBehaviour
{
    /// <summary>Insets of the clip inside the rect: left, bottom, right, top.</summary>
    public Vector4 Padding
    {
        get => _padding;
        set { if (_padding == value) return; _padding = value; GameObject?.Transform.MarkDrawChanged(); }
    }

    private Vector4 _padding;

    internal Rect ClipLocal
    {
        get
        {
            var r = RectTransform.Rect;
            return Rect.MinMax(r.XMin + Padding.X, r.YMin + Padding.Y, r.XMax - Padding.Z, r.YMax - Padding.W);
        }
    }

    internal bool ContainsLocal(Vector2 local)
    {
        var r = ClipLocal;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    internal Rect ScreenClip(Matrix3x2 m)
    {
        var r = ClipLocal;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        c[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return RectTransform.Bounds(c);
    }
}

/// <summary>Walks a root canvas in drawing order and appends every graphic.</summary>
internal static class CanvasDrawer
{
    public static Matrix3x2 ScreenFlip(float screenHeight) => new(1, 0, 0, -1, 0, screenHeight);

    /// <summary>Appends the canvas's drawing; true when some of it may change by itself, so it cannot be kept.</summary>
    public static bool Draw(Canvas canvas, DrawList list)
    {
        var h = canvas.ScreenSize.Y;
        var everyFrame = false;
        DrawNode(canvas.Transform, ScreenFlip(h), 1f, list, ref everyFrame);
        return everyFrame;
    }

    private static void DrawNode(Transform t, Matrix3x2 parent, float alpha, DrawList list, ref bool everyFrame)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var m = t.LocalMatrix * parent;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0f) return;
        var ctx = new UiDrawContext(list, m, alpha);
        var clipped = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic gr)
            {
                gr.Populate(ctx);
                if (gr.DrawsEveryFrame) everyFrame = true;
            }
            else if (c is RectMask2D mask && !clipped)
            {
                list.PushClip(mask.ScreenClip(m));
                clipped = true;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), m, alpha, list, ref everyFrame);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IOverlayDrawer od || comps[i].IsDestroyed || !comps[i].Enabled) continue;
            od.DrawOverlay(ctx);
            if (od.DrawsEveryFrame) everyFrame = true;
        }
        if (clipped) list.PopClip();
    }
}
