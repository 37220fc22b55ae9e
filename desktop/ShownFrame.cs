using System.Runtime.InteropServices;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop;

/// <summary>
/// What the window shows: a copy of the last drawn frame's list (every command with its texture's version and
/// filter, every vertex and glyph), its clear colour and the window's size. A frame whose list is the same in
/// every part would paint the same pixels, so the window may keep the picture it shows instead of drawing it again.
/// </summary>
internal sealed class ShownFrame
{
    private DrawCommand[] _commands = [];
    private (int Version, FilterMode Filter)[] _textures = [];
    private DrawVertex[] _vertices = [];
    private GlyphPlacement[] _glyphs = [];
    private int _commandCount, _vertexCount, _glyphCount;
    private Color _clear;
    private int _width, _height;
    private bool _known;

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

    /// <summary>Keeps a copy of the list just drawn (the buffers grow once and are reused).</summary>
    public void Record(DrawList list, Color clear, int width, int height)
    {
        var commands = list.Commands;
        if (_commands.Length < commands.Length)
        {
            _commands = new DrawCommand[commands.Length * 2];
            _textures = new (int, FilterMode)[commands.Length * 2];
        }
        // What the copy no longer holds lets go of its textures.
        if (_commandCount > commands.Length) Array.Clear(_commands, commands.Length, _commandCount - commands.Length);
        commands.CopyTo(_commands);
        for (var i = 0; i < commands.Length; i++)
            _textures[i] = commands[i].Texture is { } t ? (t.Version, t.FilterMode) : default;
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
