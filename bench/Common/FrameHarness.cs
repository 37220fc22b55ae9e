using System.Diagnostics;
using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Nubiro.FrameHarness;

// The frame-time harnesses' shared part: the window, our frame and a bare raylib frame timed the same
// way, and the last frame's draw list replayed through raylib's own API. CPU time per frame is measured up
// to the GL submission of the batch; the buffer swap (where a software rasteriser does its work) is
// outside the measured span for both loops.

/// <summary>
/// A 1280x720 raylib window with the app's fonts and our draw-list renderer. Dispose frees the renderer
/// and the fonts (their atlases are GL textures) while the window and its GL context are still open, then closes it.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public FontLibrary Fonts { get; }
    public RaylibRenderer Renderer { get; }

    /// <summary>Why no window can be opened here, or null.</summary>
    public static string? DisplayProblem() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "DISPLAY is not set (run under a desktop session or xvfb-run)." : null;

    public BenchWindow(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, title);
        Raylib.SetTargetFPS(0);
        var root = PlatformServices.Resources.Root;
        Fonts = new FontLibrary(Path.Combine(root, "Fonts"), [root]);
        _ = Fonts.Regular;
        Renderer = new RaylibRenderer(Fonts);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}

internal static class FrameTiming
{
    public const int Warmup = 120, Frames = 600;

    /// <summary>
    /// Our frame: the engine frame and the draw-list renderer, <see cref="Frames"/> frames measured after
    /// <see cref="Warmup"/>. Also counts the bytes the measured frames allocated on this thread, in all and in the engine frame alone.
    /// </summary>
    public static (double[] Milliseconds, long Allocated, long AllocatedInEngine) Ours(EngineRuntime runtime, RenderSystem render, RaylibRenderer renderer)
    {
        var ms = new double[Frames];
        long allocated = 0, allocatedInEngine = 0;
        var sw = new Stopwatch();
        for (var f = 0; f < Warmup + Frames; f++)
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.Frame(1.0 / 60);
            var mid = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
            renderer.Execute(render.DrawList);
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            if (f >= Warmup) { ms[f - Warmup] = sw.Elapsed.TotalMilliseconds; allocated += after - before; allocatedInEngine += mid - before; }
        }
        return (ms, allocated, allocatedInEngine);
    }

    /// <summary>A bare raylib frame: clear, then <paramref name="draw"/>'s raylib calls; timed like <see cref="Ours"/>.</summary>
    public static double[] Bare(RlColor clear, Action draw)
    {
        var ms = new double[Frames];
        var sw = new Stopwatch();
        for (var f = 0; f < Warmup + Frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            draw();
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            Raylib.EndDrawing();
            if (f >= Warmup) ms[f - Warmup] = sw.Elapsed.TotalMilliseconds;
        }
        return ms;
    }

    public static double Median(double[] a) { var s = a.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
}

/// <summary>
/// One frame's draw list, copied out, with its textures uploaded straight through raylib, for a bare loop to
/// replay. Dispose (before the window closes) unloads the textures.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = [];

    public DrawCommand[] Commands { get; }
    public DrawVertex[] Vertices { get; }
    public GlyphPlacement[] Glyphs { get; }

    public BareReplay(DrawList list)
    {
        Commands = list.Commands.ToArray();
        Vertices = list.Vertices.ToArray();
        Glyphs = list.Glyphs.ToArray();
        foreach (var c in Commands) if (c.Texture is not null) Upload(c.Texture);
    }

    private unsafe void Upload(Nubiro.Engine.Rendering.Texture2D t)
    {
        if (_textures.ContainsKey(t.Id)) return;
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t.Id] = tex;
    }

    /// <summary>A quad as raylib's own rectangle or texture call: centre, size and turn taken from its corners.</summary>
    public void DrawQuad(in DrawCommand c)
    {
        var v = Vertices.AsSpan(c.Start, 4);
        var col = new RlColor(v[0].Color.R8, v[0].Color.G8, v[0].Color.B8, v[0].Color.A8);
        var w = Vector2.Distance(v[0].Position, v[1].Position);
        var h = Vector2.Distance(v[0].Position, v[3].Position);
        var centre = (v[0].Position + v[2].Position) * 0.5f;
        var angle = MathF.Atan2(v[1].Position.Y - v[0].Position.Y, v[1].Position.X - v[0].Position.X) * 180f / MathF.PI;
        if (c.Texture is null) { Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col); return; }
        var tex = _textures[c.Texture.Id];
        var src = new Rectangle(v[0].Uv.X * tex.Width, v[0].Uv.Y * tex.Height, (v[2].Uv.X - v[0].Uv.X) * tex.Width, (v[2].Uv.Y - v[0].Uv.Y) * tex.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
