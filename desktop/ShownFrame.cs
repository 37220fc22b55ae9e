using System.Numerics;
using System.Runtime.InteropServices;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop;

/// <summary>
/// What the window shows: a copy of the last drawn frame's list (every command with its texture's version and
/// filter, every vertex and glyph, and the window pixels each command can paint), its clear colour and the window's
/// size. A frame whose list is the same in every part would paint the same pixels, so the window may keep the picture
/// it shows instead of drawing it again; a frame whose list differs paints other pixels only inside its
/// <see cref="Damage"/>.
/// </summary>
internal sealed class ShownFrame
{
    private readonly IGlyphBounds? _glyphBounds;
    private DrawCommand[] _commands = [];
    private (int Version, FilterMode Filter)[] _textures = [];
    private PixelBox[] _boxes = [], _newBoxes = [], _newScissors = [];
    private readonly List<PixelBox> _uncovered = [], _split = [];
    private DrawVertex[] _vertices = [];
    private GlyphPlacement[] _glyphs = [];
    private Rect[] _clips = new Rect[8];
    private int _commandCount, _vertexCount, _glyphCount, _newBoxCount;
    private (int Width, int Height) _newBoxesSize;
    private Color _clear;
    private int _width, _height;
    private bool _known;

    /// <summary>A frame without glyph bounds counts a run of glyphs as able to paint everywhere inside its clip.</summary>
    public ShownFrame(IGlyphBounds? glyphBounds = null) { _glyphBounds = glyphBounds; }

    /// <summary>Whether the list would paint what was recorded last; false before anything was recorded and after <see cref="Forget"/>.</summary>
    public bool Matches(DrawList list, Color clear, int width, int height)
    {
        if (!_known || width != _width || height != _height || clear != _clear) return false;
        var commands = list.Commands;
        if (commands.Length != _commandCount || list.VertexCount != _vertexCount || list.GlyphCount != _glyphCount) return false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var s = ref _commands[i];
            if (c.Kind != s.Kind || c.Start != s.Start || c.Count != s.Count || !ReferenceEquals(c.Texture, s.Texture)
                || c.Color != s.Color || c.Clip != s.Clip || c.FontId != s.FontId || c.FontSize != s.FontSize || c.FontStyle != s.FontStyle)
                return false;
            if (c.Texture is { } t && (t.Version != _textures[i].Version || t.FilterMode != _textures[i].Filter)) return false;
        }
        return MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)))
            && MemoryMarshal.AsBytes(list.Glyphs).SequenceEqual(MemoryMarshal.AsBytes(_glyphs.AsSpan(0, _glyphCount)));
    }

    /// <summary>
    /// The window pixels where the list can paint otherwise than the recorded one: the boxes of every command added,
    /// removed or changed (its vertices, glyphs, texture, texture's version or filter, colour, font, or the clip or
    /// cover it is drawn under), old and new; empty when it paints the same picture. The whole window when nothing
    /// was recorded (or it was forgotten), or the clear colour or the window's size changed. The new list's boxes are
    /// <see cref="BoxesOfLastDamage"/> until the next call.
    /// </summary>
    public PixelBox Damage(DrawList list, Color clear, int width, int height)
    {
        var window = PixelBox.Window(width, height);
        var commands = list.Commands;
        if (_newBoxes.Length < commands.Length)
        {
            _newBoxes = new PixelBox[commands.Length * 2];
            _newScissors = new PixelBox[commands.Length * 2];
        }
        _newBoxCount = commands.Length;
        _newBoxesSize = (width, height);
        BoxesOf(list, width, height, _newBoxes, _newScissors);
        if (!_known || width != _width || height != _height || clear != _clear) return window;
        var n = commands.Length;
        var m = _commandCount;
        var prefix = 0;
        while (prefix < n && prefix < m && Same(list, prefix, prefix)) prefix++;
        var suffix = 0;
        while (suffix < n - prefix && suffix < m - prefix && Same(list, n - 1 - suffix, m - 1 - suffix)) suffix++;
        var damage = PixelBox.Empty;
        if (n == m)
        {
            // The same number of commands: each pair that differs repaints where either of the two paints.
            for (var i = prefix; i < n - suffix; i++)
                if (!Same(list, i, i)) damage = damage.Union(_boxes[i]).Union(_newBoxes[i]);
        }
        else
        {
            // Commands added or removed: all between the common start and the common end repaint.
            for (var i = prefix; i < m - suffix; i++) damage = damage.Union(_boxes[i]);
            for (var i = prefix; i < n - suffix; i++) damage = damage.Union(_newBoxes[i]);
        }
        return damage.Intersect(window);
    }

    /// <summary>The window pixels each command of the list last given to <see cref="Damage"/> can paint.</summary>
    public ReadOnlySpan<PixelBox> BoxesOfLastDamage => _newBoxes.AsSpan(0, _newBoxCount);

    /// <summary>Whether command <paramref name="i"/> of the list paints exactly what recorded command <paramref name="j"/> painted.</summary>
    private bool Same(DrawList list, int i, int j)
    {
        if (_newBoxes[i] != _boxes[j]) return false;
        ref readonly var c = ref list.Commands[i];
        ref readonly var s = ref _commands[j];
        if (c.Kind != s.Kind) return false;
        // A clip paints nothing itself; what it clips differently shows in the boxes of what it holds.
        if (c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip) return true;
        // What paints nowhere (left out under a cover, fully transparent, clipped away) is the same as anything else that does.
        if (_boxes[j].IsEmpty) return true;
        if (c.Count != s.Count || !ReferenceEquals(c.Texture, s.Texture) || c.Color != s.Color
            || c.FontId != s.FontId || c.FontSize != s.FontSize || c.FontStyle != s.FontStyle)
            return false;
        if (c.Texture is { } t && (t.Version != _textures[j].Version || t.FilterMode != _textures[j].Filter)) return false;
        return c.Kind == DrawCommandKind.Glyphs
            ? MemoryMarshal.AsBytes(list.GlyphsOf(c)).SequenceEqual(MemoryMarshal.AsBytes(_glyphs.AsSpan(s.Start, s.Count)))
            : MemoryMarshal.AsBytes(list.VerticesOf(c)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(s.Start, s.Count)));
    }

    /// <summary>
    /// The window pixels each command can paint, as the renderer draws it: its vertices' or glyphs' bounds within the
    /// clip it is drawn under and the window; nothing for a clip, for what the last full-window cover hides and for
    /// a fully transparent draw.
    /// </summary>
    private void BoxesOf(DrawList list, int width, int height, PixelBox[] boxes, PixelBox[]? scissors = null)
    {
        var window = PixelBox.Window(width, height);
        var commands = list.Commands;
        var first = list.FirstUncovered(width, height);
        var depth = 0;
        var scissor = window;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var box = PixelBox.Empty;
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip:
                    if (depth == _clips.Length) Array.Resize(ref _clips, depth * 2);
                    _clips[depth] = depth > 0 ? Rect.Intersect(_clips[depth - 1], c.Clip) : c.Clip;
                    scissor = PixelBox.ScissorOf(_clips[depth]).Intersect(window);
                    depth++;
                    break;
                case DrawCommandKind.PopClip:
                    if (depth == 0) break;
                    depth--;
                    scissor = depth == 0 ? window : PixelBox.ScissorOf(_clips[depth - 1]).Intersect(window);
                    break;
                case DrawCommandKind.Quad:
                case DrawCommandKind.Triangles:
                    if (i < first || list.IsInvisible(c)) break;
                    box = PixelBox.OfVertices(list.VerticesOf(c)) ?? window;
                    break;
                case DrawCommandKind.Glyphs:
                    if (i < first || list.IsInvisible(c)) break;
                    if (_glyphBounds is null) box = window;
                    else if (_glyphBounds.BoundsOf(c, list.GlyphsOf(c), out var r))
                        box = PixelBox.Around(r.X, r.Y, r.XMax, r.YMax) ?? window;
                    break;
            }
            boxes[i] = box.Intersect(scissor);
            if (scissors is not null) scissors[i] = scissor;
        }
    }

    /// <summary>
    /// The first command of the list last given to <see cref="Damage"/> whose drawing can show inside
    /// <paramref name="damage"/>: opaque, solid, axis-aligned quads from the end back that together paint every pixel
    /// of it hide everything before the earliest of them there, as the window's cover hides what is under it.
    /// 0 when they do not (up to a few pieces of the damage are followed; more count as not covered).
    /// </summary>
    public int FirstShownIn(DrawList list, PixelBox damage)
    {
        const int MostPieces = 16;
        _uncovered.Clear();
        if (damage.IsEmpty) return 0;
        _uncovered.Add(damage);
        var commands = list.Commands;
        for (var i = _newBoxCount - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != DrawCommandKind.Quad || !_newBoxes[i].Meets(damage) || OpaqueCoverOf(list, c) is not { } covers) continue;
            covers = covers.Intersect(_newScissors[i]);
            if (covers.IsEmpty) continue;
            _split.Clear();
            foreach (var piece in _uncovered) Subtract(piece, covers, _split);
            if (_split.Count > MostPieces) return 0;
            _uncovered.Clear();
            _uncovered.AddRange(_split);
            if (_uncovered.Count == 0) return i;
        }
        return 0;
    }

    /// <summary>The pixels an opaque, solid, axis-aligned quad paints for certain (their centres well inside it); null for any other.</summary>
    private static PixelBox? OpaqueCoverOf(DrawList list, in DrawCommand c)
    {
        if (c.Texture is not null) return null;
        var v = list.VerticesOf(c);
        if (v.Length != 4) return null;
        foreach (ref readonly var p in v) if (p.Color.A8 != 255) return null;
        Vector2 a = v[0].Position, b = v[1].Position, d = v[2].Position, e = v[3].Position;
        var axisAligned = (a.Y == b.Y && d.Y == e.Y && a.X == e.X && b.X == d.X) || (a.X == b.X && d.X == e.X && a.Y == e.Y && b.Y == d.Y);
        if (!axisAligned) return null;
        var x0 = MathF.Min(a.X, d.X); var x1 = MathF.Max(a.X, d.X);
        var y0 = MathF.Min(a.Y, d.Y); var y1 = MathF.Max(a.Y, d.Y);
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return null;
        const float far = 1 << 24;
        // Pixel i is painted when its centre i + 0.5 lies inside. A sixteenth of a pixel to spare either way: far more
        // than the rasteriser's snapping of a corner (a 256th of a pixel), so a centre that close to an edge counts as outside.
        const float spare = 1f / 16;
        var box = new PixelBox((int)MathF.Ceiling(Math.Clamp(x0, -far, far) - 0.5f + spare), (int)MathF.Ceiling(Math.Clamp(y0, -far, far) - 0.5f + spare),
            (int)MathF.Floor(Math.Clamp(x1, -far, far) - 0.5f - spare) + 1, (int)MathF.Floor(Math.Clamp(y1, -far, far) - 0.5f - spare) + 1);
        return box.IsEmpty ? PixelBox.Empty : box;
    }

    /// <summary>Adds the parts of <paramref name="piece"/> outside <paramref name="cut"/> (at most four boxes).</summary>
    private static void Subtract(PixelBox piece, PixelBox cut, List<PixelBox> into)
    {
        if (!piece.Meets(cut)) { into.Add(piece); return; }
        if (piece.Y0 < cut.Y0) into.Add(piece with { Y1 = cut.Y0 });
        if (cut.Y1 < piece.Y1) into.Add(piece with { Y0 = cut.Y1 });
        var y0 = Math.Max(piece.Y0, cut.Y0);
        var y1 = Math.Min(piece.Y1, cut.Y1);
        if (piece.X0 < cut.X0) into.Add(new PixelBox(piece.X0, y0, cut.X0, y1));
        if (cut.X1 < piece.X1) into.Add(new PixelBox(cut.X1, y0, piece.X1, y1));
    }

    /// <summary>Keeps a copy of the list just drawn (the buffers grow once and are reused).</summary>
    /// <remarks>
    /// With <paramref name="boxesOfLastDamage"/> the caller gave this very list to <see cref="Damage"/> just before, and
    /// the boxes worked out there are kept rather than worked out again.
    /// </remarks>
    public void Record(DrawList list, Color clear, int width, int height, bool boxesOfLastDamage = false)
    {
        var commands = list.Commands;
        if (_commands.Length < commands.Length)
        {
            _commands = new DrawCommand[commands.Length * 2];
            _textures = new (int, FilterMode)[commands.Length * 2];
            _boxes = new PixelBox[commands.Length * 2];
        }
        // What the copy no longer holds lets go of its textures.
        if (_commandCount > commands.Length) Array.Clear(_commands, commands.Length, _commandCount - commands.Length);
        commands.CopyTo(_commands);
        for (var i = 0; i < commands.Length; i++)
            _textures[i] = commands[i].Texture is { } t ? (t.Version, t.FilterMode) : default;
        if (boxesOfLastDamage && _newBoxCount == commands.Length && _newBoxesSize == (width, height))
            _newBoxes.AsSpan(0, _newBoxCount).CopyTo(_boxes);
        else BoxesOf(list, width, height, _boxes);
        if (_vertices.Length < list.VertexCount) _vertices = new DrawVertex[list.VertexCount * 2];
        list.Vertices.CopyTo(_vertices);
        if (_glyphs.Length < list.GlyphCount) _glyphs = new GlyphPlacement[list.GlyphCount * 2];
        list.Glyphs.CopyTo(_glyphs);
        _commandCount = commands.Length;
        _vertexCount = list.VertexCount;
        _glyphCount = list.GlyphCount;
        _clear = clear;
        _width = width;
        _height = height;
        _known = true;
    }

    /// <summary>The window's picture can no longer be trusted (it was exposed, or nothing was drawn into it): the next frame draws.</summary>
    public void Forget()
    {
        _known = false;
        Array.Clear(_commands, 0, _commandCount);
        _commandCount = 0;
    }
}
