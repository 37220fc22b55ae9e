using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop;

/// <summary>
/// A rectangle of whole window pixels, [X0, X1) x [Y0, Y1), y down from the window's top; empty when either side is
/// not positive.
/// </summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = default;

    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public static PixelBox Window(int width, int height) => new(0, 0, width, height);

    /// <summary>
    /// The scissor a clip rectangle gives: its edges rounded outwards to whole pixels (the renderer's rule, so a clip
    /// and its box take the same pixels).
    /// </summary>
    public static PixelBox ScissorOf(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        return new PixelBox(x, y, x + Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), y + Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    /// <summary>
    /// Every pixel a triangle with corners inside [minX, maxX] x [minY, maxY] can cover (a pixel is covered by its
    /// centre), with a pixel to spare on each side; null for a corner that is not a finite number.
    /// </summary>
    public static PixelBox? Around(float minX, float minY, float maxX, float maxY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return null;
        const float far = 1 << 24;
        minX = Math.Clamp(minX, -far, far); maxX = Math.Clamp(maxX, -far, far);
        minY = Math.Clamp(minY, -far, far); maxY = Math.Clamp(maxY, -far, far);
        return new PixelBox((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
    }

    /// <summary>Every pixel a run of triangles or quads with these vertices can cover (<see cref="Around"/>); null for a vertex that is not a finite number.</summary>
    public static PixelBox? OfVertices(ReadOnlySpan<DrawVertex> vertices)
    {
        if (vertices.IsEmpty) return Empty;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (ref readonly var v in vertices)
        {
            var p = v.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        return Around(minX, minY, maxX, maxY);
    }

    public PixelBox Intersect(PixelBox o)
    {
        var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public PixelBox Union(PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new PixelBox(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Meets(PixelBox o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public bool Contains(PixelBox o) => o.IsEmpty || (X0 <= o.X0 && Y0 <= o.Y0 && X1 >= o.X1 && Y1 >= o.Y1);
}

/// <summary>Where a run of glyphs lands on the screen, as the renderer draws it.</summary>
internal interface IGlyphBounds
{
    /// <summary>The bounds of every glyph of the run the renderer draws; false when it draws none.</summary>
    bool BoundsOf(in DrawCommand run, ReadOnlySpan<GlyphPlacement> glyphs, out Rect bounds);
}
