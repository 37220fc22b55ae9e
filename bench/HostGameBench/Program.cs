using System.Diagnostics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.FrameHarness;
using Nubiro.HostGame;
using Nubiro.HostGame.Data;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

// The host game's puzzle frame at 1280x720: the 6x4 puzzle scene through the engine and our renderer against a
// bare raylib loop drawing the same piece textures, board and box (a frame's draw list replayed through raylib's
// API, its arguments worked out before timing), in interleaved rounds in one run. CPU time per frame is measured
// up to the GL submission of the batch; the buffer swap is outside for both.
// Start-up and memory are measured on the real app's road by bench/UserRoad. With the argument "kitboot" it
// measures the kit's boot instead (below).
if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
var window = new BenchWindow("host game bench");
var renderer = window.Renderer;
Log.ConsoleEnabled = false;

if (args is ["kitboot"])
{
    // The kit's boot (scene 0: splash, boot chain, new family's road) to the first drawn menu frame, against the
    // local backend started here on a free loopback port, in a throw-away data folder; then the same figure
    // without the kit (the loader started directly), and the longest frame while the kit boots.
    var folder = Path.Combine(Path.GetTempPath(), "nubiro-kitboot-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(folder);
    var platformBefore = Nubiro.Engine.Platform.PlatformServices.Current.Options;
    Nubiro.Engine.Platform.PlatformServices.Reset(Nubiro.Engine.Platform.PlatformOptions.ForTests(folder));
    var server = await Nubiro.Backend.BackendServer.StartAsync(new Nubiro.Backend.BackendOptions
    {
        Address = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder, "backend.db"), PasswordHashIterations = 1000,
    });
    var settings = Nubiro.UI.NubiroSettings.Load()!;
    settings.LocalBackendAddress = server.BaseAddress.ToString().TrimEnd('/');
    double RunToMenu(EngineRuntime rt, out double longestFrameMs, out int slowFrames)
    {
        var rtRender = RenderSystem.Of(rt);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        longestFrameMs = 0;
        slowFrames = 0;
        var menuFrames = 0;
        while (menuFrames < 2 && clock.Elapsed.TotalSeconds < 60)
        {
            var now = clock.Elapsed.TotalSeconds;
            var cpu = Stopwatch.StartNew();
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            rt.Frame(Math.Min(0.1, now - last));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(rtRender.ClearColor.R8, rtRender.ClearColor.G8, rtRender.ClearColor.B8, (byte)255));
            renderer.Execute(rtRender.DrawList);
            var ms = cpu.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            last = now;
            longestFrameMs = Math.Max(longestFrameMs, ms);
            if (ms > 50) { slowFrames++; Console.WriteLine($"kitboot:   slow frame {rt.FrameCount} at {now:0.00} s in {SceneManager.GetActiveScene().Name}: {ms:0.0} ms"); }
            if (SceneManager.GetActiveScene().Name == HostGameScenes.Menu) menuFrames++;
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    var kitRuntime = new EngineRuntime(1);
    kitRuntime.MakeCurrent();
    TextMeasurer.Set(kitRuntime, window.Fonts);
    Nubiro.UI.NubiroSetupController.UseSettings(settings);
    Nubiro.UI.NubiroScenes.Register(kitRuntime.Scenes);
    HostGameScenes.Register(kitRuntime.Scenes);
    SceneManager.LoadScene(0);
    var withKit = RunToMenu(kitRuntime, out var longest, out var slow);
    kitRuntime.Release();

    var bareRuntime = new EngineRuntime(1);
    bareRuntime.MakeCurrent();
    TextMeasurer.Set(bareRuntime, window.Fonts);
    Nubiro.UI.NubiroScenes.RegisterWithoutKit(bareRuntime.Scenes);
    HostGameScenes.Register(bareRuntime.Scenes);
    SceneManager.LoadScene(0);
    var withoutKit = RunToMenu(bareRuntime, out var longestBare, out _);
    bareRuntime.Release();

    Console.WriteLine($"kitboot: boot scene start to first drawn menu frame with the kit {withKit:0} ms, without the kit {withoutKit:0} ms, ratio {withKit / withoutKit:0.00}");
    Console.WriteLine($"kitboot: longest frame while the kit boots {longest:0.0} ms CPU ({slow} frames over 50 ms); without the kit {longestBare:0.0} ms");
    await server.DisposeAsync();
    Nubiro.Engine.Platform.PlatformServices.Reset(platformBefore);
    try { Directory.Delete(folder, true); } catch (IOException) { }
    window.Dispose();
    return 0;
}

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
TextMeasurer.Set(runtime, window.Fonts);
Nubiro.UI.NubiroScenes.Register(runtime.Scenes);
HostGameScenes.Register(runtime.Scenes);
var render = RenderSystem.Of(runtime);

var data = GameDataManager.Ensure();
data.iSelectedMode = 2;
data.iActualPage = 11;
data.levelImage = HostAssets.Picture(11);
SceneManager.LoadScene(HostGameScenes.Puzzle);
FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: FrameTiming.Warmup);

// The bare loop: the settled frame's quads, replayed through raylib's own API.
var replay = new BareReplay(render.DrawList, quadsOnly: true);
var cmds = replay.Commands;
var result = FrameTiming.RunInterleaved(
    warm =>
    {
        var (ms, allocated, _) = FrameTiming.Ours(runtime, render, renderer, warm);
        return (ms, allocated);
    },
    warm => FrameTiming.Bare(new RlColor(140, 204, 242, 255), replay.Draw, warm));
Console.WriteLine($"puzzle frame: {cmds.Length} commands ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads) in the 6x4 puzzle scene; bare calls per frame: {replay.CallCount}");
Console.WriteLine(result.Report("puzzle frame"));
Console.WriteLine($"puzzle frame: allocated per steady-state frame {(double)result.Allocated / result.FramesMeasured:0.0} bytes");
replay.Dispose();
window.Dispose();
return 0;
