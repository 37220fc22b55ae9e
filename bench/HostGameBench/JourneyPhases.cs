/*
 * Opens one window for the whole run and passes each selected screen to Measure, which opens a
 * runtime and renderer for it and lets both go before the next screen. Within a frame, Measure and
 * StepProbe work as a pair: Begin sets a time and byte mark, each StepEnded charges what has
 * passed since the mark to a step and moves it, and EndFrame turns the frame's sums into samples.
 * The loop must set Recording first and then make these calls in that order around runtime.Frame.
 * The samples build up over the probed rounds, and Steps reduces them to the printed tables after
 * the last round.
 */
using System.Diagnostics;
using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.FrameHarness;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.HostGameBench;

/// <summary>
/// `phases`: where a settled screen's engine frame goes. Each journey screen (as `journey` opens it) runs rounds of
/// frames drawn through our renderer as in the timed loop; in every other round the runtime's frame probe times each
/// step of the frame (the scene and posted-work steps, every system's part, every update and late update callback)
/// and counts the bytes it allocated on the main thread. The rounds without the probe give the engine frame as the
/// timed loop sees it; the renderer's submission of the list is timed in every frame. With `--pointer X,Y` a pointer
/// rests at that window point, as the app's mouse does (the timed loops have no input source, so no hit-testing).
/// </summary>
internal static class JourneyPhases
{
    /// <summary>
    /// Each round runs 330 frames and measures the last 300, so the 8 rounds give 1200 measured
    /// frames with the probe and 1200 without. At least two rounds are needed for both kinds to
    /// have samples.
    /// </summary>
    private const int Rounds = 8, Frames = 300, Warm = 30;

    /// <summary>
    /// Returns 0 after a full run, 64 for a bad command line and 2 when the display or the scene
    /// assemblies are not available; both are checked before the window opens.
    /// </summary>
    public static int Run(string[] args)
    {
        string[]? only = null;
        var top = 18;
        System.Numerics.Vector2? pointer = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard on the index makes an option that comes last without its value fall
                // through to the usage text.
                case "--only" when i + 1 < args.Length: only = args[++i].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); break;
                case "--top" when i + 1 < args.Length: top = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pointer" when i + 1 < args.Length:
                    var xy = args[++i].Split(',');
                    pointer = new System.Numerics.Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine("usage: Nubiro.HostGameBench phases [--only SCENE,...] [--top N] [--pointer X,Y]");
                    return 64;
            }
        }
        if (BenchWindow.DisplayProblem() is { } problem) { Console.Error.WriteLine("error: " + problem); return 2; }
        var assemblies = JourneyFrames.SceneAssemblies(out var missing);
        if (missing is not null) { Console.Error.WriteLine("error: " + missing); return 2; }
        Log.ConsoleEnabled = false;
        // The process id keeps runs that overlap in time from sharing a data folder.
        var data = Path.Combine(Path.GetTempPath(), "nubiro-journey-phases-" + Environment.ProcessId);
        Console.WriteLine("load average at the start: " + JourneyFrames.LoadAverage());
        var window = new BenchWindow("journey phases");
        try
        {
            var n = 0;
            foreach (var screen in JourneyFrames.Screens)
            {
                // Counted before the filter, so a screen keeps the same folder number whatever
                // `--only` selects.
                n++;
                if (only is not null && !only.Contains(screen.Scene) && !only.Contains(screen.Name)) continue;
                Measure(window, screen, assemblies, Path.Combine(data, n.ToString(CultureInfo.InvariantCulture)), top, pointer);
            }
            Console.WriteLine("load average at the end: " + JourneyFrames.LoadAverage());
        }
        finally
        {
            window.Dispose();
            // DirectoryNotFoundException is an IOException, so a run that created no folder also
            // ends quietly here.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Measure(BenchWindow window, JourneyFrames.JourneyScreen screen, System.Reflection.Assembly[] assemblies, string dataFolder, int top, System.Numerics.Vector2? pointer)
    {
        var (runtime, render, renderer) = JourneyFrames.Open(window, screen, assemblies, dataFolder);
        try
        {
            // A pointer resting over the window, as the app's mouse is (the timed loop has no input source).
            if (pointer is { } at)
            {
                Nubiro.Engine.Input.ScriptedInput.Install(runtime).Move(at);
                // These 30 unrecorded frames let the screen react to the pointer before the first
                // round, so that one-time reaction stays out of the samples.
                FrameTiming.Ours(runtime, render, renderer, warmup: 0, frames: 30);
            }
            // One probe serves all the odd rounds, so its entries and its frame count cover the
            // whole screen, not a single round.
            var probe = new StepProbe();
            var plain = new List<double>();
            var probed = new List<double>();
            var submit = new List<double>();
            var bytesPlain = 0L;
            var framesPlain = 0;
            for (var r = 0; r < Rounds; r++)
            {
                var withProbe = r % 2 == 1;
                runtime.Probe = withProbe ? probe : null;
                for (var f = 0; f < Warm + Frames; f++)
                {
                    var measured = f >= Warm;
                    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    // Off during warm-up even when the probe is attached, so StepEnded and
                    // EndFrame return at once and those frames do not count in the averages.
                    probe.Recording = withProbe && measured;
                    var bytes = GC.GetAllocatedBytesForCurrentThread();
                    var t0 = Stopwatch.GetTimestamp();
                    // Begin gets the same timestamp the frame total starts from, so the first step
                    // is charged from the very start of the frame.
                    probe.Begin(t0);
                    runtime.Frame(1.0 / 60);
                    var t1 = Stopwatch.GetTimestamp();
                    // Read before EndFrame, whose sample lists may grow and would otherwise add
                    // their own bytes to the frame.
                    var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    probe.EndFrame();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new RlColor(render.ClearColor.R8, render.ClearColor.G8, render.ClearColor.B8, (byte)255));
                    var t2 = Stopwatch.GetTimestamp();
                    renderer.Execute(render.DrawList);
                    // Flushes what raylib still holds in its batch, so the submission falls inside
                    // the timed span; the buffer swap in EndDrawing stays outside.
                    Rlgl.DrawRenderBatchActive();
                    var t3 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    if (!measured) continue;
                    (withProbe ? probed : plain).Add(Ms(t1 - t0));
                    submit.Add(Ms(t3 - t2));
                    // Only frames without the probe count here, because the probe allocates
                    // entries and labels of its own.
                    if (!withProbe) { bytesPlain += allocated; framesPlain++; }
                }
            }
            runtime.Probe = null;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"{screen.Name} (`{screen.Scene}`): engine frame {FrameTiming.Median([.. plain])*1000:0.0} us median without the probe, {FrameTiming.Median([.. probed])*1000:0.0} us with it; renderer submission {FrameTiming.Median([.. submit])*1000:0.0} us; {(double)bytesPlain / framesPlain:0.0} B a frame"));
            Console.WriteLine("| step | of | median us | mean us | bytes a frame |");
            Console.WriteLine("|---|---|---|---|---|");
            // Means and bytes can be summed over the objects of a step because each is divided by
            // the same frame count. Medians do not add up, so that column stays blank in the
            // "(all)" rows.
            var byStep = probe.Steps.GroupBy(s => s.Step).Select(g => (g.Key, Mean: g.Sum(s => s.Mean), Bytes: g.Sum(s => s.BytesPerFrame))).OrderByDescending(g => g.Mean);
            foreach (var g in byStep)
                Console.WriteLine(string.Create(inv, $"| {g.Key} | (all) | | {g.Mean:0.00} | {g.Bytes:0.0} |"));
            foreach (var s in probe.Steps.OrderByDescending(s => s.Mean).Take(top))
                Console.WriteLine(string.Create(inv, $"| {s.Step} | {s.Of} | {s.Median:0.00} | {s.Mean:0.00} | {s.BytesPerFrame:0.0} |"));
            // Not cut by `--top`: a step too quick for the table above is still listed if it
            // allocates.
            foreach (var s in probe.Steps.Where(s => s.BytesPerFrame > 0).OrderByDescending(s => s.BytesPerFrame))
                Console.WriteLine(string.Create(inv, $"allocates: {s.Step} {s.Of}: {s.BytesPerFrame:0.0} B a frame"));
            Console.WriteLine();
        }
        finally
        {
            // Runs on failure too, so a screen that throws does not keep its runtime and renderer;
            // the window belongs to Run and outlives both.
            runtime.Release();
            renderer.Dispose();
        }
    }

    /// <summary>
    /// With a Frequency of 1,000,000,000, 1,500,000 ticks give 1.5 ms. Callers multiply by 1000
    /// where they need microseconds.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Times each step of the frames it is told of, per step and the object that ran it.</summary>
    private sealed class StepProbe : IFrameProbe
    {
        /// <summary>
        /// The object is part of the key, so two components of one type get separate entries even
        /// when their labels read the same. A null object is a valid key part and stands for the
        /// runtime itself.
        /// </summary>
        private readonly Dictionary<(string, object?), Entry> _entries = [];
        /// <summary>
        /// The entries that ran in the current frame, so EndFrame need not walk the whole
        /// dictionary.
        /// </summary>
        private readonly List<Entry> _frameTouched = [];
        private long _last;
        private long _lastBytes;
        /// <summary>
        /// Counts recorded frames only; it is the divisor for the mean and the bytes of every step.
        /// </summary>
        private int _frames;

        public bool Recording { get; set; }

        public void Begin(long now)
        {
            _last = now;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>
        /// Charges everything since the previous mark to the step that has just ended. A step that
        /// ends twice in a frame for the same object, after 10 us and 5 us, gives one sample of 15
        /// us.
        /// </summary>
        public void StepEnded(string step, object? of)
        {
            if (!Recording) return;
            // Both readings come before the look-up, so the cost of finding or creating the entry
            // is not charged to this step.
            var now = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (!_entries.TryGetValue((step, of), out var e))
            {
                e = new Entry(step, Describe(of));
                _entries.Add((step, of), e);
            }
            if (!e.Touched) { e.Touched = true; _frameTouched.Add(e); }
            e.FrameTicks += now - _last;
            e.FrameBytes += bytes - _lastBytes;
            // The probe's own bookkeeping is left out of the next step.
            _last = Stopwatch.GetTimestamp();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void EndFrame()
        {
            if (!Recording) return;
            _frames++;
            foreach (var e in _frameTouched)
            {
                e.Times.Add(Ms(e.FrameTicks) * 1000);
                e.Bytes += e.FrameBytes;
                // The per-frame sums and the flag must be cleared here, or the next frame's sample
                // would include this one; Bytes and Times keep growing.
                e.FrameTicks = 0;
                e.FrameBytes = 0;
                e.Touched = false;
            }
            _frameTouched.Clear();
        }

        /// <summary>
        /// Computed afresh on each enumeration. A step that ran for 8 us in 300 of 1200 frames is
        /// padded with 900 zeros, which gives a mean of 2 us and a median of 0.
        /// </summary>
        public IEnumerable<(string Step, string Of, double Median, double Mean, double BytesPerFrame)> Steps =>
            _entries.Values.Select(e =>
            {
                // Frames in which a step did not run count as zero.
                var all = e.Times.Concat(Enumerable.Repeat(0.0, Math.Max(0, _frames - e.Times.Count))).ToArray();
                return (e.Step, e.Of, FrameTiming.Median(all), all.Average(), (double)e.Bytes / _frames);
            });

        /// <summary>
        /// Called once, when an entry is created, so the label keeps the path the object had at
        /// that moment.
        /// </summary>
        private static string Describe(object? of) => of switch
        {
            null => "(runtime)",
            Component c => $"{c.GetType().Name} on {c.GameObject?.Transform.PathName}",
            _ => of.GetType().Name,
        };

        /// <summary>
        /// The Frame fields and Touched belong to the frame in progress, while Bytes and Times
        /// cover all recorded frames; Times holds microseconds.
        /// </summary>
        private sealed class Entry(string step, string of)
        {
            public string Step { get; } = step;
            public string Of { get; } = of;
            public bool Touched;
            public long FrameTicks;
            public long FrameBytes;
            public long Bytes;
            public List<double> Times { get; } = [];
        }
    }
}
