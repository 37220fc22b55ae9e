using System.Diagnostics;
using System.Numerics;
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.HostGame;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

// Host game figures, in one run at 1280x720:
//  startup  process start -> first drawn frame of the menu scene (loaded directly) and through the loader;
//  frame    the 6x4 puzzle scene through the engine and our renderer against a bare raylib loop drawing the
//           same piece textures, board and box (the last frame's draw list replayed through raylib's API);
//  memory   peak working set and managed heap with all twelve pictures loaded.
// CPU time per frame is measured up to the GL submission of the batch; the buffer swap is outside for both.
const int Warmup = 120, Frames = 600;
var mode = args.Length > 0 ? args[0] : "all";

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("error: DISPLAY is not set (run under xvfb-run)."); return 2; }
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "host game bench");
Raylib.SetTargetFPS(0);
var root = PlatformServices.Resources.Root;
using var fonts = new FontLibrary(Path.Combine(root, "Fonts"), [root]);
_ = fonts.Regular;
TextMeasurer.Current = fonts;
var renderer = new RaylibRenderer(fonts);
Log.ConsoleEnabled = false;

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
runtime.Scenes.Add("boot", _ => new GameObject("Boot").AddComponent<BootStandIn>());
HostGameScenes.Register(runtime.Scenes);
var render = RenderSystem.Of(runtime);

void DrawFrame(double dt)
{
    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    runtime.Frame(dt);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
    renderer.Execute(render.DrawList);
    Raylib.EndDrawing();
}

if (mode is "all" or "startup")
{
    // The menu scene directly: what the process needs before a child sees the pictures.
    SceneManager.LoadScene(HostGameScenes.Menu);
    while (SceneManager.GetActiveScene().Name != HostGameScenes.Menu) DrawFrame(1.0 / 60);
    DrawFrame(1.0 / 60);
    var direct = DateTime.Now - Process.GetCurrentProcess().StartTime;
    Console.WriteLine($"startup: process start to first drawn menu frame (menu loaded directly): {direct.TotalMilliseconds:0} ms");
    // Through the loader, in real time (its waits and fades take 1.75 s by design).
    var t0 = Stopwatch.StartNew();
    var clock = Stopwatch.StartNew();
    SceneManager.LoadScene(HostGameScenes.Loader);
    DrawFrame(1.0 / 60);
    var last = clock.Elapsed.TotalSeconds;
    while (SceneManager.GetActiveScene().Name != HostGameScenes.Menu)
    {
        var now = clock.Elapsed.TotalSeconds;
        DrawFrame(Math.Min(0.1, now - last));
        last = now;
    }
    DrawFrame(1.0 / 60);
    Console.WriteLine($"startup: loader scene start to first drawn menu frame: {t0.Elapsed.TotalMilliseconds:0} ms");
}

if (mode is "all" or "frame")
{
    var data = GameDataManager.Ensure();
    data.iSelectedMode = 2;
    data.iActualPage = 11;
    data.levelImage = HostAssets.Picture(11);
    SceneManager.LoadScene(HostGameScenes.Puzzle);
    var ours = new double[Frames];
    long allocated = 0;
    var sw = new Stopwatch();
    for (var f = 0; f < Warmup + Frames; f++)
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        runtime.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
        renderer.Execute(render.DrawList);
        Rlgl.DrawRenderBatchActive();
        sw.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        if (f >= Warmup) { ours[f - Warmup] = sw.Elapsed.TotalMilliseconds; allocated += after - before; }
    }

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
    foreach (var c in cmds) if (c.Texture is not null) Upload(c.Texture);
    var bare = new double[Frames];
    for (var f = 0; f < Warmup + Frames; f++)
    {
        sw.Restart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(140, 204, 242, 255));
        foreach (var c in cmds)
        {
            if (c.Kind != DrawCommandKind.Quad) continue;
            var v = verts.AsSpan(c.Start, 4);
            var col = new RlColor(v[0].Color.R8, v[0].Color.G8, v[0].Color.B8, v[0].Color.A8);
            var w = Vector2.Distance(v[0].Position, v[1].Position);
            var h = Vector2.Distance(v[0].Position, v[3].Position);
            var centre = (v[0].Position + v[2].Position) * 0.5f;
            var angle = MathF.Atan2(v[1].Position.Y - v[0].Position.Y, v[1].Position.X - v[0].Position.X) * 180f / MathF.PI;
            if (c.Texture is null) { Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col); continue; }
            var tex = textures[c.Texture.Id];
            var src = new Rectangle(v[0].Uv.X * tex.Width, v[0].Uv.Y * tex.Height, (v[2].Uv.X - v[0].Uv.X) * tex.Width, (v[2].Uv.Y - v[0].Uv.Y) * tex.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), angle, col);
        }
        Rlgl.DrawRenderBatchActive();
        sw.Stop();
        Raylib.EndDrawing();
        if (f >= Warmup) bare[f - Warmup] = sw.Elapsed.TotalMilliseconds;
    }
    static double Median(double[] a) { var s = a.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
    var mo = Median(ours);
    var mb = Median(bare);
    Console.WriteLine($"frame: {cmds.Length} commands ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads) in the 6x4 puzzle scene");
    Console.WriteLine($"frame: ours median {mo:0.000} ms CPU (engine frame + draw-list renderer), bare raylib median {mb:0.000} ms, ratio {mo / mb:0.00}");
    Console.WriteLine($"frame: allocated per steady-state frame {(double)allocated / Frames:0.0} bytes");
    foreach (var t in textures.Values) Raylib.UnloadTexture(t);
}

if (mode is "all" or "memory")
{
    var sprites = Enumerable.Range(0, HostAssets.PictureCount).Select(HostAssets.Picture).ToList();
    // Draw each once so the renderer holds all twelve as GPU textures too.
    foreach (var s in sprites)
    {
        render.DrawList.Clear();
        render.DrawList.AddQuad(s.Texture, new Vector2(0, 0), new Vector2(256, 0), new Vector2(256, 192), new Vector2(0, 192), s.Uv, Nubiro.Engine.Rendering.Color.White);
        Raylib.BeginDrawing();
        renderer.Execute(render.DrawList);
        Raylib.EndDrawing();
    }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var p = Process.GetCurrentProcess();
    p.Refresh();
    Console.WriteLine($"memory: {sprites.Count} pictures loaded ({sprites.Sum(s => s.Texture.Pixels.Length) / (1024 * 1024.0):0.0} MB of pixels): managed heap {GC.GetTotalMemory(false) / (1024 * 1024.0):0.0} MB, peak working set {p.PeakWorkingSet64 / (1024 * 1024.0):0.0} MB");
}

renderer.Dispose();
Raylib.CloseWindow();
return 0;
