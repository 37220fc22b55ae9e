/*
 * Checks that state kept in an EngineRuntime stays apart from that of other runtimes, and which
 * runtime counts as current on a thread. The first class covers Local, which gives one object per
 * type and runtime, and the screen, whose static members act on the current runtime. The second
 * class makes runtimes current on several threads and inside a frame, and reads
 * EngineRuntime.Current there.
 */
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class RuntimeLocalTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public void Each_runtime_keeps_its_own_state_and_the_same_one_across_calls()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        a.Local<Counter>().Value = 3;
        b.Local<Counter>().Value++;

        Assert.Equal(3, a.Local<Counter>().Value);
        // Counted up from 0, not from the 3 stored in the other runtime.
        Assert.Equal(1, b.Local<Counter>().Value);
        Assert.Same(a.Local<Counter>(), a.Local<Counter>());
    }

    [Fact]
    public void Threads_asking_at_once_get_one_instance()
    {
        var rt = new EngineRuntime();
        var seen = new Counter[16];
        // Each call writes to its own slot, so the array needs no lock and only Local is put to
        // the test.
        Parallel.For(0, seen.Length, i => seen[i] = rt.Local<Counter>());
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    [Fact]
    public void Each_runtime_has_its_own_screen_size_and_resize_listeners()
    {
        using var a = new HeadlessHost();
        var heardA = 0;
        // The event is static, but the listener is kept with the runtime that is current at this
        // moment.
        Nubiro.Engine.Rendering.Screen.Resized += () => heardA++;
        Nubiro.Engine.Rendering.Screen.SetSize(800, 600);
        using var b = new HeadlessHost();
        // Making the second host switched the current runtime, so its default size is read and not
        // 800 by 600.
        Assert.Equal((1280, 720), (Nubiro.Engine.Rendering.Screen.Width, Nubiro.Engine.Rendering.Screen.Height));
        Nubiro.Engine.Rendering.Screen.SetSize(1024, 768);
        // The one call came from the first resize; resizing the second screen did not reach this
        // listener.
        Assert.Equal(1, heardA);
        a.Runtime.MakeCurrent();
        Assert.Equal((800, 600), (Nubiro.Engine.Rendering.Screen.Width, Nubiro.Engine.Rendering.Screen.Height));
    }
}

public class RuntimeFlowTests
{
    [Fact]
    public void A_thread_started_from_a_runtime_sees_it_while_another_runtime_is_made_current_elsewhere()
    {
        var mine = new EngineRuntime();
        mine.MakeCurrent();
        try
        {
            var other = new EngineRuntime();
            // Another test's main thread makes its runtime current meanwhile.
            var elsewhere = new Thread(() => { other.MakeCurrent(); other.Frame(0.01); });
            // A new thread normally inherits the current runtime through the execution context.
            // Suppressing that lets this one begin without it, as an unrelated thread would. The
            // using ends right after Start, so the worker below inherits again.
            using (ExecutionContext.SuppressFlow()) elsewhere.Start();
            // Waits until the other runtime has been made current and has run a frame, so the
            // worker starts after that and not by chance before it.
            elsewhere.Join();

            EngineRuntime? seen = null;
            var worker = new Thread(() => seen = EngineRuntime.Current);
            worker.Start();
            worker.Join();
            Assert.Same(mine, seen);
            Assert.Same(mine, EngineRuntime.Current);
            other.Release();
        }
        finally { mine.Release(); }
    }

    [Fact]
    public void A_frame_makes_its_runtime_current_for_the_callbacks_it_runs()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        a.MakeCurrent();
        try
        {
            EngineRuntime? during = null;
            // Stays queued until b runs a frame. If it did not run at all, during would still be
            // null and the assertion would fail.
            b.Post(() => during = EngineRuntime.Current);
            b.Frame(0.01);
            Assert.Same(b, during);
        }
        finally { a.Release(); b.Release(); }
    }
}
