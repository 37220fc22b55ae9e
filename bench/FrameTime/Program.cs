using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.FrameHarness;
using Nubiro.Gallery;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

// Frame-time harness: the gallery plus 24 masked, turning sprites at 1280x720, drawn (1) through the
// engine and our renderer and (2) by a bare raylib loop issuing the same primitives, in interleaved rounds
// in one run. The bare loop's arguments are worked out before it is timed. CPU time per frame is measured up
// to the GL submission of the batch; the buffer swap (where a software rasteriser does its work) is outside
// the measured span for both.
if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
var window = new BenchWindow("frame bench");
var fonts = window.Fonts;

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
TextMeasurer.Set(runtime, window.Fonts);
runtime.Scenes.Add("bench", _ => GalleryScenes.BuildGallery(extraSprites: 24));
SceneManager.LoadScene("bench");
var render = RenderSystem.Of(runtime);

// A first stretch of our frames settles the scene; its last frame's list is what the bare loop replays.
FrameTiming.Ours(runtime, render, window.Renderer, warmup: 0, frames: FrameTiming.Warmup);
long allocatedInEngine = 0;
var replay = new BareReplay(render.DrawList, fonts);
var cmds = replay.Commands;
var result = FrameTiming.RunInterleaved(
    warm =>
    {
        var (ms, allocated, inEngine) = FrameTiming.Ours(runtime, render, window.Renderer, warm);
        allocatedInEngine += inEngine;
        return (ms, allocated);
    },
    warm => FrameTiming.Bare(new RlColor(40, 50, 76, 255), replay.Draw, warm));

Console.WriteLine($"commands per frame: {cmds.Length} ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads, {replay.Glyphs.Length} glyphs); bare calls per frame: {replay.CallCount}");
Console.WriteLine(result.Report("gallery frame"));
Console.WriteLine($"allocated per steady-state frame: {(double)result.Allocated / result.FramesMeasured:0.0} bytes ({(double)allocatedInEngine / result.FramesMeasured:0.0} of them in the engine frame)");
replay.Dispose();
window.Dispose();
return 0;
