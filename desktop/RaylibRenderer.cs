using System.Numerics;
using System.Runtime.InteropServices;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Nubiro.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Nubiro.Desktop;

/// <summary>
/// Executes a frame's draw list with raylib's batched immediate mode. Textures are uploaded on first
/// use, uploaded again when their version changes, and freed when the engine texture was collected or
/// released, when it has not been drawn for a while, or when the scene that drew it has ended
/// (<see cref="SceneChanged"/>). Once uploaded, a resource picture gives its CPU pixels back (they are
/// decoded again should anything read them). Must run on the window's thread, between BeginDrawing and
/// EndDrawing (or inside a texture mode).
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class Uploaded
    {
        public uint Id;
        public int Width, Height, Version;
        public FilterMode Filter;
        public WeakReference<EngineTexture> Source = null!;
        public long LastUsed;
    }

    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly List<int> _sweep = [];
    private readonly FontLibrary _fonts;
    private readonly Rect[] _clips = new Rect[32];
    private int _clipDepth;
    private PixelBox? _within;
    // The pixels the list may paint at this point of it: the target, within the drawn part and the open clips. A draw
    // that can cover none of them is left out (its texture still counts as used).
    private PixelBox _target, _scissor;
    private long _frame;
    private int _releasedSeen = EngineTexture.ReleasedCount;
    private long _sceneChangeFrame = -1;
    // Runs of quads and glyphs share one rlgl quads block: the texture is set only when it changes and the
    // block ends only before a clip, a triangle list or the end of the list. Anything that flushes raylib's batch
    // (an upload, a scissor change, a new draw mode) forgets the bound texture.
    private const uint NoTexture = uint.MaxValue;
    private bool _inQuads;
    private uint _boundTexture = NoTexture;
    private uint _defaultTexture;
    // Vertices that may still go into raylib's batch before it is checked again: raylib's one-call texture draw
    // ends by flushing a batch it filled to the last vertex, which would forget the bound texture, so the batch is
    // made to keep room for the vertices counted here (any other flush only makes more room).
    private const int BatchRoomChecked = 1024;
    private int _batchRoom;

    /// <summary>Frames a texture may stay undrawn before it is freed.</summary>
    public int UnusedFramesBeforeFree { get; set; } = 600;
    public int UploadedCount => _textures.Count;
    /// <summary>Bytes of the uploaded textures' pixels (what a software GL holds in the process's memory).</summary>
    public long UploadedBytes
    {
        get
        {
            long sum = 0;
            foreach (var u in _textures.Values) sum += (long)u.Width * u.Height * 4;
            return sum;
        }
    }
    public int UploadsThisFrame { get; private set; }

    public RaylibRenderer(FontLibrary fonts) { _fonts = fonts; }

    /// <summary>Draws the whole list into the current target.</summary>
    public void Execute(DrawList list) => Execute(list, null, default);

    /// <summary>
    /// Draws the list into the current target; with <paramref name="within"/>, only into those pixels: every command
    /// whose box (<paramref name="boxes"/>, one a command) meets them, under a scissor that keeps every other pixel as
    /// it was. The caller sets that scissor before it clears and ends it after; every clip of the list is cut to it.
    /// Nothing before <paramref name="start"/> is drawn (it is hidden there).
    /// </summary>
    public void Execute(DrawList list, PixelBox? within, ReadOnlySpan<PixelBox> boxes, int start = 0)
    {
        _within = within;
        _frame++;
        UploadsThisFrame = 0;
        Rlgl.DisableBackfaceCulling();
        _clipDepth = 0;
        _inQuads = false;
        _boundTexture = NoTexture;
        _batchRoom = 0;
        _defaultTexture = Rlgl.GetTextureIdDefault();
        _target = PixelBox.Window(Math.Max(Screen.Width, Rlgl.GetFramebufferWidth()), Math.Max(Screen.Height, Rlgl.GetFramebufferHeight()));
        _scissor = within is { } part ? part.Intersect(_target) : _target;
        var commands = list.Commands;
        if (_sceneChangeFrame >= 0)
        {
            // The new scene's first frame: what the ended scene drew and this list does not goes before anything of
            // the new scene is uploaded, so the two scenes' pictures are not held at once.
            for (var i = 0; i < commands.Length; i++) KeepUploaded(commands[i].Texture);
            FreeUnusedSince(_sceneChangeFrame);
            _sceneChangeFrame = -1;
        }
        // What an opaque full-target quad covers is never drawn (the host's scene under a kit screen), and neither
        // is a fully transparent draw; the textures of what is skipped count as used, so they stay uploaded.
        var first = Math.Max(start, list.FirstUncovered(Screen.Width, Screen.Height));
        for (var i = 0; i < first; i++) KeepUploaded(commands[i].Texture);
        for (var i = first; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (list.IsInvisible(c) || (within is { } w && c.Kind is not (DrawCommandKind.PushClip or DrawCommandKind.PopClip) && !boxes[i].Meets(w)))
            {
                KeepUploaded(c.Texture);
                continue;
            }
            if (c.Kind is DrawCommandKind.Quad or DrawCommandKind.Triangles && !Paints(list.VerticesOf(c), _scissor))
            {
                // Uploaded as if drawn, so a picture that scrolls into view is there already.
                TextureId(c.Texture, out _, out _);
                continue;
            }
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    var tex = TextureId(c.Texture, out var width, out var height);
                    DrawQuad(tex, width, height, list.VerticesOf(c));
                    break;
                }
                case DrawCommandKind.Triangles:
                    DrawTriangles(TextureId(c.Texture, out _, out _), list.VerticesOf(c));
                    break;
                case DrawCommandKind.Glyphs:
                    DrawGlyphs(c, list.GlyphsOf(c));
                    break;
                case DrawCommandKind.PushClip:
                    PushClip(c.Clip);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip();
                    break;
            }
        }
        EndQuads();
        while (_clipDepth > 0) PopClip();
        Rlgl.SetTexture(0);
        var released = EngineTexture.ReleasedCount;
        if (released != _releasedSeen) { _releasedSeen = released; Sweep(); }
        else if (_frame % 120 == 0) Sweep();
    }

    /// <summary>
    /// A new scene replaced the old one: call before the new scene's first frame is drawn. Textures that hold
    /// their pixels go at once (uploading them again is cheap); as the new scene's first frame is drawn, before its
    /// pictures are uploaded, every other texture that frame does not draw goes, so a picture both scenes show (a
    /// shared background) is not decoded again.
    /// </summary>
    public void SceneChanged()
    {
        _sceneChangeFrame = _frame;
        // What can be uploaded again from the pixels it holds goes at once, so it does not add to the new scene's pictures.
        _sweep.Clear();
        foreach (var (key, u) in _textures)
            if (!u.Source.TryGetTarget(out var t) || t.IsReleased || t.HasPixelsInMemory) _sweep.Add(key);
        Unload(_sweep);
    }

    /// <summary>Frees the textures last drawn in or before the given frame.</summary>
    private void FreeUnusedSince(long frame)
    {
        _sweep.Clear();
        foreach (var (key, u) in _textures)
            if (u.LastUsed <= frame) _sweep.Add(key);
        Unload(_sweep);
    }

    private static void Vertex(in DrawVertex v)
    {
        var c = v.Color;
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Corner(v);
    }

    /// <summary>Continues (or opens) the quads block with <paramref name="tex"/> bound.</summary>
    private void QuadsWith(uint tex)
    {
        if (!_inQuads)
        {
            // rlBegin resets the texture when the draw mode changes, so the texture is set after it.
            Rlgl.Begin(DrawMode.Quads);
            _inQuads = true;
            _boundTexture = NoTexture;
        }
        if (tex != _boundTexture)
        {
            Rlgl.SetTexture(tex);
            _boundTexture = tex;
        }
    }

    private void EndQuads()
    {
        if (!_inQuads) return;
        Rlgl.End();
        _inQuads = false;
        _boundTexture = NoTexture;
    }

    /// <summary>Keeps room in raylib's batch for <paramref name="vertices"/> more (at most <see cref="BatchRoomChecked"/>).</summary>
    private void RoomFor(int vertices)
    {
        if (_batchRoom >= vertices) { _batchRoom -= vertices; return; }
        // The batch limit keeps the draw's mode and texture when it flushes.
        Rlgl.CheckRenderBatchLimit(BatchRoomChecked);
        _batchRoom = BatchRoomChecked - 1 - vertices;
    }

    private void DrawQuad(uint tex, int width, int height, ReadOnlySpan<DrawVertex> v)
    {
        RoomFor(4);
        QuadsWith(tex);
        // raylib's quads go counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        var c = v[0].Color;
        if (v[1].Color == c && v[2].Color == c && v[3].Color == c)
        {
            // An upright quad whose corners and texture coordinates raylib's texture call works out to the very same
            // floats is that one native call (it keeps to the quads block and the bound texture); any other quad is
            // written vertex by vertex, one colour for the four.
            if (tex != 0 && OneCallRects(v, width, height, out var source, out var dest))
            {
                var t = new RlTexture { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.DrawTexturePro(t, source, dest, Vector2.Zero, 0f, new RlColor(c.R8, c.G8, c.B8, c.A8));
                return;
            }
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Corner(v[0]); Corner(v[3]); Corner(v[2]); Corner(v[1]);
        }
        else
        {
            Vertex(v[0]); Vertex(v[3]); Vertex(v[2]); Vertex(v[1]);
        }
    }

    /// <summary>
    /// Whether a quad or triangle list with these vertices can paint a pixel of <paramref name="scissor"/> (with a
    /// pixel to spare around its bounds); true for a vertex that is not a finite number, which is left to raylib.
    /// </summary>
    internal static bool Paints(ReadOnlySpan<DrawVertex> vertices, PixelBox scissor) =>
        PixelBox.OfVertices(vertices) is not { } box || box.Meets(scissor);

    /// <summary>
    /// The source and destination rectangles for which raylib's texture call (no origin, no rotation) writes exactly
    /// this quad's corners and texture coordinates on a texture of <paramref name="width"/> x <paramref name="height"/>
    /// pixels: it puts the corners at dest.x, dest.x + dest.width (and the same down), and a texture coordinate at
    /// source.x / width and (source.x + source.width) / width in floats, flipped across when the source width is
    /// negative. False when no such rectangles give the same floats (a turned or mirrored-down quad, a coordinate no
    /// pixel position divides out to); the quad is then drawn vertex by vertex.
    /// </summary>
    internal static bool OneCallRects(ReadOnlySpan<DrawVertex> v, int width, int height, out Rectangle source, out Rectangle dest)
    {
        source = dest = default;
        if (width <= 0 || height <= 0) return false;
        var tl = v[0].Position; var tr = v[1].Position; var br = v[2].Position; var bl = v[3].Position;
        if (tl.Y != tr.Y || bl.Y != br.Y || tl.X != bl.X || tr.X != br.X) return false;
        var dw = tr.X - tl.X;
        var dh = bl.Y - tl.Y;
        if (!(dw >= 0f && dh >= 0f) || tl.X + dw != tr.X || tl.Y + dh != bl.Y) return false;
        var uvTl = v[0].Uv; var uvTr = v[1].Uv; var uvBr = v[2].Uv; var uvBl = v[3].Uv;
        if (uvTl.Y != uvTr.Y || uvBl.Y != uvBr.Y || uvTl.X != uvBl.X || uvTr.X != uvBr.X) return false;
        float w = width, h = height;
        // Across: the left coordinate at source.x, the right one at source.x + source.width (swapped when mirrored).
        var flipX = uvTl.X > uvTr.X;
        var u0 = flipX ? uvTr.X : uvTl.X;
        var u1 = flipX ? uvTl.X : uvTr.X;
        var sx = u0 * w;
        var sw = u1 * w - sx;
        if (!(sw >= 0f) || sx / w != u0 || (sx + sw) / w != u1) return false;
        if (flipX && !(sw > 0f)) return false;
        // Down: only the upright case (raylib moves a negative height's source.y, which need not give the same floats).
        var v0 = uvTl.Y;
        var v1 = uvBl.Y;
        var sy = v0 * h;
        var sh = v1 * h - sy;
        if (!(sh >= 0f) || sy / h != v0 || (sy + sh) / h != v1) return false;
        source = new Rectangle(sx, sy, flipX ? -sw : sw, sh);
        dest = new Rectangle(tl.X, tl.Y, dw, dh);
        return true;
    }

    private static void Corner(in DrawVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawTriangles(uint tex, ReadOnlySpan<DrawVertex> v)
    {
        EndQuads();
        Rlgl.CheckRenderBatchLimit(v.Length);
        _batchRoom = 0;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        for (var i = 0; i < v.Length; i++) Vertex(v[i]);
        Rlgl.End();
    }

    private void DrawGlyphs(in DrawCommand c, ReadOnlySpan<GlyphPlacement> glyphs)
    {
        var face = _fonts.Face(c.FontStyle);
        var atlas = face.Font.Texture;
        var col = c.Color;
        var color = new RlColor(col.R8, col.G8, col.B8, col.A8);
        var size = c.FontSize;
        // raylib's texture call does a glyph's quad in one native call; it keeps to the quads block and the atlas
        // it binds, so the run stays one draw of the batch.
        QuadsWith(atlas.Id);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint <= 0x20) continue;
            if (!face.GlyphRects(g.Codepoint, g.Position, size, out var dest, out var source)) continue;
            if (PixelBox.Around(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height) is { } box && !box.Meets(_scissor)) continue;
            RoomFor(4);
            Raylib.DrawTexturePro(atlas, source, dest, Vector2.Zero, 0f, color);
        }
    }

    private void PushClip(Rect r)
    {
        EndQuads();
        var clip = _clipDepth > 0 ? Rect.Intersect(_clips[_clipDepth - 1], r) : r;
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = clip;
        _clipDepth++;
        ApplyClip(clip);
    }

    private void PopClip()
    {
        if (_clipDepth == 0) return;
        EndQuads();
        _clipDepth--;
        if (_clipDepth > 0) ApplyClip(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
        else if (_within is { } w) { Scissor(w); _scissor = w.Intersect(_target); }
        else { Raylib.EndScissorMode(); _scissor = _target; }
    }

    private void ApplyClip(Rect r)
    {
        var box = PixelBox.ScissorOf(r);
        // Both tests at once: the pixels inside the clip's scissor and the drawn part's (none: a scissor of nothing).
        if (_within is { } w) box = box.Intersect(w);
        Scissor(box);
        _scissor = box.Intersect(_target);
    }

    /// <summary>Lets only the box's pixels be painted (top-left origin, as the list's).</summary>
    public static void Scissor(PixelBox b) => Raylib.BeginScissorMode(b.X0, b.Y0, b.Width, b.Height);

    private void KeepUploaded(EngineTexture? t)
    {
        if (t is not null && _textures.TryGetValue(t.Id, out var u)) u.LastUsed = _frame;
    }

    /// <summary>
    /// The GL texture of an engine texture, uploading it when new or changed, and its size in pixels; raylib's 1 x 1
    /// default white texture for null.
    /// </summary>
    internal uint TextureId(EngineTexture? t, out int width, out int height)
    {
        if (t is null)
        {
            width = height = 1;
            return _defaultTexture != 0 ? _defaultTexture : Rlgl.GetTextureIdDefault();
        }
        if (!_textures.TryGetValue(t.Id, out var u))
        {
            u = new Uploaded { Source = new WeakReference<EngineTexture>(t) };
            Upload(u, t);
            _textures[t.Id] = u;
        }
        else if (u.Version != t.Version || u.Filter != t.FilterMode)
        {
            Upload(u, t);
        }
        u.LastUsed = _frame;
        width = u.Width;
        height = u.Height;
        return u.Id;
    }

    private void Upload(Uploaded u, EngineTexture t)
    {
        // Draws queued with the old pixels must go out before the texture changes; the flush starts a new draw
        // with raylib's default texture.
        Rlgl.DrawRenderBatchActive();
        _boundTexture = NoTexture;
        UploadsThisFrame++;
        // A texture that makes its pixels into a buffer (a puzzle piece) has them made into a buffer of the upload's
        // own, freed right after, so no copy of them stays on the heap.
        var bytes = t.Width * t.Height * 4;
        var made = t.MakesPixelsInto ? (byte*)NativeMemory.Alloc((nuint)bytes) : null;
        try
        {
            if (made is not null && t.WritePixelsInto(new Span<byte>(made, bytes))) Send(u, t, made);
            else fixed (byte* p = t.Pixels) Send(u, t, p);
        }
        finally
        {
            if (made is not null) NativeMemory.Free(made);
        }
        var rt = new RlTexture { Id = u.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(rt, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt, TextureWrap.Clamp);
        u.Version = t.Version;
        u.Filter = t.FilterMode;
        if (u.Id == 0) Log.Error($"Could not upload texture '{t.Name}' ({t.Width}x{t.Height}).");
        // The GPU holds the picture now; a resource picture can be decoded again should anything read it.
        else t.ReleasePixels();
    }

    private static void Send(Uploaded u, EngineTexture t, byte* p)
    {
        if (u.Id != 0 && u.Width == t.Width && u.Height == t.Height)
        {
            Rlgl.UpdateTexture(u.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            if (u.Id != 0) Rlgl.UnloadTexture(u.Id);
            u.Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            u.Width = t.Width;
            u.Height = t.Height;
        }
    }

    private void Sweep()
    {
        _sweep.Clear();
        foreach (var (key, u) in _textures)
            if (!u.Source.TryGetTarget(out var t) || t.IsReleased || _frame - u.LastUsed > UnusedFramesBeforeFree) _sweep.Add(key);
        Unload(_sweep);
    }

    private void Unload(List<int> keys)
    {
        if (keys.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var key in keys)
        {
            if (_textures[key].Id != 0) Rlgl.UnloadTexture(_textures[key].Id);
            _textures.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var u in _textures.Values) if (u.Id != 0) Rlgl.UnloadTexture(u.Id);
        _textures.Clear();
    }
}
