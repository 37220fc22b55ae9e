using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.FrameHarness;
using Nubiro.Gallery;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

// Frame-time harness: the gallery plus 24 masked, turning sprites at 1280x720, drawn (1) through the
// engine and our renderer and (2) by a bare raylib loop issuing the same primitives, in one run.
// CPU time per frame is measured up to the GL submission of the batch; the buffer swap (where a
// software rasteriser does its work) is outside the measured span for both.
const int Frames = FrameTiming.Frames;

if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
var window = new BenchWindow("frame bench");
var fonts = window.Fonts;

var runtime = new EngineRuntime(1);
runtime.MakeCurrent();
TextMeasurer.Set(runtime, window.Fonts);
runtime.Scenes.Add("bench", _ => GalleryScenes.BuildGallery(extraSprites: 24));
SceneManager.LoadScene("bench");
var render = RenderSystem.Of(runtime);

var (ours, allocated, allocatedInEngine) = FrameTiming.Ours(runtime, render, window.Renderer);

// The same primitives for the bare loop: the last frame's list, replayed through raylib's own API.
var replay = new BareReplay(render.DrawList);
var cmds = replay.Commands;
var verts = replay.Vertices;
var glyphs = replay.Glyphs;
var font = fonts.Regular.Font;
var bare = FrameTiming.Bare(new RlColor(40, 50, 76, 255), () =>
{
    foreach (var c in cmds)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
                replay.DrawQuad(c);
                break;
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
});

var mo = FrameTiming.Median(ours);
var mb = FrameTiming.Median(bare);
Console.WriteLine($"commands per frame: {cmds.Length} ({cmds.Count(c => c.Kind == DrawCommandKind.Quad)} quads, {glyphs.Length} glyphs)");
Console.WriteLine($"ours: median {mo:0.000} ms CPU per frame (engine frame + draw-list renderer)");
Console.WriteLine($"bare: median {mb:0.000} ms CPU per frame (raylib calls only)");
Console.WriteLine($"ratio: {mo / mb:0.00}");
Console.WriteLine($"allocated per steady-state frame: {(double)allocated / Frames:0.0} bytes ({(double)allocatedInEngine / Frames:0.0} of them in the engine frame)");
replay.Dispose();
window.Dispose();
return 0;
