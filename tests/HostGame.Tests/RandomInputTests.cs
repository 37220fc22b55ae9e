using Nubiro.HostGame.Exercise;
using Xunit.Abstractions;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Random input over the whole app (the kit's boot and screens and the host game) on the headless host, against the
/// local backend answering 5 % of requests with 500, holding back 5 % by 2 s and expiring every token each minute of
/// game time. The longer run is tools/Exerciser.
/// </summary>
public sealed class RandomInputTests(ITestOutputHelper output)
{
    // 5,000 events in all, in two runs of their own (each a fresh device and backend), each well under a minute;
    // tools/Exerciser runs 100,000 and more. The second run is a class of its own, so the two run side by side.
    [Theory]
    [InlineData(11, 2500)]
    public void Random_input_against_a_faulting_backend_leaves_no_exception_no_stuck_overlay_no_lost_solution_and_no_secret_in_the_clear(int seed, int events) =>
        RandomInputRun.Check(output, seed, events);

    [Fact]
    public void The_overlay_watch_reports_an_overlay_up_longer_than_its_bound()
    {
        // The boot chain shows the overlay for well over a fifth of a second; with that bound the run must fail on it.
        var report = AppExerciser.Run(new ExerciseOptions
        {
            Seed = 5, Events = 60, ErrorPercent = 0, DelayPercent = 0, MaxOverlaySeconds = 0.2, ResourcesRoot = HostWorld.ResourcesRoot,
        });
        output.WriteLine(report.Summary());
        Assert.NotEmpty(report.OverlayOverruns);
        Assert.Contains(report.Failures, f => f.StartsWith("busy overlay at ", StringComparison.Ordinal));
        try { Directory.Delete(report.Folder, true); } catch (IOException) { }
    }
}

public sealed class RandomInputSecondRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(47, 2500)]
    public void Random_input_against_a_faulting_backend_leaves_no_exception_no_stuck_overlay_no_lost_solution_and_no_secret_in_the_clear(int seed, int events) =>
        RandomInputRun.Check(output, seed, events);
}

internal static class RandomInputRun
{
    public static void Check(ITestOutputHelper output, int seed, int events)
    {
        // The family's invariants are held after every step, "no control outside the window" at every window shape
        // the run resizes to.
        var report = AppExerciser.Run(ExerciseOptions.Bounded(seed, events, HostWorld.ResourcesRoot));
        output.WriteLine(report.Summary());
        Assert.True(report.Failures.Count == 0, report.Summary());
        // The run reached the app's parts it exists to shake, and the faults happened.
        Assert.Contains(HostGameScenes.Menu, report.Scenes);
        Assert.True(report.FaultedErrors > 0 && report.TokenExpiries > 0, report.Summary());
        Assert.True(report.SecretsChecked >= 3, report.Summary());
        Assert.True(report.AcknowledgedSolutions > 0, "no solution was sent, so none could be lost\n" + report.Summary());
        // Every step was checked, and the family did its own things (which of them apply depends on where the
        // random presses led): Escape and the backend going away always do.
        Assert.True(report.InvariantChecks >= events && report.InvariantBreaks == 0, report.Summary());
        Assert.True(report.EventKinds.GetValueOrDefault("escape") > 0 && report.Outages > 0, report.Summary());
        try { Directory.Delete(report.Folder, true); } catch (IOException) { }
    }
}
