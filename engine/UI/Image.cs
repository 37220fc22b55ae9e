/*
 * Turns sprites, plain textures and lists of numbers into quads and triangles on a canvas.
 * CanvasDrawer calls Populate during its walk, and each graphic there reads its current rect and
 * tinted colour and appends to the context's draw list. Image picks a path by type: one quad, a
 * grid of up to nine quads, or a partial fill that ends in a triangle fan when it is radial.
 * RawImage is a single quad and PieChart one fan per slice. Local space is y up while texture v
 * runs down, so each path that cuts or maps a texture has to flip the vertical axis.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where filling starts: horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>
/// A sprite in a rect: stretched (simple), nine-sliced (corners keep their size), tiled, or filled
/// (horizontal, vertical, radial 360 by <see cref="FillAmount"/>). Without a sprite it is a solid rectangle.
/// A sprite whose picture is missing shows the checker placeholder (the loader logs it once).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite, _overrideSprite;
    private float _fillAmount = 1f;
    private ImageType _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private FillOrigin _fillOrigin = FillOrigin.Left;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Compared by reference, so another Sprite object counts as a change. Layout is marked along
    /// with the drawing because the preferred sizes are computed from the sprite.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; MarkDrawChanged(); MarkLayoutDirty(); } }
    /// <summary>Sprite shown while a selectable's sprite-swap transition overrides it; null for none.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => SetDrawn(ref _overrideSprite, value); }
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;
    public ImageType Type { get => _type; set => SetDrawn(ref _type, value); }
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
    public bool FillCenter { get => _fillCenter; set => SetDrawn(ref _fillCenter, value); }
    public FillMethod FillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    public FillOrigin FillOrigin { get => _fillOrigin; set => SetDrawn(ref _fillOrigin, value); }
    public bool FillClockwise { get => _fillClockwise; set => SetDrawn(ref _fillClockwise, value); }
    /// <summary>
    /// The clamp comes before the comparison, so setting 1.5 on a full image stores nothing and
    /// causes no redraw.
    /// </summary>
    public float FillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }
    /// <summary>Divides the sprite's pixels per unit for nine-slice borders (2 halves the corners).</summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => SetDrawn(ref _pixelsPerUnitMultiplier, value); }

    /// <summary>
    /// False lets the canvas copy the drawing it kept. This holds only while each property that
    /// Populate reads reports its changes; a new one that skips SetDrawn or MarkDrawChanged would
    /// leave the old picture on screen.
    /// </summary>
    protected internal override bool DrawsEveryFrame => false;

    /// <summary>Loads a sprite of a whole resource picture; a missing one shows the placeholder and logs once.</summary>
    public void LoadSprite(string resourcePath) => Sprite = Sprite.FromResource(resourcePath);

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // An override sprite, when set, decides the size; with no sprite the rect stays as it is.
        if (ActiveSprite is not { } s) return;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, s.Rect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, s.Rect.Height);
    }

    /// <summary>
    /// Local units per sprite pixel of border. At 100 pixels per unit and a multiplier of 2 this
    /// gives 0.5, so a 20 pixel border takes 10 units. A multiplier of zero or less counts as 1,
    /// which avoids dividing by zero.
    /// </summary>
    private float BorderScale(Sprite s) => 100f / s.PixelsPerUnit / (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);

    public float MinWidth => 0;
    public float MinHeight => 0;
    /// <summary>
    /// Sliced and tiled images ask only for room for their left and right borders, since what lies
    /// between can shrink to nothing: borders of 12 and 8 at scale 1 give 20. The other types ask
    /// for the sprite's full width.
    /// </summary>
    public float PreferredWidth => ActiveSprite is { } s ? (Type is ImageType.Sliced or ImageType.Tiled ? (s.Border.X + s.Border.Z) * BorderScale(s) : s.Rect.Width) : 0;
    public float PreferredHeight => ActiveSprite is { } s ? (Type is ImageType.Sliced or ImageType.Tiled ? (s.Border.Y + s.Border.W) * BorderScale(s) : s.Rect.Height) : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override void Populate(in UiDrawContext ctx)
    {
        var color = DrawColor(ctx);
        var rect = RectTransform.Rect;
        // A clear image (a hit area) draws nothing; it still takes presses.
        if (rect.Width <= 0 || rect.Height <= 0 || color.A8 == 0) return;
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            if (Type == ImageType.Filled) DrawFilled(ctx, null, new UvRect(0, 0, 1, 1), rect, color);
            else ctx.Quad(null, rect, new UvRect(0, 0, 1, 1), color);
            return;
        }
        switch (Type)
        {
            // The border guard sends a borderless sprite to the default case, where it is one
            // stretched quad. PreserveAspect has no effect on the nine-slice path.
            case ImageType.Sliced when sprite.HasBorder:
            case ImageType.Tiled when sprite.HasBorder:
                DrawSliced(ctx, sprite, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, sprite.Texture, sprite.Uv, PreserveAspect ? Fit(rect, sprite) : rect, color);
                break;
            default:
                ctx.Quad(sprite.Texture, PreserveAspect ? Fit(rect, sprite) : rect, sprite.Uv, color);
                break;
        }
    }

    /// <summary>The largest rect of the sprite's aspect inside the rect, placed by the pivot.</summary>
    private Rect Fit(Rect rect, Sprite s)
    {
        // Either height is a divisor below, so a flat sprite or rect gets the rect back unchanged.
        if (s.Rect.Height <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = s.Rect.Width / s.Rect.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider than the rect, so width limits it. A 200x100 sprite in a
        // 100x100 rect gets height 50, and a pivot of 0.5 shares the spare 50 as 25 below and 25
        // above. Otherwise height limits it and the spare width is shared in the same way.
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void DrawSliced(in UiDrawContext ctx, Sprite s, Rect r, Color color)
    {
        var k = BorderScale(s);
        var b = s.Border;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders too wide for the rect shrink by one common factor, which keeps their proportion
        // and stops them from crossing. Two borders of 30 in a width of 40 become 20 each, and the
        // middle column is left with no width.
        if (l + ri > r.Width && l + ri > 0) { var f = r.Width / (l + ri); l *= f; ri *= f; }
        if (t + bo > r.Height && t + bo > 0) { var f = r.Height / (t + bo); t *= f; bo *= f; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax]; // bottom to top (local y up)
        var sw = s.Rect.Width;
        var sh = s.Rect.Height;
        // Cuts in sprite pixels, matched index by index with xs and ys: the borders stay unscaled
        // here, so a cell shows the same part of the picture whatever size it is drawn at. Row 0
        // is the bottom in both.
        Span<float> px = [0, b.X, sw - b.Z, sw];
        Span<float> py = [0, b.Y, sh - b.W, sh];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (!FillCenter && row == 1 && col == 1) continue;
            var w = xs[col + 1] - xs[col];
            var h = ys[row + 1] - ys[row];
            // Absent borders, or ones shrunk until they meet, leave empty cells that need no quad.
            if (w <= 0 || h <= 0) continue;
            var uv = s.UvOf(px[col], py[row], px[col + 1] - px[col], py[row + 1] - py[row]);
            ctx.Quad(s.Texture, new Rect(xs[col], ys[row], w, h), uv, color);
        }
    }

    private void DrawFilled(in UiDrawContext ctx, Texture2D? tex, UvRect uv, Rect r, Color color)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            // Any origin but Right fills from the left. The texture range is cut by the same share
            // as the rect, so the picture is revealed rather than squeezed: an amount of 0.25 on a
            // width of 200 draws 50 units with a quarter of the u range.
            var fromRight = FillOrigin == FillOrigin.Right;
            var w = r.Width * amount;
            var du = (uv.U1 - uv.U0) * amount;
            var part = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
            var puv = fromRight ? uv with { U0 = uv.U1 - du } : uv with { U1 = uv.U0 + du };
            ctx.Quad(tex, part, puv, color);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            // Any origin but Top fills from the bottom. V0 is the upper edge of the picture, so
            // filling from the top keeps V0 and moves V1, and filling from the bottom does the
            // reverse.
            var fromTop = FillOrigin == FillOrigin.Top;
            var h = r.Height * amount;
            var dv = (uv.V1 - uv.V0) * amount;
            var part = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
            var puv = fromTop ? uv with { V1 = uv.V0 + dv } : uv with { V0 = uv.V1 - dv };
            ctx.Quad(tex, part, puv, color);
            return;
        }
        RadialFill(ctx, tex, uv, r, color, amount);
    }

    private void RadialFill(in UiDrawContext ctx, Texture2D? tex, UvRect uv, Rect r, Color color, float amount)
    {
        // Angles run counter-clockwise from the right with y up, hence the negative sweep for
        // clockwise. Bottom is the fallback at 270 degrees.
        var start = FillOrigin switch { FillOrigin.Right => 0f, FillOrigin.Top => 90f, FillOrigin.Left => 180f, _ => 270f };
        var sweep = 360f * amount * (FillClockwise ? -1f : 1f);
        // The outline needs at most six points: the start, four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[8];
        var n = RadialOutline(r, start, sweep, pts);
        // A fan around the centre: n outline points bound n - 1 triangles, and the loop fills all
        // the vertices requested here.
        var tris = ctx.List.AddTriangles(tex, (n - 1) * 3);
        var center = r.Center;
        for (var i = 0; i < n - 1; i++)
        {
            tris[i * 3] = Vertex(ctx, center, r, uv, color);
            tris[i * 3 + 1] = Vertex(ctx, pts[i], r, uv, color);
            tris[i * 3 + 2] = Vertex(ctx, pts[i + 1], r, uv, color);
        }
    }

    /// <summary>Points on the rect's edge from the start angle through the sweep, corners included (local space, degrees ccw).</summary>
    internal static int RadialOutline(Rect r, float startDeg, float sweepDeg, Span<Vector2> pts)
    {
        var c = r.Center;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        var n = 0;
        pts[n++] = EdgePoint(c, hw, hh, startDeg);
        // Corner angles in [0, 360).
        Span<float> corners = stackalloc float[4];
        // Angle of the top right corner seen from the centre; the other three mirror it. A square
        // gives 45, 135, 225 and 315, a 200x100 rect about 26.6 for the first.
        var a = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        corners[0] = a; corners[1] = 180f - a; corners[2] = 180f + a; corners[3] = 360f - a;
        var dir = MathF.Sign(sweepDeg);
        var total = MathF.Abs(sweepDeg);
        // Walk the corners in sweep order.
        Span<float> offs = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            // Degrees travelled from the start to the corner in the sweep's direction. The
            // remainder keeps the sign of its left operand, so negative results are lifted into 0
            // to 360. Starting at 90 and going clockwise on a square, the corner at 45 is 45 away
            // and the one at 135 is 315 away.
            var d = dir > 0 ? corners[i] - startDeg : startDeg - corners[i];
            d %= 360f;
            if (d < 0) d += 360f;
            offs[i] = d;
        }
        for (var k = 0; k < 4; k++)
        {
            // Takes the nearest unused corner each round, with -1 marking used ones. Corners at or
            // past the end of the sweep are left out because the end point closes the outline.
            // Half a clockwise turn from the top of a square passes the corners at 45 and 315,
            // giving four points in all.
            var best = -1;
            for (var i = 0; i < 4; i++)
                if (offs[i] >= 0 && (best < 0 || offs[i] < offs[best])) best = i;
            if (best < 0 || offs[best] >= total) break;
            pts[n++] = EdgePoint(c, hw, hh, corners[best]);
            offs[best] = -1;
        }
        pts[n++] = EdgePoint(c, hw, hh, startDeg + sweepDeg);
        return n;
    }

    /// <summary>
    /// Follows a ray from the centre to the side it meets first. With half sizes 100 and 50 at 45
    /// degrees, the vertical side is 141.4 away and the horizontal one 70.7, so the point lies 50
    /// right and 50 up. A ray almost parallel to a side gets a huge distance for it instead of a
    /// division by nearly zero.
    /// </summary>
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float deg)
    {
        var rad = deg * MathF.PI / 180f;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    private static DrawVertex Vertex(in UiDrawContext ctx, Vector2 local, Rect r, UvRect uv, Color color)
    {
        // The point's place in the rect as a 0 to 1 share picks its texture coordinate. The v term
        // runs from V1 at the bottom to V0 at the top.
        var u = r.Width > 0 ? (local.X - r.X) / r.Width : 0;
        var v = r.Height > 0 ? (local.Y - r.Y) / r.Height : 0;
        return new DrawVertex(ctx.ToScreen(local.X, local.Y), new Vector2(uv.U0 + (uv.U1 - uv.U0) * u, uv.V1 + (uv.V0 - uv.V1) * v), color);
    }
}

/// <summary>A texture (e.g. a downloaded picture or a video frame) with a uv rect (x, y from the bottom-left, normalised).</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set => SetDrawn(ref _texture, value); }
    public Rect UvRect { get => _uvRect; set => SetDrawn(ref _uvRect, value); }

    protected internal override bool DrawsEveryFrame => false;

    public override void Populate(in UiDrawContext ctx)
    {
        var r = RectTransform.Rect;
        var color = DrawColor(ctx);
        if (r.Width <= 0 || r.Height <= 0 || color.A8 == 0) return;
        // The uv rect counts up from the bottom, so its top edge becomes the smaller v. A rect of
        // (0, 0.5, 1, 0.5) gives v from 0 to 0.5, the upper half of the picture.
        var u = UvRect;
        ctx.Quad(Texture, r, new UvRect(u.X, 1 - u.YMax, u.XMax, 1 - u.Y), color);
    }
}

/// <summary>A pie chart filling the largest circle of its rect: slices from the values, clockwise from the top.</summary>
public sealed class PieChart : Graphic
{
    private readonly List<float> _values = [];
    private readonly List<Color> _colors = [];

    private int _segments = 72;

    /// <summary>Triangles for a whole circle (a slice gets its share, at least one).</summary>
    public int Segments { get => _segments; set => SetDrawn(ref _segments, value); }

    protected internal override bool DrawsEveryFrame => false;

    public IReadOnlyList<float> Values => _values;
    public IReadOnlyList<Color> Colors => _colors;

    /// <summary>Slice values (negative ones count as 0) and their colours (reused cyclically; white when none).</summary>
    public void SetSlices(IReadOnlyList<float> values, IReadOnlyList<Color>? colors = null)
    {
        _values.Clear();
        // Unusable values, NaN and infinity included, are stored as 0 rather than dropped, so the
        // later slices keep their indices and therefore their colours.
        foreach (var v in values) _values.Add(float.IsFinite(v) && v > 0 ? v : 0);
        _colors.Clear();
        if (colors is not null) _colors.AddRange(colors);
        // The lists are changed in place, so there is no old value to compare and each call
        // requests a redraw.
        MarkDrawChanged();
    }

    /// <summary>Number of triangles each slice draws with (for tests and budgets).</summary>
    public int SegmentsOf(int slice)
    {
        var total = 0f;
        foreach (var v in _values) total += v;
        if (total <= 0 || _values[slice] <= 0) return 0;
        // Rounded up so that thin slices still show. With 72 segments, values 1 and 3 get 18 and
        // 54; with 10 segments, three equal slices get 4 each, so the sum can exceed Segments.
        return Math.Max(1, (int)MathF.Ceiling(Segments * _values[slice] / total));
    }

    public override void Populate(in UiDrawContext ctx)
    {
        var total = 0f;
        foreach (var v in _values) total += v;
        if (total <= 0) return;
        var r = RectTransform.Rect;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var c = r.Center;
        // Starts at the top, and subtracting each sweep moves clockwise because y is up. Values 1
        // and 3 put the first slice between 90 and 0 degrees, the upper right quarter.
        var angle = 90f;
        var baseColor = DrawColor(ctx);
        for (var s = 0; s < _values.Count; s++)
        {
            var sweep = 360f * _values[s] / total;
            var n = SegmentsOf(s);
            // Slices of value 0 have no sweep either, so skipping them leaves the angle correct
            // for the next one.
            if (n == 0) continue;
            var col = (_colors.Count > 0 ? _colors[s % _colors.Count] : Color.White) * baseColor;
            var tris = ctx.List.AddTriangles(null, n * 3);
            for (var i = 0; i < n; i++)
            {
                // Both angles are computed from the index rather than summed up, so the end of one
                // triangle is exactly the start of the next and no rounding error builds up within
                // the slice.
                var a0 = (angle - sweep * i / n) * MathF.PI / 180f;
                var a1 = (angle - sweep * (i + 1) / n) * MathF.PI / 180f;
                tris[i * 3] = new DrawVertex(ctx.ToScreen(c.X, c.Y), Vector2.Zero, col);
                tris[i * 3 + 1] = new DrawVertex(ctx.ToScreen(c.X + MathF.Cos(a0) * radius, c.Y + MathF.Sin(a0) * radius), Vector2.Zero, col);
                tris[i * 3 + 2] = new DrawVertex(ctx.ToScreen(c.X + MathF.Cos(a1) * radius, c.Y + MathF.Sin(a1) * radius), Vector2.Zero, col);
            }
            angle -= sweep;
        }
    }

    /// <summary>
    /// Only the circle takes hits, not the corners of the rect. Squared distances avoid a square
    /// root, and the whole disc counts even when no slice is drawn.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 local)
    {
        var r = RectTransform.Rect;
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        return Vector2.DistanceSquared(local, r.Center) <= radius * radius;
    }
}
