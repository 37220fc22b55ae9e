using System.Diagnostics;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

/// <summary>The headless host's waits wait on work in flight (a worker, a request) in real time, not on a frame count.</summary>
public class WorkWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { WorkTimeout = TimeSpan.FromSeconds(10) });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A worker thread that works for <paramref name="ms"/> of real time; as the app's workers do, its result is
    /// visible before its work ends.
    /// </summary>
    private Func<bool> Worker(int ms, string what = "slow worker")
    {
        var done = 0;
        var work = _host.Runtime.Work.Begin(what);
        new Thread(() =>
        {
            Thread.Sleep(ms);
            Volatile.Write(ref done, 1);
            work.Dispose();
        }) { IsBackground = true }.Start();
        return () => Volatile.Read(ref done) == 1;
    }

    [Fact]
    public void A_worker_slower_than_the_frame_budget_is_waited_for_and_game_time_stays_behind_real_time()
    {
        var sw = Stopwatch.StartNew();
        var done = Worker(400);
        // Three frames would pass in microseconds; the wait spends them only once the worker is done.
        Assert.True(_host.RunUntil(done, maxFrames: 3));
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(390));
        // While the worker ran, the fake clock was paced by the real one: at most a frame's length ahead of it.
        Assert.InRange(Time.RealtimeSinceStartup, 0, sw.Elapsed.TotalSeconds + 4 * _host.FrameSeconds);
        _host.Settle();
        Assert.Equal(0, _host.Runtime.Work.Count);
    }

    [Fact]
    public void With_nothing_in_flight_the_frame_budget_still_ends_the_wait()
    {
        var frames = 0;
        _host.Runtime.Post(() => { });
        var sw = Stopwatch.StartNew();
        Assert.False(_host.RunUntil(() => ++frames > 1000, maxFrames: 20));
        Assert.InRange(frames, 21, 25);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_result_handed_back_as_the_budget_runs_out_still_gets_its_frame()
    {
        var done = false;
        _host.Step();
        // The work ends (its result posted) before the wait begins; the frame that runs the result is not cut off.
        _host.Runtime.Post(() => done = true);
        Assert.True(_host.RunUntil(() => done, maxFrames: 0));
    }

    [Fact]
    public void Work_that_never_ends_fails_the_wait_after_the_real_time_bound_and_names_what_was_pending()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { WorkTimeout = TimeSpan.FromMilliseconds(300) });
        using var stuck = host.Runtime.Work.Begin("HTTP GET http://127.0.0.1:1/api/stuck");
        var sw = Stopwatch.StartNew();
        var ex = Assert.Throws<WorkTimeoutException>(() => host.RunUntil(() => false, maxFrames: 5));
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(290));
        Assert.Contains("HTTP GET http://127.0.0.1:1/api/stuck", ex.Message);
        Assert.Contains("HTTP GET http://127.0.0.1:1/api/stuck", host.Pending);
    }

    [Fact]
    public void The_real_time_wait_paces_its_clock_by_work_in_flight_and_reports_it()
    {
        var sw = Stopwatch.StartNew();
        var done = Worker(300, "question loader");
        Assert.Contains("question loader", _host.Pending);
        Assert.True(_host.RunUntilReal(done, TimeSpan.FromSeconds(10)));
        Assert.InRange(Time.RealtimeSinceStartup, 0, sw.Elapsed.TotalSeconds + 4 * _host.FrameSeconds);
        _host.Settle();
        Assert.Equal("nothing", _host.Pending);
    }

    [Fact]
    public void Ending_a_piece_of_work_twice_counts_once()
    {
        var work = _host.Runtime.Work;
        var a = work.Begin("a");
        var b = work.Begin("b");
        a.Dispose();
        a.Dispose();
        Assert.Equal(1, work.Count);
        Assert.StartsWith("b (", Assert.Single(work.Describe()));
        b.Dispose();
        Assert.Equal(0, work.Count);
    }
}
