using System.Diagnostics;
using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Gallery;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

// Frame-time harness: the gallery plus 24 masked, turning sprites at 1280x720, drawn (1) through the
// engine and our renderer and (2) by a bare raylib loop issuing the same primitives, in one run.
// CPU time per frame is measured up to the GL submission of the batch; the buffer swap (where a
// software rasteriser does its work) is outside the measured span for both.
const int Warmup = 120, Frames = 600;

if (X11ProblemText() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "frame bench");
Raylib.SetTargetFPS(0);
var root = PlatformServices.Resources.Root;
using var fonts = new FontLibrary(Path.Combine(root, "Fonts"), [root]);
_ = fonts.Regular;
TextMeasurer.Current = fonts;
var renderer = new RaylibRenderer(fonts);

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
runtime.Scenes.Add("bench", _ => GalleryScenes.BuildGallery(extraSprites: 24));
SceneManager.LoadScene("bench");
var render = RenderSystem.Of(runtime);

var ours = new double[Frames];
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
    if (f >= Warmup) { ours[f - Warmup] = sw.Elapsed.TotalMilliseconds; allocated += after - before; allocatedInEngine += mid - before; }
}

// The same primitives for the bare loop: the last frame's list, replayed through raylib's own API.
var list = render.DrawList;
var textures = new Dictionary<int, Texture2D>();
unsafe Texture2D Upload(Nubiro.Engine.Rendering.Texture2D t)
{
    if (textures.TryGetValue(t.Id, out var tex)) return tex;
    fixed (byte* p = t.Pixels)
    {
        var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        tex = Raylib.LoadTextureFromImage(img);
    }
    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    return textures[t.Id] = tex;
}
var cmds = list.Commands.ToArray();
var verts = list.Vertices.ToArray();
var glyphs = list.Glyphs.ToArray();
foreach (var c in cmds) if (c.Texture is not null) Upload(c.Texture);
var font = fonts.Regular.Font;
var bare = new double[Frames];
for (var f = 0; f < Warmup + Frames; f++)
{
    sw.Restart();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new RlColor(40, 50, 76, 255));
    foreach (var c in cmds)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
            {
                var v = verts.AsSpan(c.Start, 4);
                var col = new RlColor(v[0].Color.R8, v[0].Color.G8, v[0].Color.B8, v[0].Color.A8);
                var w = Vector2.Distance(v[0].Position, v[1].Position);
                var h = Vector2.Distance(v[0].Position, v[3].Position);
                var centre = (v[0].Position + v[2].Position) * 0.5f;
                var angle = MathF.Atan2(v[1].Position.Y - v[0].Position.Y, v[1].Position.X - v[0].Position.X) * 180f / MathF.PI;
                if (c.Texture is null) { Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col); break; }
                var tex = textures[c.Texture.Id];
                var src = new Rectangle(v[0].Uv.X * tex.Width, v[0].Uv.Y * tex.Height, (v[2].Uv.X - v[0].Uv.X) * tex.Width, (v[2].Uv.Y - v[0].Uv.Y) * tex.Height);
                Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col);
                break;
            }
            case DrawCommandKind.Triangles:
                for (var i = c.Start; i < c.Start + c.Count; i += 3)
                    Raylib.DrawTriangle(verts[i].Position, verts[i + 2].Position, verts[i + 1].Position, new RlColor(verts[i].Color.R8, verts[i].Color.G8, verts[i].Color.B8, verts[i].Color.A8));
                break;
            case DrawCommandKind.Glyphs:
            {
                var col = new RlColor(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8);
                var size = c.FontSize * fonts.Regular.PixelHeightPerEm;
                for (var i = c.Start; i < c.Start + c.Count; i++)
                    if (glyphs[i].Codepoint > 32) Raylib.DrawTextCodepoint(font, glyphs[i].Codepoint, glyphs[i].Position, size, col);
                break;
            }
            case DrawCommandKind.PushClip:
                Raylib.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)c.Clip.Width, (int)c.Clip.Height);
                break;
            case DrawCommandKind.PopClip:
                Raylib.EndScissorMode();
                break;
        }
    }
    Rlgl.DrawRenderBatchActive();
    sw.Stop();
    Raylib.EndDrawing();
    if (f >= Warmup) bare[f - Warmup] = sw.Elapsed.TotalMilliseconds;
}

static double Median(double[] a) { var s = a.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
var mo = Median(ours);
var mb = Median(bare);
Console.WriteLine($"commands per frame: {cmds.Length} ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads, {glyphs.Length} glyphs)");
Console.WriteLine($"ours: median {mo:0.000} ms CPU per frame (engine frame + draw-list renderer)");
Console.WriteLine($"bare: median {mb:0.000} ms CPU per frame (raylib calls only)");
Console.WriteLine($"ratio: {mo / mb:0.00}");
Console.WriteLine($"allocated per steady-state frame: {(double)allocated / Frames:0.0} bytes ({(double)allocatedInEngine / Frames:0.0} of them in the engine frame)");
foreach (var t in textures.Values) Raylib.UnloadTexture(t);
renderer.Dispose();
// The font atlases are GL textures: they must go while the window (and its GL context) is still open.
fonts.Dispose();
Raylib.CloseWindow();
return 0;

static string? X11ProblemText() =>
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "DISPLAY is not set (run under a desktop session or xvfb-run)." : null;
