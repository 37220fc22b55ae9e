/*
 * Compares the CPU time of app screens drawn through the engine and renderer with a bare raylib
 * loop replaying the same draw list, and prints figures per screen and a Markdown table. Run
 * parses the options, loads the scene assemblies and takes the chosen screens in turn in one
 * shared window. Open gives a screen a new runtime, renderer and data folder and lets it settle;
 * Measure then counts its distinct frames, saves a picture if asked and times both loops. The
 * --check-quads and --renderer-parts modes replace Measure, so the table stays without rows.
 * SceneAssemblies must succeed before a screen opens, because it also stores the repository path
 * that onboarding reads.
 */
using System.Globalization;
using System.Reflection;
using Nubiro.Core;
using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.FrameHarness;
using Nubiro.OnBoarding;
using Nubiro.UI;
using Texture2D = Nubiro.Engine.Rendering.Texture2D;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.HostGameBench;

/// <summary>
/// `journey`: the frames of the screens the family's and the programming player's journeys pass through, each in
/// the 1280x720 window through the engine and our renderer against a bare raylib loop replaying the same draw list,
/// in interleaved rounds. The screens are the screenshot scenes of the app's test assemblies (loaded by path as the
/// desktop's --scene-assembly loads them), built from the app's own templates; onboarding, which has no such scene,
/// is the kit's account screens built over the host's menu scene.
/// </summary>
internal static class JourneyFrames
{
    /// <summary>Frames run before a screen's frame is taken for the bare loop (the openers act by frame 90).</summary>
    private const int SettleFrames = 300;
    /// <summary>Frames after settling whose draw lists are compared, to tell a steady screen from an animated one.</summary>
    private const int SteadyCheckFrames = 120;

    /// <summary>
    /// Scene is the name given to SceneManager.LoadScene. Over, when set, runs once on top of the
    /// loaded scene, before the settling frames.
    /// </summary>
    internal sealed record JourneyScreen(string Name, string Scene, Action? Over = null);

    /// <summary>
    /// A screen's position here numbers its data folder. Scene names may repeat: `--only shot-menu`
    /// picks both the host menu and onboarding, while `--only "host menu"` picks just the first.
    /// </summary>
    internal static readonly JourneyScreen[] Screens =
    [
        new("host menu", "shot-menu"),
        new("puzzle 6x4", "shot-puzzle-2"),
        new("onboarding: get started", "shot-menu", ShowOnboarding),
        new("first-run avatar form", "shot-hub-form"),
        new("kit home screen", "shot-hub-home"),
        new("math question: two options", "shot-math-options2"),
        new("math question: grid tiles", "shot-math-tiles"),
        new("coding puzzle", "coding"),
        new("progress map: a level's subtopics", "shot-hub-map-levels"),
        new("parental slider gate", "shot-kit-gate"),
        new("parent area: statistics", "shot-parent-stats"),
    ];

    /// <summary>
    /// Set by SceneAssemblies and read by ShowOnboarding, which is a plain Action and so can't be
    /// handed the path.
    /// </summary>
    private static string _repo = "";

    /// <summary>
    /// Keeps the replay undisposed, since Table still reads its command and call counts after the
    /// screen's runtime is gone; Run disposes it.
    /// </summary>
    private sealed record Row(string Name, string Scene, BareReplay Replay, FrameTiming.Interleaved Result, int DistinctFrames, double EngineMs);

    /// <summary>
    /// Returns 0 after a full run, 64 for bad arguments, and 2 when there is no usable display or
    /// the scene assemblies aren't found.
    /// </summary>
    public static int Run(string[] args)
    {
        string? shots = null;
        string[]? only = null;
        var checkQuads = false;
        var parts = false;
        // An option that needs a value matches only if another argument follows, so a trailing
        // `--shots` falls to the default case and prints the usage. The `++i` consumes the value,
        // so it isn't read as an option itself.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--shots" when i + 1 < args.Length: shots = Path.GetFullPath(args[++i]); break;
                case "--only" when i + 1 < args.Length: only = args[++i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); break;
                case "--check-quads": checkQuads = true; break;
                case "--renderer-parts": parts = true; break;
                default:
                    Console.Error.WriteLine("usage: Nubiro.HostGameBench journey [--only SCENE,...] [--shots FOLDER] [--check-quads] [--renderer-parts]");
                    return 64;
            }
        }
        if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
        var assemblies = SceneAssemblies(out var missing);
        if (missing is not null) { Console.Error.WriteLine("error: " + missing); return 2; }

        Log.ConsoleEnabled = false;
        // The process id keeps two runs at the same time out of each other's data.
        var data = Path.Combine(Path.GetTempPath(), "nubiro-journey-frames-" + Environment.ProcessId);
        // Printed before and after the screens so a reader can tell whether other work on the
        // machine may have disturbed the timings.
        Console.WriteLine("load average at the start: " + LoadAverage());
        var window = new BenchWindow("journey frames");
        var rows = new List<Row>();
        try
        {
            var n = 0;
            foreach (var screen in Screens)
            {
                // Counted before the filter, so a screen keeps the same folder number whether or
                // not `--only` skips others.
                n++;
                // The match is exact and case-sensitive, on either the scene or the screen name. A
                // value that matches neither selects nothing.
                if (only is not null && !only.Contains(screen.Scene) && !only.Contains(screen.Name)) continue;
                // Tested before `--check-quads`, so with both options given only the renderer
                // parts run.
                if (parts) { RendererParts.Run(window, screen, assemblies, Path.Combine(data, n.ToString(CultureInfo.InvariantCulture))); continue; }
                if (checkQuads) { CheckQuads(window, screen, assemblies, Path.Combine(data, n.ToString(CultureInfo.InvariantCulture))); continue; }
                rows.Add(Measure(window, screen, assemblies, Path.Combine(data, n.ToString(CultureInfo.InvariantCulture)), shots));
            }
            Console.WriteLine("load average at the end: " + LoadAverage());
            Console.WriteLine();
            Console.WriteLine(Table(rows));
        }
        finally
        {
            // Runs after an exception too, and covers just the screens measured so far. The
            // replays go before the window they were drawn in.
            foreach (var r in rows) r.Replay.Dispose();
            window.Dispose();
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so a run that wrote no data also ends normally.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The screenshot scenes' assemblies of this build's configuration: the gallery's, then the host game tests'.</summary>
    internal static Assembly[] SceneAssemblies(out string? missing)
    {
        // Either `missing` stays null and both assemblies are returned, or it holds the message
        // and the array is empty; Run tests `missing` alone.
        missing = null;
        var baseDir = AppContext.BaseDirectory;
        // The configuration is read from the program's own path: a folder named exactly Debug, as
        // in bin/Debug/net10.0/, gives Debug, and everything else counts as Release. Scenes and
        // bench thus come from the same kind of build.
        var config = baseDir.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        var repo = new DirectoryInfo(baseDir);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Nubiro.slnx"))) repo = repo.Parent;
        if (repo is null) { missing = "the repository (Nubiro.slnx) was not found above " + baseDir; return []; }
        _repo = repo.FullName;
        string[] files =
        [
            Path.Combine(repo.FullName, "tests", "Gallery", "bin", config, "net10.0", "Nubiro.Gallery.dll"),
            Path.Combine(repo.FullName, "tests", "HostGame.Tests", "bin", config, "net10.0", "Nubiro.HostGame.Tests.dll"),
        ];
        foreach (var f in files)
            if (!File.Exists(f)) { missing = f + " is not built (dotnet build -c " + config + " bench/HostGameBench builds it)"; return []; }
        return [.. files.Select(Assembly.LoadFrom)];
    }

    /// <summary>
    /// Finds scenes by convention: a public static RegisterScenes taking one SceneRegistry, on a
    /// public type. Types without it are passed over by the `?.`, and an exception thrown inside it
    /// surfaces as a TargetInvocationException.
    /// </summary>
    private static void RegisterScenes(SceneRegistry registry, Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var type in asm.GetExportedTypes())
                type.GetMethod("RegisterScenes", BindingFlags.Public | BindingFlags.Static, [typeof(SceneRegistry)])?.Invoke(null, [registry]);
    }

    /// <summary>
    /// Opens a screen in an environment and a runtime of its own, as a fresh launch would have it, and runs it
    /// <see cref="SettleFrames"/> frames. The caller releases the runtime and disposes the renderer.
    /// </summary>
    internal static (EngineRuntime Runtime, RenderSystem Render, RaylibRenderer Renderer) Open(BenchWindow window, JourneyScreen screen, Assembly[] assemblies, string dataFolder)
    {
        // The platform is reset to this screen's folder before the runtime exists, so nothing the
        // runtime does at creation can use the previous screen's data.
        PlatformServices.Reset(PlatformOptions.ForTests(dataFolder));
        var runtime = new EngineRuntime(1);
        // Must come before the static calls below: SceneManager.LoadScene takes no runtime
        // argument, so it depends on the current one.
        runtime.MakeCurrent();
        var renderer = new RaylibRenderer(window.Fonts);
        TextMeasurer.Set(runtime, window.Fonts);
        RegisterScenes(runtime.Scenes, assemblies);
        var render = RenderSystem.Of(runtime);
        SceneManager.LoadScene(screen.Scene);
        if (screen.Over is { } over)
        {
            // The scene gets 60 frames to build itself before the overlay goes on top. Onboarding
            // therefore runs 60 + 300 = 360 frames here, the other screens 300.
            FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: 60);
            over();
        }
        FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: SettleFrames);
        return (runtime, render, renderer);
    }

    // The settled list's quads drawn both ways into a batch of the check's own (QuadCheck), no timing.
    private static void CheckQuads(BenchWindow window, JourneyScreen screen, Assembly[] assemblies, string dataFolder)
    {
        var (runtime, render, renderer) = Open(window, screen, assemblies, dataFolder);
        try
        {
            var r = QuadCheck.Run(renderer, render.DrawList);
            Console.WriteLine($"{screen.Name}: {r.Quads} quads, {r.OneCall} drawn with one call, {r.Differ} of those not the same floats{(r.FirstDifference is null ? "" : "; first: " + r.FirstDifference)}");
            // What the world did in the frames after: drawn afresh or kept, its sprites' quads worked out, its sorts.
            var world = Nubiro.Engine.World.WorldRenderer.Of(runtime);
            // The counters keep running from the start, so their values are noted first and
            // subtracted afterwards; what is printed belongs to the 60 frames alone.
            var (fresh, kept, quads, sorts) = (world.FreshDraws, world.KeptDraws, world.QuadsWorkedOut, world.Sorts);
            FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: 60);
            Console.WriteLine($"{screen.Name}: in 60 frames the world ({world.DrawableCount} drawables) was drawn afresh {world.FreshDraws - fresh} times, kept {world.KeptDraws - kept} times; {world.QuadsWorkedOut - quads} sprite quads worked out, {world.Sorts - sorts} sorts");
        }
        finally
        {
            runtime.Release();
            renderer.Dispose();
        }
    }

    private static Row Measure(BenchWindow window, JourneyScreen screen, Assembly[] assemblies, string dataFolder, string? shots)
    {
        var (runtime, render, renderer) = Open(window, screen, assemblies, dataFolder);
        try
        {
            // Comes before the replay is made and advances the scene by 120 frames, and a
            // screenshot adds one more. The replayed list is that of the last frame run, for
            // instance frame 421 of a screen without an overlay when shots are taken.
            var distinct = DistinctFrames(runtime, render, renderer);
            if (shots is not null) Screenshot(runtime, render, renderer, Path.Combine(shots, "journey-" + Slug(screen.Name) + ".png"));

            // The bare loop replays the last settled frame's list.
            var replay = new BareReplay(render.DrawList, window.Fonts);
            // Alpha is forced to 255, so both this loop and the screenshot clear to an opaque
            // colour whatever the scene's own alpha is.
            var clear = new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255);
            var engineMedians = new List<double>();
            // One buffer serves all rounds and is overwritten by each, so the median has to be
            // taken inside the callback, before the next round starts.
            var engineMs = new double[FrameTiming.Frames];
            var result = FrameTiming.RunInterleaved(
                warm =>
                {
                    var (ms, allocated, _) = FrameTiming.Ours(runtime, render, renderer, warm, engineMs: engineMs);
                    engineMedians.Add(FrameTiming.Median(engineMs));
                    return (ms, allocated);
                },
                warm => FrameTiming.Bare(clear, replay.Draw, warm));
            var what = screen.Name;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what}: scene {screen.Scene}; {replay.Commands.Length} commands ({replay.CountOf(DrawCommandKind.Quad)} quads, {replay.CountOf(DrawCommandKind.Triangles)} triangle lists, {replay.CountOf(DrawCommandKind.Glyphs)} glyph runs of {replay.Glyphs.Length} glyphs, {replay.CountOf(DrawCommandKind.PushClip)} clips); bare calls per frame: {replay.CallCount}"));
            Console.WriteLine($"{what}: fonts named: {(replay.FontsNamed.Count == 0 ? "none (no text)" : string.Join(", ", replay.FontsNamed.Select(f => $"{f.Key} ({f.Value} runs)")))}");
            Console.WriteLine($"{what}: {(distinct == 1 ? "steady" : $"not steady: {distinct} different draw lists in {SteadyCheckFrames} frames (the bare loop replays one of them)")}");
            Console.WriteLine(result.Report(what));
            var engine = FrameTiming.Median([.. engineMedians]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: of our frame, the engine frame (before the draw list is drawn): {engine:0.000} ms (median of the rounds' medians)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: allocated per steady-state frame {result.AllocatedPerFrame:0.0} bytes"));
            Console.WriteLine();
            return new Row(screen.Name, screen.Scene, replay, result, distinct, engine);
        }
        finally
        {
            runtime.Release();
            renderer.Dispose();
        }
    }

    /// <summary>
    /// Onboarding's first panel over the host's menu: the kit's canvas and its account screens, as the boot builds
    /// them, the welcome carousel filled from the local backend's remote texts and its pictures from the backend's
    /// media files (as the boot's replies and downloads would fill it).
    /// </summary>
    private static void ShowOnboarding()
    {
        var canvas = ShellUi.Canvas("NubiroCanvas");
        var services = GameObject.Create("NubiroServices", canvas.Transform);
        services.AddComponent<NubiroUI>();
        var onBoarding = Nubiro.Engine.UI.UiBuilder.Fill("NubiroOnBoardingScreen", canvas.Transform);
        AccountScreens.Install(canvas.Transform, onBoarding);
        var content = Path.Combine(_repo, "backend", "content");
        // The backend serves its content files with "$BASE$" replaced by its own address.
        var texts = File.ReadAllText(Path.Combine(content, "texts", "en.json")).Replace("$BASE$", "http://127.0.0.1:5180", StringComparison.Ordinal);
        // The placeholder is replaced before parsing, so the picture addresses read below are
        // already complete and contain the /media/ part that the file lookup cuts at.
        NubiroDLLManager.CachedDynamicJsonData(Mappers.LooseList<Nubiro.Core.Entities.Product.DynamicJsonRootObject>(texts));
        var manager = DynamicOnBoardingManager.Instance!;
        // Single throws unless exactly one get-started panel exists, so a change in the kit's
        // panels stops the bench rather than measuring another screen.
        var welcome = manager.dynamicOnBoardingPanels.OfType<DynamicOnBoardingGetStarted>().Single();
        welcome.GetStartedFetch();
        var pictures = NubiroDLLManager.OnboardingImagesURL(DynamicOnBoardingConstant.ONBOARDING, DynamicOnBoardingConstant.GETSTARTED);
        var items = welcome.GameObject.GetComponentsInChildren<OnBoardingPageSpecific>(true);
        // Stops at the shorter list: with four pages and three pictures, the fourth page keeps the
        // image it had.
        for (var i = 0; i < Math.Min(items.Count, pictures.Count); i++)
        {
            // Keeps what follows the first /media/ and looks for it under the content folder: an
            // address ending in /media/a/b.png gives content/media/a/b.png.
            var file = Path.Combine(content, "media", pictures[i][(pictures[i].IndexOf("/media/", StringComparison.Ordinal) + "/media/".Length)..]);
            NubiroSetupController.AssignScreenImagesOnBoarding(items[i].img, Texture2D.LoadPng(File.ReadAllBytes(file), file));
        }
        NubiroUI.Instance?.Toggle(true);
        manager.ShowOnBoarding();
    }

    /// <summary>How many different draw lists <see cref="SteadyCheckFrames"/> frames produce (1: a steady screen).</summary>
    private static int DistinctFrames(EngineRuntime runtime, RenderSystem render, RaylibRenderer renderer)
    {
        var seen = new HashSet<ulong>();
        for (var f = 0; f < SteadyCheckFrames; f++)
        {
            // One frame per call, because the draw list has to be hashed after each; a longer run
            // would leave only its last list to look at.
            FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: 1);
            seen.Add(Hash(render.DrawList));
        }
        return seen.Count;
    }

    /// <summary>
    /// An FNV-1a style hash taking 32 bits at a time. Order counts, so the same commands in another
    /// sequence give another value.
    /// </summary>
    private static ulong Hash(DrawList list)
    {
        var h = 14695981039346656037UL;
        void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        // Floats are mixed by their bits, without any tolerance: the smallest movement of a vertex
        // makes a new list, and 0 and -0 differ.
        void MixF(float v) => Mix(BitConverter.SingleToInt32Bits(v));
        foreach (var c in list.Commands)
        {
            // A command without a texture mixes in -1. The version is included so that a texture
            // that changed under the same id counts as a different frame.
            Mix((int)c.Kind); Mix(c.Texture?.Id ?? -1); Mix(c.Texture?.Version ?? -1); Mix(c.Start); Mix(c.Count);
            MixF(c.Color.R); MixF(c.Color.G); MixF(c.Color.B); MixF(c.Color.A);
            MixF(c.Clip.X); MixF(c.Clip.Y); MixF(c.Clip.Width); MixF(c.Clip.Height); MixF(c.FontSize); Mix((int)c.FontStyle);
        }
        foreach (var v in list.Vertices)
        {
            MixF(v.Position.X); MixF(v.Position.Y); MixF(v.Uv.X); MixF(v.Uv.Y);
            MixF(v.Color.R); MixF(v.Color.G); MixF(v.Color.B); MixF(v.Color.A);
        }
        foreach (var g in list.Glyphs) { Mix(g.Codepoint); MixF(g.Position.X); MixF(g.Position.Y); }
        return h;
    }

    /// <summary>One more of our frames, saved as a PNG, so a reader sees which screen was measured.</summary>
    private static void Screenshot(EngineRuntime runtime, RenderSystem render, RaylibRenderer renderer, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The engine is told the window's real size before it lays out the frame, so the picture
        // matches what is drawn.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
        renderer.Execute(render.DrawList);
        // Raylib collects draw calls in a batch; without this flush the pixels read next would
        // lack whatever is still waiting in it. The read also has to happen before EndDrawing
        // swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, file);
        // The image lives in unmanaged memory, which the garbage collector doesn't free.
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Turns each character other than an ASCII letter or digit into a space, then joins the
    /// non-empty pieces with dashes: "math question: two options" becomes
    /// "math-question-two-options", its colon and space leaving one dash.
    /// </summary>
    private static string Slug(string name) =>
        string.Join("-", new string([.. name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : ' ')])
            .Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Takes the first three fields of Linux's load file. On a system without that file the read
    /// fails with an IOException and the text is "unknown".
    /// </summary>
    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" (1, 5, 15 min; {Environment.ProcessorCount} cores)"; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>The run's figures as the README's table.</summary>
    private static string Table(List<Row> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var t = new System.Text.StringBuilder();
        t.AppendLine("| screen (scene) | commands / bare calls | ours median | bare median | ratio: median of rounds (spread) | ours p99 | bare p99 | p99 ratio (spread) | bytes per steady frame | steady | of ours: engine frame | goal <= 1.2 at the median |");
        t.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var x = r.Result;
            // Copied to an array because the row needs both the lowest and the highest; Min and
            // Max throw on an empty one, so a result must hold at least one round.
            var ratios = x.Ratios.ToArray();
            var p99 = x.P99Ratios.ToArray();
            // The goal is tested on the unrounded ratio: 1.204 is printed as 1.20 and still reads
            // "not met".
            t.AppendLine(string.Create(inv,
                $"| {r.Name} (`{r.Scene}`) | {r.Replay.Commands.Length} / {r.Replay.CallCount} | {x.OursMedian:0.000} ms | {x.BareMedian:0.000} ms | {x.MedianRatio:0.00} ({ratios.Min():0.00}-{ratios.Max():0.00}) | {x.OursP99Median:0.000} ms | {x.BareP99Median:0.000} ms | {x.MedianP99Ratio:0.00} ({p99.Min():0.00}-{p99.Max():0.00}) | {x.AllocatedPerFrame:0.0} | {(r.DistinctFrames == 1 ? "yes" : $"no ({r.DistinctFrames} lists in {SteadyCheckFrames} frames)")} | {r.EngineMs:0.000} ms | {(x.MedianRatio <= 1.2 ? "met" : "not met")} |"));
        }
        return t.ToString();
    }
}
