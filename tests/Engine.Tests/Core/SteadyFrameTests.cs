/*
 * Checks that the frame loop allocates no managed memory once it has warmed up. The test fills a
 * scene with ticking components and with coroutines waiting in seven different ways, runs 60
 * frames to settle, then measures the bytes allocated over 120 more. The counters in Ticker and
 * Waiter prove that the work was really done in those frames.
 */
using System.Collections;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class SteadyFrameTests : IDisposable
{
    /// <summary>
    /// A frame of 1/60 s is shorter than the 0.02 s fixed step, so some frames run no fixed update.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FramesPerSecond = 60, FixedDeltaTime = 0.02f });

    public void Dispose() => _host.Dispose();

    private sealed class Ticker : Component
    {
        public int Updates, LateUpdates, FixedUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => LateUpdates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
    }

    private sealed class Waiter : Component
    {
        public int Resumes;
    }

    /// <summary>
    /// Never done, so its routines stay waiting and the cost of polling them is part of the
    /// measurement.
    /// </summary>
    private sealed class Pending : IAsyncOperation
    {
        public bool IsDone => false;
        public float Progress => 0;
    }

    [Fact]
    public void A_steady_frame_of_updates_and_waiting_routines_allocates_nothing()
    {
        var tickers = new List<Ticker>();
        for (var i = 0; i < 200; i++) tickers.Add(new GameObject("t" + i).AddComponent<Ticker>());
        var w = new GameObject("routines").AddComponent<Waiter>();
        // The wait objects are made once and yielded again and again; a new one per loop would
        // itself count as an allocation.
        var seconds = new WaitForSeconds(0.1f);
        var far = new WaitForSeconds(1e6f);
        var until = new WaitUntil(static () => Time.FrameCount % 3 == 0);
        var op = new Pending();
        for (var i = 0; i < 20; i++)
        {
            w.StartCoroutine(Loop(w, null));
            w.StartCoroutine(Loop(w, seconds));
            w.StartCoroutine(Loop(w, far));
            w.StartCoroutine(Loop(w, WaitForEndOfFrame.Instance));
            w.StartCoroutine(Loop(w, WaitForFixedUpdate.Instance));
            w.StartCoroutine(Loop(w, until));
            w.StartCoroutine(Loop(w, op));
        }
        w.Invoke(static () => { }, 1e6f); // a delayed call that stays pending
        // One-time allocations, such as lists growing and first calls, must fall in these frames
        // and not in the measured ones.
        _host.Step(60);
        var resumesBefore = w.Resumes;

        // Counts the current thread alone, which is the one that steps the host.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(tickers, t => Assert.Equal(180, t.Updates));
        Assert.All(tickers, t => Assert.Equal(180, t.LateUpdates));
        // 180 frames at 60 per second are 3 s, or about 150 fixed steps of 0.02 s; 140 leaves room
        // for rounding.
        Assert.True(tickers[0].FixedUpdates >= 140);
        Assert.True(w.Resumes > resumesBefore);
        Assert.Equal(0, allocated);
    }

    private static IEnumerator Loop(Waiter owner, object? wait)
    {
        while (true)
        {
            yield return wait;
            owner.Resumes++;
        }
    }
}
