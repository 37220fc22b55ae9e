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
    public const int Warmup = 120, Frames = 300, Rounds = 6;

    /// <summary>
    /// Our frame: the engine frame and the draw-list renderer, <paramref name="frames"/> frames measured after
    /// <paramref name="warmup"/>. Also counts the bytes the measured frames allocated on this thread, in all and in the engine frame alone.
    /// </summary>
    public static (double[] Milliseconds, long Allocated, long AllocatedInEngine) Ours(EngineRuntime runtime, RenderSystem render, RaylibRenderer renderer, int warmup = Warmup, int frames = Frames)
    {
        var ms = new double[frames];
        long allocated = 0, allocatedInEngine = 0;
        var sw = new Stopwatch();
        for (var f = 0; f < warmup + frames; f++)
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
            if (f >= warmup) { ms[f - warmup] = sw.Elapsed.TotalMilliseconds; allocated += after - before; allocatedInEngine += mid - before; }
        }
        return (ms, allocated, allocatedInEngine);
    }

    /// <summary>A bare raylib frame: clear, then <paramref name="draw"/>'s raylib calls; timed like <see cref="Ours"/>.</summary>
    public static double[] Bare(RlColor clear, Action draw, int warmup = Warmup, int frames = Frames)
    {
        var ms = new double[frames];
        var sw = new Stopwatch();
        for (var f = 0; f < warmup + frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            draw();
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            Raylib.EndDrawing();
            if (f >= warmup) ms[f - warmup] = sw.Elapsed.TotalMilliseconds;
        }
        return ms;
    }

    /// <summary>
    /// Both loops in <see cref="Rounds"/> interleaved rounds (ours then bare, then bare then ours, ...), so that a
    /// change of the shared machine's speed hits both; the first round of each also warms up.
    /// </summary>
    public static Interleaved RunInterleaved(Func<int, (double[] Ms, long Allocated)> ours, Func<int, double[]> bare)
    {
        var result = new Interleaved();
        for (var r = 0; r < Rounds; r++)
        {
            var warm = r == 0 ? Warmup : 30;
            double o, b;
            if (r % 2 == 0)
            {
                var (ms, alloc) = ours(warm);
                o = Median(ms);
                result.Allocated += alloc;
                b = Median(bare(warm));
            }
            else
            {
                b = Median(bare(warm));
                var (ms, alloc) = ours(warm);
                o = Median(ms);
                result.Allocated += alloc;
            }
            result.Ours.Add(o);
            result.Bare.Add(b);
        }
        return result;
    }

    public sealed class Interleaved
    {
        public List<double> Ours { get; } = [];
        public List<double> Bare { get; } = [];
        public long Allocated { get; set; }
        public IEnumerable<double> Ratios => Ours.Zip(Bare, (o, b) => o / b);
        public double MedianRatio => Median(Ratios.ToArray());
        public long FramesMeasured => (long)Ours.Count * Frames;

        public string Report(string what)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var ratios = Ratios.ToArray();
            var lines = new System.Text.StringBuilder();
            lines.AppendLine(string.Create(inv, $"{what}: {Ours.Count} interleaved rounds of {Frames} frames each"));
            for (var i = 0; i < Ours.Count; i++)
                lines.AppendLine(string.Create(inv, $"{what}: round {i + 1}: ours median {Ours[i]:0.000} ms, bare median {Bare[i]:0.000} ms, ratio {ratios[i]:0.00}"));
            lines.AppendLine(string.Create(inv, $"{what}: ours {Median(Ours.ToArray()):0.000} ms, bare {Median(Bare.ToArray()):0.000} ms (medians of the rounds' medians)"));
            lines.Append(string.Create(inv, $"{what}: ratio ours/bare: median of the rounds {MedianRatio:0.00}, spread {ratios.Min():0.00}-{ratios.Max():0.00}"));
            return lines.ToString();
        }
    }

    public static double Median(double[] a)
    {
        var s = a.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

/// <summary>
/// One frame's draw list, copied out, with its textures uploaded straight through raylib, for a bare loop to
/// replay. Every call's arguments (rectangles, angles, colours, glyph sizes) are worked out here, once, so the
/// timed loop does nothing but call raylib. Dispose (before the window closes) unloads the textures.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    private enum CallKind { Rectangle, Texture, Triangle, Glyph, BeginClip, EndClip }

    private readonly struct Call
    {
        public CallKind Kind { get; init; }
        public Texture2D Texture { get; init; }
        public Rectangle Source { get; init; }
        public Rectangle Dest { get; init; }
        public Vector2 Origin { get; init; }
        public float Angle { get; init; }
        public RlColor Color { get; init; }
        public Vector2 A { get; init; }
        public Vector2 B { get; init; }
        public Vector2 C { get; init; }
        public int Codepoint { get; init; }
        public float Size { get; init; }
        public int X { get; init; }
        public int Y { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
    }

    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Call[] _calls;
    private readonly Font _font;

    public DrawCommand[] Commands { get; }
    public DrawVertex[] Vertices { get; }
    public GlyphPlacement[] Glyphs { get; }

    /// <summary>The list's quads (and, with a font, its triangles, glyphs and clips) as raylib's own calls.</summary>
    public BareReplay(DrawList list, FontFace? font = null, bool quadsOnly = false)
    {
        Commands = list.Commands.ToArray();
        Vertices = list.Vertices.ToArray();
        Glyphs = list.Glyphs.ToArray();
        foreach (var c in Commands) if (c.Texture is not null) Upload(c.Texture);
        if (font is not null) _font = font.Font;
        var calls = new List<Call>();
        foreach (var c in Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    calls.Add(QuadCall(c));
                    break;
                case DrawCommandKind.Triangles when !quadsOnly:
                    for (var i = c.Start; i < c.Start + c.Count; i += 3)
                        calls.Add(new Call { Kind = CallKind.Triangle, A = Vertices[i].Position, B = Vertices[i + 2].Position, C = Vertices[i + 1].Position, Color = Rl(Vertices[i].Color) });
                    break;
                case DrawCommandKind.Glyphs when !quadsOnly && font is not null:
                {
                    var size = c.FontSize * font.PixelHeightPerEm;
                    for (var i = c.Start; i < c.Start + c.Count; i++)
                        if (Glyphs[i].Codepoint > 32)
                            calls.Add(new Call { Kind = CallKind.Glyph, Codepoint = Glyphs[i].Codepoint, A = Glyphs[i].Position, Size = size, Color = Rl(c.Color) });
                    break;
                }
                case DrawCommandKind.PushClip when !quadsOnly:
                    calls.Add(new Call { Kind = CallKind.BeginClip, X = (int)c.Clip.X, Y = (int)c.Clip.Y, Width = (int)c.Clip.Width, Height = (int)c.Clip.Height });
                    break;
                case DrawCommandKind.PopClip when !quadsOnly:
                    calls.Add(new Call { Kind = CallKind.EndClip });
                    break;
            }
        }
        _calls = [.. calls];
    }

    public int CallCount => _calls.Length;

    private static RlColor Rl(Nubiro.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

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
    private Call QuadCall(in DrawCommand c)
    {
        var v = Vertices.AsSpan(c.Start, 4);
        var col = Rl(v[0].Color);
        var w = Vector2.Distance(v[0].Position, v[1].Position);
        var h = Vector2.Distance(v[0].Position, v[3].Position);
        var centre = (v[0].Position + v[2].Position) * 0.5f;
        var angle = MathF.Atan2(v[1].Position.Y - v[0].Position.Y, v[1].Position.X - v[0].Position.X) * 180f / MathF.PI;
        var dest = new Rectangle(centre.X, centre.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        if (c.Texture is null) return new Call { Kind = CallKind.Rectangle, Dest = dest, Origin = origin, Angle = angle, Color = col };
        var tex = _textures[c.Texture.Id];
        var src = new Rectangle(v[0].Uv.X * tex.Width, v[0].Uv.Y * tex.Height, (v[2].Uv.X - v[0].Uv.X) * tex.Width, (v[2].Uv.Y - v[0].Uv.Y) * tex.Height);
        return new Call { Kind = CallKind.Texture, Texture = tex, Source = src, Dest = dest, Origin = origin, Angle = angle, Color = col };
    }

    /// <summary>The frame's raylib calls, nothing else.</summary>
    public void Draw()
    {
        var calls = _calls;
        for (var i = 0; i < calls.Length; i++)
        {
            ref readonly var c = ref calls[i];
            switch (c.Kind)
            {
                case CallKind.Rectangle: Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Angle, c.Color); break;
                case CallKind.Texture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Angle, c.Color); break;
                case CallKind.Triangle: Raylib.DrawTriangle(c.A, c.B, c.C, c.Color); break;
                case CallKind.Glyph: Raylib.DrawTextCodepoint(_font, c.Codepoint, c.A, c.Size, c.Color); break;
                case CallKind.BeginClip: Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height); break;
                case CallKind.EndClip: Raylib.EndScissorMode(); break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
