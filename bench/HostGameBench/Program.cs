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
// Start-up, the kit's boot and memory are measured on the real app's road, as whole processes, by bench/UserRoad.
// `journey`: the same measure for every screen the journeys pass through (JourneyFrames.cs); `phases`: where each
// such screen's engine frame goes, step by step (JourneyPhases.cs).
if (args is ["phases", .. var phaseArgs]) return Nubiro.HostGameBench.JourneyPhases.Run(phaseArgs);
if (args is ["journey", .. var journeyArgs]) return Nubiro.HostGameBench.JourneyFrames.Run(journeyArgs);
if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
var window = new BenchWindow("host game bench");
var renderer = window.Renderer;
Log.ConsoleEnabled = false;

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
TextMeasurer.Set(runtime, window.Fonts);
Nubiro.Kit.NubiroKit.RegisterScenes(runtime.Scenes);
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
