/*
 * Times four ways of handling one screen's draw list and prints each as a median and as a ratio to
 * the bare replay. Run takes the replay and a copy of the list before any timed frame, then lets
 * the four variants take turns in every round, all through the same clear, flush and swap. Only
 * the variant at index 2 advances the engine, which is why the others work from data taken
 * beforehand. WorkOnly is the fourth variant: it walks the copy and makes the look-ups but draws
 * nothing.
 */
using System.Diagnostics;
using System.Globalization;
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.FrameHarness;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.HostGameBench;

/// <summary>
/// `journey --renderer-parts`: where the renderer's part of a screen's frame goes, against the bare replay. One
/// settled list, in interleaved rounds of 300 frames each, timed from the clear to the batch's GL submission: the
/// bare replay of it; our renderer drawing that same list; our renderer drawing the list of each new engine frame
/// (the engine frame outside the span); and the renderer's C# work over the list without a native call.
/// </summary>
internal static class RendererParts
{
    /// <summary>
    /// Eight rounds over four variants put each variant in each place of the running order twice; a
    /// round count that is not a multiple of four would lose that balance.
    /// </summary>
    private const int Rounds = 8, Frames = 300, Warmup = 30;

    public static void Run(BenchWindow window, JourneyFrames.JourneyScreen screen, System.Reflection.Assembly[] assemblies, string dataFolder)
    {
        var (runtime, render, renderer) = JourneyFrames.Open(window, screen, assemblies, dataFolder);
        try
        {
            var list = render.DrawList;
            var replay = new BareReplay(list, window.Fonts);
            var clear = new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255);
            // A copy of the settled list that no engine frame rewrites.
            if (Environment.GetEnvironmentVariable("NUBIRO_DUMP_LIST") is not null)
                foreach (var c in list.Commands)
                {
                    // Vertices are read for quads only; other kinds get an empty span, which their
                    // branch of the output does not touch.
                    var v = c.Kind is DrawCommandKind.Quad ? list.VerticesOf(c) : default;
                    Console.WriteLine(c.Kind is DrawCommandKind.Quad
                        ? string.Create(CultureInfo.InvariantCulture, $"quad {c.Texture?.Name} {c.Texture?.Width}x{c.Texture?.Height} ({v[0].Position.X:0.#},{v[0].Position.Y:0.#})-({v[2].Position.X:0.#},{v[2].Position.Y:0.#}) a={v[0].Color.A8} inv={list.IsInvisible(c)}")
                        : $"{c.Kind} {c.Clip} {c.Count}");
                }
            // Needed because render.DrawList is what runtime.Frame fills: without the copy, the
            // variants at index 1 and 3 would work on whatever the last engine frame left there.
            var kept = new DrawList();
            kept.Append(list);
            string[] names = ["bare replay", "ours, the same list", "ours, each frame's list", "ours, C# work only"];
            var medians = names.Select(_ => new List<double>()).ToArray();
            // Reused by every variant and round. Each pass overwrites all 300 slots, since frame
            // 30 goes to slot 0 and frame 329 to slot 299.
            var ms = new double[Frames];
            var sw = new Stopwatch();
            for (var r = 0; r < Rounds; r++)
            {
                for (var k0 = 0; k0 < names.Length; k0++)
                {
                    // Shifts the starting variant by one each round: round 0 runs 0, 1, 2, 3 and
                    // round 1 runs 1, 2, 3, 0. No variant always follows the same start-of-round
                    // conditions.
                    var k = (k0 + r) % names.Length;
                    for (var f = 0; f < Warmup + Frames; f++)
                    {
                        // The engine frame runs before the stopwatch restarts, so only the drawing
                        // of its list is timed.
                        if (k == 2)
                        {
                            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                            runtime.Frame(1.0 / 60);
                        }
                        sw.Restart();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(clear);
                        switch (k)
                        {
                            case 0: replay.Draw(); break;
                            case 1: renderer.Execute(kept); break;
                            case 2: renderer.Execute(render.DrawList); break;
                            case 3: WorkOnly(renderer, window.Fonts, kept); break;
                        }
                        // Submits the quads still waiting in raylib's batch before the clock
                        // stops; otherwise their cost would fall into EndDrawing, outside the
                        // span.
                        Rlgl.DrawRenderBatchActive();
                        sw.Stop();
                        Raylib.EndDrawing();
                        if (f >= Warmup) ms[f - Warmup] = sw.Elapsed.TotalMilliseconds;
                    }
                    medians[k].Add(FrameTiming.Median(ms));
                }
            }
            var inv = CultureInfo.InvariantCulture;
            var bare = medians[0];
            for (var k = 0; k < names.Length; k++)
            {
                // Each round adds one median per variant, so index i means the same round in both
                // lists. Medians of 230 us and 200 us in one round give 1.150, and slow drift of
                // the machine between rounds largely cancels out. The bare replay's own row is
                // 1.000 throughout.
                var ratios = bare.Select((b, i) => medians[k][i] / b).ToArray();
                Console.WriteLine(string.Create(inv,
                    $"{screen.Name}: {names[k]}: {FrameTiming.Median([.. medians[k]]) * 1000:0.0} us, against the bare replay {FrameTiming.Median(ratios):0.000} ({ratios.Min():0.000}-{ratios.Max():0.000})"));
            }
            replay.Dispose();
        }
        finally
        {
            runtime.Release();
            renderer.Dispose();
        }
    
    }

    /// <summary>
    /// Takes the sum of each WorkOnly call, so the look-up results are used and the JIT cannot drop
    /// the arithmetic as dead.
    /// </summary>
    private static float _sink;

    /// <summary>The renderer's per-command C# work (the checks, the texture and glyph look-ups), no native call.</summary>
    private static void WorkOnly(RaylibRenderer renderer, FontLibrary fonts, DrawList list)
    {
        var commands = list.Commands;
        // The walk starts at this index, so commands before it cost nothing here.
        var first = list.FirstUncovered(Screen.Width, Screen.Height);
        float sink = 0;
        for (var i = first; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (list.IsInvisible(c)) continue;
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                {
                    var tex = renderer.TextureId(c.Texture, out var width, out var height);
                    var v = list.VerticesOf(c);
                    var col = v[0].Color;
                    // The rectangles are worked out only for a textured quad with one colour at
                    // all four corners; the other quads stop at the first test that fails.
                    if (v[1].Color == col && v[2].Color == col && v[3].Color == col && tex != 0
                        && RaylibRenderer.OneCallRects(v, width, height, out var source, out var dest)) sink += source.X + dest.X;
                    break;
                }
                case DrawCommandKind.Glyphs:
                {
                    var face = fonts.Face(c.FontStyle);
                    // The space and the control codes below it are passed over without a glyph
                    // look-up.
                    foreach (var g in list.GlyphsOf(c))
                        if (g.Codepoint > 0x20 && face.GlyphRects(g.Codepoint, g.Position, c.FontSize, out var dest, out var source)) sink += dest.X + source.X;
                    break;
                }
            }
        }
        // Written once per call, so the loop itself adds to a local and not to a static field.
        _sink += sink;
    }
}
