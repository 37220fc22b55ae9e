using System.Diagnostics;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.FrameHarness;
using Nubiro.HostGame;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

// Host game figures, in one run at 1280x720:
//  startup  process start -> first drawn frame of the menu scene (loaded directly) and through the loader;
//  frame    the 6x4 puzzle scene through the engine and our renderer against a bare raylib loop drawing the
//           same piece textures, board and box (the last frame's draw list replayed through raylib's API);
//  memory   peak working set and managed heap with all twelve pictures loaded.
// CPU time per frame is measured up to the GL submission of the batch; the buffer swap is outside for both.
const int Frames = FrameTiming.Frames;
var mode = args.Length > 0 ? args[0] : "all";

if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
var window = new BenchWindow("host game bench");
var renderer = window.Renderer;
Log.ConsoleEnabled = false;

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
TextMeasurer.Set(runtime, window.Fonts);
Nubiro.UI.NubiroScenes.Register(runtime.Scenes);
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
    var (ours, allocated, _) = FrameTiming.Ours(runtime, render, renderer);

    // The bare loop: the last frame's quads, replayed through raylib's own API.
    using var replay = new BareReplay(render.DrawList);
    var cmds = replay.Commands;
    var bare = FrameTiming.Bare(new RlColor(140, 204, 242, 255), () =>
    {
        foreach (var c in cmds)
            if (c.Kind == DrawCommandKind.Quad) replay.DrawQuad(c);
    });
    var mo = FrameTiming.Median(ours);
    var mb = FrameTiming.Median(bare);
    Console.WriteLine($"frame: {cmds.Length} commands ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads) in the 6x4 puzzle scene");
    Console.WriteLine($"frame: ours median {mo:0.000} ms CPU (engine frame + draw-list renderer), bare raylib median {mb:0.000} ms, ratio {mo / mb:0.00}");
    Console.WriteLine($"frame: allocated per steady-state frame {(double)allocated / Frames:0.0} bytes");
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

window.Dispose();
return 0;
