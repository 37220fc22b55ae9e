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

/// <summary>
/// Where a subtree's drawing went in the list its canvas drew last (its commands, vertices and glyphs, written one
/// after another), with what it was drawn from: the parent's matrix, the inherited alpha and the draw epoch the
/// drawing began in. The canvas's next drawing copies that run instead of walking the subtree while nothing at or
/// below it was stamped since and the matrix and alpha are the same.
/// </summary>
internal sealed class KeptSubtree
{
    public DrawList? List;
    public long Clears, From;
    public Matrix3x2 Parent;
    public float Alpha;
    public bool EveryFrame;
    public int Commands, CommandCount, Vertices, VertexCount, Glyphs, GlyphCount;
}

/// <summary>Walks a root canvas in drawing order and appends every graphic.</summary>
internal static class CanvasDrawer
{
    public static Matrix3x2 ScreenFlip(float screenHeight) => new(1, 0, 0, -1, 0, screenHeight);

    /// <summary>Appends the canvas's drawing, walking every node; true when some of it may change by itself.</summary>
    public static bool Draw(Canvas canvas, DrawList list) => Draw(canvas, list, null, 0, out _);

    /// <summary>
    /// Appends the canvas's drawing; true when some of it may change by itself, so it cannot be kept. With the list
    /// the canvas drew last (<paramref name="last"/>, made in this same screen height, text measurer and texture
    /// sizes) a subtree in which nothing changed since is copied from it (<paramref name="copied"/> counts them);
    /// every drawn subtree's place is noted for the next drawing, which begins after epoch <paramref name="from"/>
    /// (0: a plain walk, nothing noted).
    /// </summary>
    public static bool Draw(Canvas canvas, DrawList list, DrawList? last, long from, out int copied)
    {
        var walk = new Walk { List = list, Last = last, From = from };
        walk.Node(canvas.Transform, ScreenFlip(canvas.ScreenSize.Y), 1f);
        copied = walk.Copied;
        return walk.EveryFrame;
    }

    private struct Walk
    {
        public DrawList List;
        public DrawList? Last;
        public long From;
        public bool EveryFrame;
        public int Copied;

        public void Node(Transform t, Matrix3x2 parent, float alpha)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) return;
            var list = List;
            var kept = t.KeptDrawing;
            int c0 = list.CommandCount, v0 = list.VertexCount, g0 = list.GlyphCount;
            if (Last is { } last && kept is not null && ReferenceEquals(kept.List, last) && kept.Clears == last.Clears
                && t.DrawChangedAt < kept.From && !kept.EveryFrame && kept.Alpha == alpha && kept.Parent == parent)
            {
                list.AppendRange(last, kept.Commands, kept.CommandCount, kept.Vertices, kept.VertexCount, kept.Glyphs, kept.GlyphCount);
                Copied++;
                Note(kept, c0, v0, g0);
                return;
            }
            var outer = EveryFrame;
            EveryFrame = false;
            var inherited = alpha;
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { IsDestroyed: false, Enabled: true } g)
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
            if (alpha > 0f) Content(t, t.LocalMatrix * parent, alpha);
            var own = EveryFrame;
            EveryFrame |= outer;
            if (From == 0) return;
            kept ??= t.KeptDrawing = new KeptSubtree();
            kept.Parent = parent;
            kept.Alpha = inherited;
            kept.EveryFrame = own;
            Note(kept, c0, v0, g0);
        }

        private readonly void Note(KeptSubtree kept, int c0, int v0, int g0)
        {
            var list = List;
            kept.List = list;
            kept.Clears = list.Clears;
            kept.From = From;
            (kept.Commands, kept.CommandCount) = (c0, list.CommandCount - c0);
            (kept.Vertices, kept.VertexCount) = (v0, list.VertexCount - v0);
            (kept.Glyphs, kept.GlyphCount) = (g0, list.GlyphCount - g0);
        }

        private void Content(Transform t, Matrix3x2 m, float alpha)
        {
            var list = List;
            var comps = t.GameObject.Components;
            var ctx = new UiDrawContext(list, m, alpha);
            var clipped = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Graphic gr)
                {
                    gr.Populate(ctx);
                    if (gr.DrawsEveryFrame) EveryFrame = true;
                }
                else if (c is RectMask2D mask && !clipped)
                {
                    list.PushClip(mask.ScreenClip(m));
                    clipped = true;
                }
            }
            for (var i = 0; i < t.ChildCount; i++) Node(t.GetChild(i), m, alpha);
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IOverlayDrawer od || comps[i].IsDestroyed || !comps[i].Enabled) continue;
                od.DrawOverlay(ctx);
                if (od.DrawsEveryFrame) EveryFrame = true;
            }
            if (clipped) list.PopClip();
        }
    }
}
