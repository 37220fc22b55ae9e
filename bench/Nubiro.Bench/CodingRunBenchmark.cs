using System.Globalization;
using BenchmarkDotNet.Attributes;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Bench;

/// <summary>
/// The coding panel on the headless host (frames of 1/60 s) with the longest puzzle a board holds: a 36-cell path
/// snaking over the 6x6 board, its 35-command program in the console, and the character running it (0.2 s a step).
/// </summary>
public sealed class CodingRun : IDisposable
{
    public HeadlessHost Host { get; }
    public NubiroCodingPanel.Parts Parts { get; }
    private readonly Question _question;

    /// <summary>The snake over the whole board: along row 0, back along row 1, and so on.</summary>
    public static string SnakePath()
    {
        var cells = new List<string>();
        for (var row = 0; row < 6; row++)
            for (var k = 0; k < 6; k++)
                cells.Add(((row % 2 == 0 ? k : 5 - k)).ToString(CultureInfo.InvariantCulture) + "," + row.ToString(CultureInfo.InvariantCulture));
        return string.Join(";", cells);
    }

    public CodingRun()
    {
        Log.ConsoleEnabled = false;
        PlatformServices.Reset(PlatformOptions.ForTests());
        Host = new HeadlessHost();
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = 2;
        // The frame as the window builds it: the kit canvas is drawn into the frame's draw list.
        _ = RenderSystem.Of(Host.Runtime);
        var canvas = ShellUi.Canvas();
        Parts = NubiroCodingPanel.Build(canvas.Transform);
        var path = SnakePath();
        _question = new Question
        {
            tag = "picture", operation = "Coding", VHName = "coding1",
            varVals = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["typeOfCommands"] = "4directions", ["turns"] = "0", ["pathlist"] = path, ["cpcoords"] = path[^3..],
            },
        };
        var panel = Parts.Panel;
        panel.QuestionSource = () => _question;
        panel.PlayerLevel = () => 3;
        panel.TutorialSource = () => false;
        panel.TutorialIdSource = () => TutorialIds.TutorialId.None;
        panel.PuzzleAnswered = _ => { };
        Host.Step();
        Parts.Creator.ResetPanel();
        Host.Step();
        panel.ResetQuestionPanel();
        var template = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.CodingPath(_question), ".json") ?? "");
        Parts.Creator.SetupQuestionVisual(template, _question);
        panel.SetupCommandUI(_question.tag, "4directions");
        panel.StartCoroutine(panel.GetCheckpointCoords());
        Host.Step(2);
        // The program of the snake: five rights, a down, five lefts, a down, ...
        for (var row = 0; row < 6; row++)
        {
            for (var k = 0; k < 5; k++) Press(row % 2 == 0 ? "right" : "left");
            if (row < 5) Press("down");
        }
        Host.Step(2);
        _start = ((RectTransform)Parts.HintPanel.Transform.Find("movechar")!).AnchoredPosition;
    }

    private System.Numerics.Vector2 _start;

    private void Press(string command) =>
        UiTestDriver.Click(Host, Parts.Root, "QuestionPanel/CommandPanel/CommandButtonsPanel/" + command);

    public int Commands => Parts.Panel.ConsoleLines.Count;

    /// <summary>Play, then a few frames into the run (the run's first frame sets it up).</summary>
    public void StartRun()
    {
        UiTestDriver.Click(Host, Parts.Root, "QuestionPanel/CommandPanel/PlayButton");
        Host.Step(3);
    }

    /// <summary>The character is on its way (the run has not reached the goal).</summary>
    public bool Running => Parts.Panel.Executing;

    public void Frame() => Host.Runtime.Frame(Host.FrameSeconds);

    /// <summary>After a run (it ends at the goal): the character back on the start cell for the next one.</summary>
    public void Reset()
    {
        Parts.Panel.CloseErrorPanel();
        if (Parts.HintPanel.Transform.Find("movechar") is RectTransform character) character.AnchoredPosition = _start;
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Runs the program once and counts the bytes each frame allocates on this thread while the character runs:
    /// (frames, frames that allocated, bytes in all, the largest frame's bytes and its frame number).
    /// </summary>
    public (int Frames, int Allocating, long Bytes, long Largest, int LargestAt, string Which) MeasureOneRun()
    {
        var which = new System.Text.StringBuilder();
        StartRun();
        int frames = 0, allocating = 0, largestAt = -1;
        long bytes = 0, largest = 0;
        while (Running && frames < 2000)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (used > 0 && ++allocating <= 5) which.Append(which.Length > 0 ? ", " : "").Append(frames).Append(": ").Append(used).Append(" B");
            bytes += used;
            if (used > largest) { largest = used; largestAt = frames; }
        }
        return (frames, allocating, bytes, largest, largestAt, which.ToString());
    }

    /// <summary>The figures for bench/README.md: three runs (the first warms up), each frame of the run counted.</summary>
    public static void Report()
    {
        using var run = new CodingRun();
        Console.WriteLine($"coding run: {run.Commands} commands in the console");
        for (var r = 1; r <= 3; r++)
        {
            var (frames, allocating, bytes, largest, at, which) = run.MeasureOneRun();
            Console.WriteLine($"run {r}: {frames} frames while running, {allocating} of them allocated, {bytes} B in all, largest {largest} B (frame {at}); allocating frames: {which}");
            run.Host.Step(120);
            run.Reset();
        }
    }
}

/// <summary>One frame of the coding panel while the character runs the 35-command program (restarted before each iteration).</summary>
[MemoryDiagnoser]
public class CodingRunBenchmark
{
    private CodingRun _run = null!;

    [GlobalSetup]
    public void Setup() => _run = new CodingRun();

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    // Each iteration starts a fresh run and measures 300 of its 461 frames (the run's start and its win are outside).
    [IterationSetup]
    public void StartRun()
    {
        _run.Host.RunUntil(() => !_run.Running, 1000);
        _run.Host.Step(120);
        _run.Reset();
        _run.StartRun();
    }

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(300, 1)]
    public void FrameOfTheRunningCharacter() => _run.Frame();
}
