using System.Numerics;
using Nubiro.Engine.Text;

namespace Nubiro.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>Four vertices (top-left, top-right, bottom-right, bottom-left as drawn); textured or solid (null texture).</summary>
    Quad,
    /// <summary>A triangle list: Count vertices, three per triangle (filled images, pies).</summary>
    Triangles,
    /// <summary>A run of glyphs: Count glyphs from the glyph buffer, each at its own position.</summary>
    Glyphs,
    /// <summary>Clips what follows to Clip (intersected with the clip already in force).</summary>
    PushClip,
    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

/// <summary>One vertex in screen pixels (origin top-left, y down), with texture coordinates (v down the rows) and a colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// A glyph to draw: its code point and the top-left of its line box at its pen position
/// (x = pen position, y = top of the line; the font's own bearing and ascent are applied by the renderer).
/// </summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public Vector2 Position;

    public GlyphPlacement(int codepoint, Vector2 position)
    {
        Codepoint = codepoint;
        Position = position;
    }
}

/// <summary>One command of the list. Vertices and glyphs live in the list's shared buffers at [Start, Start + Count).</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Quad/Triangles: the texture, or null for solid colour.</summary>
    public Texture2D? Texture;
    public int Start;
    public int Count;
    /// <summary>Glyphs: the text colour.</summary>
    public Color Color;
    /// <summary>PushClip: the clip rectangle in screen pixels.</summary>
    public Rect Clip;
    /// <summary>Glyphs: the font and its size in pixels and style.</summary>
    public string? FontId;
    public float FontSize;
    public FontStyle FontStyle;
}

/// <summary>
/// The draw commands of one frame, in painting order. The world and the UI append to it; the desktop
/// renderer executes it; headless tests inspect it. Screen space: pixels, origin top-left, y down.
/// Sprite masks do not appear here: the world bakes (mask x sprite) into a texture and draws that as a quad.
/// UI rectangular masks use PushClip/PopClip (a scissor). Buffers are reused frame to frame, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private GlyphPlacement[] _glyphs = new GlyphPlacement[1024];
    private int _commandCount, _vertexCount, _glyphCount, _clipDepth;

    public int CommandCount => _commandCount;
    public int VertexCount => _vertexCount;
    public int GlyphCount => _glyphCount;
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<GlyphPlacement> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ref readonly DrawCommand this[int index] => ref _commands[index];
    public int ClipDepth => _clipDepth;

    public ReadOnlySpan<DrawVertex> VerticesOf(in DrawCommand c) => _vertices.AsSpan(c.Start, c.Count);
    public ReadOnlySpan<GlyphPlacement> GlyphsOf(in DrawCommand c) => _glyphs.AsSpan(c.Start, c.Count);

    public void Clear()
    {
        // Drop texture and font references so nothing is kept alive by an old frame.
        Array.Clear(_commands, 0, Math.Max(_commandCount, _staleCommands));
        _commandCount = _vertexCount = _glyphCount = _clipDepth = _staleCommands = 0;
        _writes++;
        _segments.Clear();
        _lastSegments.Clear();
        Clears++;
    }

    /// <summary>How many times the list was cleared: a list that changes only through a clear and what follows it is the same list while this stays.</summary>
    internal long Clears { get; private set; }

    // Where the lists appended with AppendKept went, in this frame's list and in the last one's (see Restart).
    private struct KeptSegment
    {
        public DrawList Source;
        public long Clears;
        public int Commands, Vertices, Glyphs, DepthBefore, DepthAfter;
    }

    private List<KeptSegment> _segments = [], _lastSegments = [];
    private int _staleCommands;

    /// <summary>
    /// Begins the next frame's list as <see cref="Clear"/> does, but leaves the buffers' contents where they are, so a
    /// kept list appended (<see cref="AppendKept"/>) at the very place it had in the last frame is not copied again.
    /// <see cref="EndRestart"/> drops the references past the new end.
    /// </summary>
    internal void Restart()
    {
        _staleCommands = Math.Max(_staleCommands, _commandCount);
        (_lastSegments, _segments) = (_segments, _lastSegments);
        _segments.Clear();
        _commandCount = _vertexCount = _glyphCount = _clipDepth = 0;
    }

    // Every write into the buffers counts here. A restart leaves the buffers as they are, so while this stays and the
    // list holds as many commands as when its cover was found, it is the same list (kept drawings left in place).
    private long _writes;
    private long _coverWrites = -1;
    private int _coverCommands, _coverDepth, _cover;
    private float _coverWidth, _coverHeight;

    /// <summary>How many times the list was read for its cover (see <see cref="LastCover"/>).</summary>
    internal long CoverScans { get; private set; }

    internal void EndRestart()
    {
        if (_staleCommands > _commandCount) Array.Clear(_commands, _commandCount, _staleCommands - _commandCount);
        _staleCommands = 0;
    }

    /// <summary>
    /// Appends a list that changes only through <see cref="Clear"/> and what is added after it (a canvas's kept
    /// drawing). When the last frame's list held it, not cleared since, at this very place (the same counts of
    /// commands, vertices and glyphs before it), that copy is still there: the list goes on after it.
    /// </summary>
    internal void AppendKept(DrawList other)
    {
        KeptSegment? last = null;
        foreach (var s in _lastSegments)
        {
            if (ReferenceEquals(s.Source, other) && s.Clears == other.Clears && s.Commands == _commandCount
                && s.Vertices == _vertexCount && s.Glyphs == _glyphCount && s.DepthBefore == _clipDepth) { last = s; break; }
        }
        var segment = new KeptSegment
        {
            Source = other, Clears = other.Clears, Commands = _commandCount, Vertices = _vertexCount, Glyphs = _glyphCount, DepthBefore = _clipDepth,
        };
        if (last is { } kept)
        {
            _commandCount += other._commandCount;
            _vertexCount += other._vertexCount;
            _glyphCount += other._glyphCount;
            _clipDepth = kept.DepthAfter;
        }
        else Append(other);
        segment.DepthAfter = _clipDepth;
        _segments.Add(segment);
    }

    /// <summary>
    /// The first command whose drawing can show in a target of <paramref name="width"/> x <paramref name="height"/>
    /// pixels: the last opaque solid quad that covers the whole target outside every clip hides all that comes
    /// before it, so a renderer may start there. 0 when nothing covers the whole target.
    /// </summary>
    public int FirstUncovered(float width, float height) => Math.Max(0, LastCover(width, height));

    /// <summary>The last opaque solid quad that covers the whole target outside every clip, or -1 when none does.</summary>
    internal int LastCover(float width, float height)
    {
        if (_coverWrites == _writes && _coverCommands == _commandCount && _coverDepth == _clipDepth
            && _coverWidth == width && _coverHeight == height) return _cover;
        _cover = FindLastCover(width, height);
        (_coverWrites, _coverCommands, _coverDepth, _coverWidth, _coverHeight) = (_writes, _commandCount, _clipDepth, width, height);
        CoverScans++;
        return _cover;
    }

    private int FindLastCover(float width, float height)
    {
        // From the end back to the last covering quad: a list never pops a clip it did not push, so the clips open
        // before a command are those open at the end, less the pushes and plus the pops from that command on.
        var depth = _clipDepth;
        for (var i = _commandCount - 1; i >= 0; i--)
        {
            ref readonly var c = ref _commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip: depth--; break;
                case DrawCommandKind.PopClip: depth++; break;
                case DrawCommandKind.Quad:
                    if (depth == 0 && CoversOpaque(c, width, height)) return i;
                    break;
            }
        }
        return -1;
    }

    /// <summary>Whether a quad or triangle list or glyph run leaves the target as it was (every vertex, or the text, fully transparent).</summary>
    public bool IsInvisible(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
            case DrawCommandKind.Triangles:
                for (var v = c.Start; v < c.Start + c.Count; v++)
                    if (_vertices[v].Color.A8 != 0) return false;
                return true;
            case DrawCommandKind.Glyphs:
                return c.Color.A8 == 0 || c.Count == 0;
            default:
                return false;
        }
    }

    private bool CoversOpaque(in DrawCommand c, float width, float height)
    {
        // A solid colour (no texture, or the plain white one tinted) paints every pixel it covers with that colour.
        if (c.Texture is not null && !ReferenceEquals(c.Texture, Texture2D.WhiteTextureIfMade)) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var v = c.Start; v < c.Start + 4; v++)
        {
            ref readonly var p = ref _vertices[v];
            if (p.Color.A8 != 255) return false;
            minX = MathF.Min(minX, p.Position.X); maxX = MathF.Max(maxX, p.Position.X);
            minY = MathF.Min(minY, p.Position.Y); maxY = MathF.Max(maxY, p.Position.Y);
        }
        // Axis-aligned: two corners share each x and each y (a rotated quad's bounding box would claim too much).
        var a = _vertices[c.Start].Position;
        var b = _vertices[c.Start + 1].Position;
        var d = _vertices[c.Start + 2].Position;
        var e = _vertices[c.Start + 3].Position;
        var axisAligned = (a.Y == b.Y && d.Y == e.Y && a.X == e.X && b.X == d.X)
                          || (a.X == b.X && d.X == e.X && a.Y == e.Y && b.Y == d.Y);
        // A quarter pixel either way still covers every pixel centre of the target.
        return axisAligned && minX <= 0.25f && minY <= 0.25f && maxX >= width - 0.25f && maxY >= height - 0.25f;
    }

    /// <summary>A quad from four corners in drawing order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(Texture2D? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, UvRect uv, Color tint)
    {
        var v = ReserveVertices(4);
        _vertices[v] = new DrawVertex(tl, new Vector2(uv.U0, uv.V0), tint);
        _vertices[v + 1] = new DrawVertex(tr, new Vector2(uv.U1, uv.V0), tint);
        _vertices[v + 2] = new DrawVertex(br, new Vector2(uv.U1, uv.V1), tint);
        _vertices[v + 3] = new DrawVertex(bl, new Vector2(uv.U0, uv.V1), tint);
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.Start = v;
        c.Count = 4;
        c.Color = tint;
    }

    /// <summary>An axis-aligned quad covering a screen rectangle.</summary>
    public void AddQuad(Texture2D? texture, Rect screenRect, UvRect uv, Color tint) =>
        AddQuad(texture,
            new Vector2(screenRect.X, screenRect.Y), new Vector2(screenRect.XMax, screenRect.Y),
            new Vector2(screenRect.XMax, screenRect.YMax), new Vector2(screenRect.X, screenRect.YMax), uv, tint);

    /// <summary>A solid rectangle.</summary>
    public void AddRect(Rect screenRect, Color color) => AddQuad(null, screenRect, new UvRect(0, 0, 1, 1), color);

    /// <summary>A sprite stretched over a screen rectangle.</summary>
    public void AddSprite(Sprite sprite, Rect screenRect, Color tint) => AddQuad(sprite.Texture, screenRect, sprite.Uv, tint);

    /// <summary>
    /// A nine-slice sprite over a screen rectangle: corners keep their pixel size (times
    /// <paramref name="borderScale"/>), edges stretch, the centre fills; emitted as up to nine quads.
    /// When the rectangle is smaller than the borders they shrink proportionally.
    /// </summary>
    public void AddNineSlice(Sprite sprite, Rect r, Color tint, float borderScale = 1f, bool fillCenter = true)
    {
        var b = sprite.Border; // left, bottom, right, top (pixels)
        float l = b.X * borderScale, bo = b.Y * borderScale, ri = b.Z * borderScale, t = b.W * borderScale;
        if (l + ri > r.Width && l + ri > 0) { var k = r.Width / (l + ri); l *= k; ri *= k; }
        if (t + bo > r.Height && t + bo > 0) { var k = r.Height / (t + bo); t *= k; bo *= k; }
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + t, r.YMax - bo, r.YMax];
        // Matching sprite-local pixel offsets (from the sprite rect's bottom-left, y up).
        var sw = sprite.Rect.Width;
        var sh = sprite.Rect.Height;
        Span<float> px = [0, b.X, sw - b.Z, sw];
        Span<float> py = [sh, sh - b.W, b.Y, 0]; // top to bottom
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (!fillCenter && row == 1 && col == 1) continue;
            var w = xs[col + 1] - xs[col];
            var h = ys[row + 1] - ys[row];
            if (w <= 0 || h <= 0) continue;
            var uv = sprite.UvOf(px[col], py[row + 1], px[col + 1] - px[col], py[row] - py[row + 1]);
            AddQuad(sprite.Texture, new Rect(xs[col], ys[row], w, h), uv, tint);
        }
    }

    /// <summary>Starts a triangle list; write three vertices per triangle into the returned span.</summary>
    public Span<DrawVertex> AddTriangles(Texture2D? texture, int vertexCount)
    {
        if (vertexCount % 3 != 0) throw new ArgumentException("A triangle list needs three vertices per triangle.", nameof(vertexCount));
        var v = ReserveVertices(vertexCount);
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Triangles;
        c.Texture = texture;
        c.Start = v;
        c.Count = vertexCount;
        c.Color = Color.White;
        return _vertices.AsSpan(v, vertexCount);
    }

    /// <summary>Starts a glyph run; write the glyph placements into the returned span.</summary>
    public Span<GlyphPlacement> AddGlyphs(string fontId, float fontSize, FontStyle style, Color color, int glyphCount)
    {
        var g = ReserveGlyphs(glyphCount);
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.Glyphs;
        c.Start = g;
        c.Count = glyphCount;
        c.Color = color;
        c.FontId = fontId;
        c.FontSize = fontSize;
        c.FontStyle = style;
        return _glyphs.AsSpan(g, glyphCount);
    }

    /// <summary>Appends every command of another list (its vertices and glyphs copied after this list's own).</summary>
    public void Append(DrawList other) =>
        AppendRange(other, 0, other._commandCount, 0, other._vertexCount, 0, other._glyphCount);

    /// <summary>
    /// Appends a run of another list's commands, [<paramref name="commandStart"/>, + <paramref name="commandCount"/>),
    /// whose vertices and glyphs are the runs at <paramref name="vertexStart"/> and <paramref name="glyphStart"/> (a
    /// subtree's drawing, which wrote them one after another); copied after this list's own, clips balanced or not.
    /// </summary>
    internal void AppendRange(DrawList other, int commandStart, int commandCount, int vertexStart, int vertexCount, int glyphStart, int glyphCount)
    {
        if (commandCount == 0) return;
        _writes++;
        var vs = ReserveVertices(vertexCount);
        Array.Copy(other._vertices, vertexStart, _vertices, vs, vertexCount);
        var gs = ReserveGlyphs(glyphCount);
        Array.Copy(other._glyphs, glyphStart, _glyphs, gs, glyphCount);
        if (_commandCount + commandCount > _commands.Length)
            Array.Resize(ref _commands, Math.Max(_commands.Length * 2, _commandCount + commandCount));
        for (var i = commandStart; i < commandStart + commandCount; i++)
        {
            ref var c = ref _commands[_commandCount++];
            c = other._commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                case DrawCommandKind.Triangles: c.Start += vs - vertexStart; break;
                case DrawCommandKind.Glyphs: c.Start += gs - glyphStart; break;
                case DrawCommandKind.PushClip: _clipDepth++; break;
                case DrawCommandKind.PopClip: if (_clipDepth > 0) _clipDepth--; break;
            }
        }
    }

    public void PushClip(Rect screenRect)
    {
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.PushClip;
        c.Clip = screenRect;
        _clipDepth++;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) { Log.Error("DrawList.PopClip without a matching PushClip."); return; }
        ref var c = ref NextCommand();
        c.Kind = DrawCommandKind.PopClip;
        _clipDepth--;
    }

    private ref DrawCommand NextCommand()
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _writes++;
        ref var c = ref _commands[_commandCount++];
        c = default;
        return ref c;
    }

    private int ReserveVertices(int n)
    {
        if (_vertexCount + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + n));
        var s = _vertexCount;
        _vertexCount += n;
        return s;
    }

    private int ReserveGlyphs(int n)
    {
        if (_glyphCount + n > _glyphs.Length) Array.Resize(ref _glyphs, Math.Max(_glyphs.Length * 2, _glyphCount + n));
        var s = _glyphCount;
        _glyphCount += n;
        return s;
    }
}
