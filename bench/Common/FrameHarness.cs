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
    public const int Warmup = 120, Frames = 300, Rounds = 8;

    /// <summary>
    /// Our frame: the engine frame and the draw-list renderer, <paramref name="frames"/> frames measured after
    /// <paramref name="warmup"/>. Also counts the bytes the measured frames allocated on this thread, in all and in the engine frame alone;
    /// with <paramref name="engineMs"/> (as long as the frames) also the engine frame's part of each frame's time.
    /// </summary>
    public static (double[] Milliseconds, long Allocated, long AllocatedInEngine) Ours(EngineRuntime runtime, RenderSystem render, RaylibRenderer renderer, int warmup = Warmup, int frames = Frames, double[]? engineMs = null)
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
            var engine = sw.Elapsed.TotalMilliseconds;
            var mid = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
            renderer.Execute(render.DrawList);
            Rlgl.DrawRenderBatchActive();
            sw.Stop();
            var after = GC.GetAllocatedBytesForCurrentThread();
            Raylib.EndDrawing();
            if (f >= warmup)
            {
                ms[f - warmup] = sw.Elapsed.TotalMilliseconds;
                if (engineMs is not null) engineMs[f - warmup] = engine;
                allocated += after - before;
                allocatedInEngine += mid - before;
            }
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
    /// change of the shared machine's speed hits both; the first round of each also warms up. Each round keeps
    /// both loops' median and 99th percentile.
    /// </summary>
    public static Interleaved RunInterleaved(Func<int, (double[] Ms, long Allocated)> ours, Func<int, double[]> bare)
    {
        var result = new Interleaved();
        for (var r = 0; r < Rounds; r++)
        {
            var warm = r == 0 ? Warmup : 30;
            double[] o, b;
            if (r % 2 == 0)
            {
                var (ms, alloc) = ours(warm);
                o = ms;
                result.Allocated += alloc;
                b = bare(warm);
            }
            else
            {
                b = bare(warm);
                var (ms, alloc) = ours(warm);
                o = ms;
                result.Allocated += alloc;
            }
            result.Ours.Add(Median(o));
            result.Bare.Add(Median(b));
            result.OursP99.Add(Percentile(o, 0.99));
            result.BareP99.Add(Percentile(b, 0.99));
        }
        return result;
    }

    public sealed class Interleaved
    {
        public List<double> Ours { get; } = [];
        public List<double> Bare { get; } = [];
        /// <summary>Each round's 99th percentile of the frame times.</summary>
        public List<double> OursP99 { get; } = [];
        public List<double> BareP99 { get; } = [];
        public long Allocated { get; set; }
        public IEnumerable<double> Ratios => Ours.Zip(Bare, (o, b) => o / b);
        public IEnumerable<double> P99Ratios => OursP99.Zip(BareP99, (o, b) => o / b);
        public double MedianRatio => Median(Ratios.ToArray());
        public double MedianP99Ratio => Median(P99Ratios.ToArray());
        public double OursMedian => Median(Ours.ToArray());
        public double BareMedian => Median(Bare.ToArray());
        public double OursP99Median => Median(OursP99.ToArray());
        public double BareP99Median => Median(BareP99.ToArray());
        public long FramesMeasured => (long)Ours.Count * Frames;
        public double AllocatedPerFrame => (double)Allocated / FramesMeasured;

        public string Report(string what)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            var ratios = Ratios.ToArray();
            var p99 = P99Ratios.ToArray();
            var lines = new System.Text.StringBuilder();
            lines.AppendLine(string.Create(inv, $"{what}: {Ours.Count} interleaved rounds of {Frames} frames each"));
            for (var i = 0; i < Ours.Count; i++)
                lines.AppendLine(string.Create(inv, $"{what}: round {i + 1}: ours median {Ours[i]:0.000} ms, bare median {Bare[i]:0.000} ms, ratio {ratios[i]:0.00}; ours p99 {OursP99[i]:0.000} ms, bare p99 {BareP99[i]:0.000} ms, ratio {p99[i]:0.00}"));
            lines.AppendLine(string.Create(inv, $"{what}: ours {OursMedian:0.000} ms, bare {BareMedian:0.000} ms (medians of the rounds' medians)"));
            lines.AppendLine(string.Create(inv, $"{what}: ratio ours/bare: median of the rounds {MedianRatio:0.00}, spread {ratios.Min():0.00}-{ratios.Max():0.00}"));
            lines.Append(string.Create(inv, $"{what}: p99: ours {OursP99Median:0.000} ms, bare {BareP99Median:0.000} ms (medians of the rounds' p99); ratio: median of the rounds {MedianP99Ratio:0.00}, spread {p99.Min():0.00}-{p99.Max():0.00}"));
            return lines.ToString();
        }
    }

    /// <summary>The nearest-rank percentile (0.99: the frame time that 99 % of the frames do not exceed).</summary>
    public static double Percentile(double[] a, double p)
    {
        var s = a.OrderBy(x => x).ToArray();
        var rank = (int)Math.Ceiling(p * s.Length);
        return s[Math.Clamp(rank - 1, 0, s.Length - 1)];
    }

    public static double Median(double[] a)
    {
        var s = a.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

/// <summary>
/// One frame's draw list, copied out, with its textures uploaded straight through raylib, for a bare loop to
/// replay. Every call's arguments (rectangles, angles, colours, glyph rectangles in the atlas, clip rectangles) are
/// worked out here, once, so the timed loop does nothing but call raylib: a quad is one <c>DrawRectanglePro</c> or
/// <c>DrawTexturePro</c>; a glyph one <c>DrawTexturePro</c> from the atlas of the face its command names (regular
/// or bold), which is what <c>DrawTextCodepoint</c> does after its glyph look-up; a solid triangle one
/// <c>DrawTriangle</c>; a textured triangle list rlgl's begin, vertices and end (raylib has no higher call for it);
/// a clip one scissor call with the nested rectangle already intersected. Dispose (before the window closes)
/// unloads the textures.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    private enum CallKind { Rectangle, Texture, Triangle, TexturedTriangles, BeginClip, EndClip }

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
        public int Start { get; init; }
        public int Count { get; init; }
        public int X { get; init; }
        public int Y { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
    }

    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Call[] _calls;

    public DrawCommand[] Commands { get; }
    public DrawVertex[] Vertices { get; }
    public GlyphPlacement[] Glyphs { get; }

    /// <summary>The glyph commands' fonts as they name them: "id regular" or "id bold", with the count of glyph runs.</summary>
    public IReadOnlyDictionary<string, int> FontsNamed => _fontsNamed;
    private readonly SortedDictionary<string, int> _fontsNamed = new(StringComparer.Ordinal);

    /// <summary>
    /// The list's quads and, unless <paramref name="quadsOnly"/>, its triangles and clips, and with
    /// <paramref name="fonts"/> its glyphs, as raylib's own calls.
    /// </summary>
    public BareReplay(DrawList list, FontLibrary? fonts = null, bool quadsOnly = false)
    {
        Commands = list.Commands.ToArray();
        Vertices = list.Vertices.ToArray();
        Glyphs = list.Glyphs.ToArray();
        foreach (var c in Commands) if (c.Texture is not null) Upload(c.Texture);
        var calls = new List<Call>();
        var clips = new Stack<Rect>();
        foreach (var c in Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    calls.Add(QuadCall(c));
                    break;
                case DrawCommandKind.Triangles when !quadsOnly && c.Texture is null:
                    for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                        calls.Add(new Call { Kind = CallKind.Triangle, A = Vertices[i].Position, B = Vertices[i + 2].Position, C = Vertices[i + 1].Position, Color = Rl(Vertices[i].Color) });
                    break;
                case DrawCommandKind.Triangles when !quadsOnly:
                    calls.Add(new Call { Kind = CallKind.TexturedTriangles, Texture = _textures[c.Texture!.Id], Start = c.Start, Count = c.Count });
                    break;
                case DrawCommandKind.Glyphs when !quadsOnly && fonts is not null:
                {
                    var bold = (c.FontStyle & FontStyle.Bold) != 0;
                    var named = (c.FontId ?? "(none)") + (bold ? " bold" : " regular");
                    _fontsNamed[named] = _fontsNamed.GetValueOrDefault(named) + 1;
                    // The app has one family; a command naming another font is drawn (by ours too) in this one.
                    var face = fonts.Face(c.FontStyle);
                    var atlas = face.Font.Texture;
                    var col = Rl(c.Color);
                    for (var i = c.Start; i < c.Start + c.Count; i++)
                    {
                        if (Glyphs[i].Codepoint <= 0x20) continue;
                        if (!face.GlyphRects(Glyphs[i].Codepoint, Glyphs[i].Position, c.FontSize, out var dest, out var src)) continue;
                        calls.Add(new Call { Kind = CallKind.Texture, Texture = atlas, Source = src, Dest = dest, Color = col });
                    }
                    break;
                }
                case DrawCommandKind.PushClip when !quadsOnly:
                {
                    var clip = clips.Count > 0 ? Rect.Intersect(clips.Peek(), c.Clip) : c.Clip;
                    clips.Push(clip);
                    calls.Add(ClipCall(clip));
                    break;
                }
                case DrawCommandKind.PopClip when !quadsOnly && clips.Count > 0:
                    clips.Pop();
                    calls.Add(clips.Count > 0 ? ClipCall(clips.Peek()) : new Call { Kind = CallKind.EndClip });
                    break;
            }
        }
        if (clips.Count > 0) calls.Add(new Call { Kind = CallKind.EndClip });
        _calls = [.. calls];
    }

    public int CallCount => _calls.Length;

    /// <summary>How many commands of a kind the list holds.</summary>
    public int CountOf(DrawCommandKind kind) => Commands.Count(c => c.Kind == kind);

    private static RlColor Rl(Nubiro.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Call ClipCall(Rect r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        return new Call { Kind = CallKind.BeginClip, X = x, Y = y, Width = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Height = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y) };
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
        Raylib.SetTextureFilter(tex, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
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
                case CallKind.TexturedTriangles: TexturedTriangles(c.Texture.Id, Vertices.AsSpan(c.Start, c.Count)); break;
                case CallKind.BeginClip: Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height); break;
                case CallKind.EndClip: Raylib.EndScissorMode(); break;
            }
        }
    }

    private static void TexturedTriangles(uint texture, ReadOnlySpan<DrawVertex> v)
    {
        Rlgl.CheckRenderBatchLimit(v.Length);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var i = 0; i < v.Length; i++)
        {
            var col = v[i].Color;
            Rlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
            Rlgl.TexCoord2f(v[i].Uv.X, v[i].Uv.Y);
            Rlgl.Vertex2f(v[i].Position.X, v[i].Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
