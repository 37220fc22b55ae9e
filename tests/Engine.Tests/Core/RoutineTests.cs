/*
 * Checks when routines and delayed calls resume, in what order, and what ends them. Each test
 * starts local iterator methods on a Host component, steps the headless host a known number of
 * frames, and compares frame numbers or the entries of _log. Frame counts start at 0 and the first
 * Step runs frame 1, so at 60 frames per second a wait of half a second ends in frame 30. An
 * exception thrown inside a routine is logged by the engine and does not reach the test, so
 * results are carried out in captured variables and asserted outside.
 */
using System.Collections;
using Nubiro.Engine;

namespace Nubiro.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FramesPerSecond = 60 });
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    private Host NewHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var h = NewHost();
        // The cast makes this an array holding one null. A bare null would be passed as the params
        // array itself, and Steps would fail on its Length.
        h.StartCoroutine(RoutineExtensions.Steps(_log.Add, (object?)null));
        // No frame has run yet: StartCoroutine itself ran the code up to the first yield.
        Assert.Equal(["step0"], _log);
        _host.Step();
        Assert.Equal(["step0", "step1@1"], _log);
    }

    /// <summary>
    /// The first three waits end exactly on a frame, as in 0.5 s × 60 = 30, and must resume in that
    /// frame and not in the one after.
    /// </summary>
    [Theory]
    [InlineData(0.5, 60, 30)]
    [InlineData(1.0, 60, 60)]
    [InlineData(0.1, 30, 3)]
    [InlineData(0.25, 50, 13)] // 0.25 s at 50 fps: 12 frames are 0.24 s, so the 13th
    public void Wait_for_seconds_resumes_on_the_frame_where_the_time_has_passed(double seconds, int fps, int expectedFrame)
    {
        // Making a host makes its runtime the current one, so the object from NewHost belongs to
        // this host and not to the fixture's.
        using var host = new HeadlessHost(new HeadlessHostOptions { FramesPerSecond = fps });
        var h = NewHost();
        long resumedAt = -1;
        h.StartCoroutine(Wait());
        // Stops one frame short, so the test fails for a wait that ends early as well as for one
        // that ends late.
        host.Step(expectedFrame - 1);
        Assert.Equal(-1, resumedAt);
        host.Step();
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds((float)seconds);
            resumedAt = Time.FrameCount;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_all_updates_in_start_order()
    {
        var order = new List<string>();
        // Set while the probes are made, so that their updates and the routines' entries share one
        // list and can be compared by position.
        Probe.NextJournal = order;
        new GameObject("a").AddComponent<Probe>();
        var b = NewHost("b");
        var c = NewHost("c");
        _host.Step(); // starts
        order.Clear();
        // Start c's routine before b's: c must resume first.
        c.StartCoroutine(EndOfFrame("c"));
        b.StartCoroutine(EndOfFrame("b"));
        // Made after both routines were started, yet its update in this frame must still come
        // before they resume.
        new GameObject("late").AddComponent<Probe>();
        // Probes keep the list they took when constructed, so this only stops later ones from
        // using it.
        Probe.NextJournal = null;
        _host.Step();
        var firstEof = order.IndexOf("c.eof");
        Assert.True(firstEof > order.IndexOf("a.Update@2"));
        Assert.True(firstEof > order.IndexOf("late.Update@2"));
        // The object b was made before c, so this order can only follow from which routine was
        // started first.
        Assert.Equal(firstEof + 1, order.IndexOf("b.eof"));

        IEnumerator EndOfFrame(string who)
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add(who + ".eof");
        }
    }

    [Fact]
    public void End_of_frame_waits_started_inside_routines_and_inside_the_end_of_frame_keep_start_order()
    {
        var h = NewHost();
        // Uses up frame 1, so the two steps below are frames 2 and 3.
        _host.Step();
        h.StartCoroutine(First());
        h.StartCoroutine(Second());
        _host.Step(2);
        // Third is started in frame 2's end-of-frame pass: its first step runs at once, its wait ends a frame later,
        // and in frame 3 it resumes after the two routines started before it.
        Assert.Equal(["first@2", "third0@2", "second@2", "first@3", "second@3", "third@3"], _log);

        IEnumerator First()
        {
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"first@{Time.FrameCount}");
            // Third comes to its wait before First and Second come to their second ones, yet it
            // resumes last in frame 3. The order follows the start of the routines, not the moment
            // each began to wait.
            h.StartCoroutine(Third());
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"first@{Time.FrameCount}");
        }

        IEnumerator Second()
        {
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"second@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"second@{Time.FrameCount}");
        }

        IEnumerator Third()
        {
            _log.Add($"third0@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"third@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_a_routine_from_inside_ends_it_at_its_next_wait()
    {
        var h = NewHost();
        // Declared before the start because the iterator captures the variable, which is assigned
        // only once StartCoroutine has returned.
        Coroutine? self = null;
        self = h.StartCoroutine(StopsItself());
        _host.Step(3);
        Assert.Equal(["before", "after-stop"], _log);
        Assert.False(self.IsRunning);
        Assert.True(self.IsDone);

        IEnumerator StopsItself()
        {
            // Needed before self is used: the code up to this yield runs inside StartCoroutine,
            // while self is still null.
            yield return null;
            _log.Add("before");
            // Stopping does not break into code that is running; the routine goes on to its next
            // yield and is dropped there.
            h.StopCoroutine(self);
            _log.Add("after-stop");
            yield return null;
            _log.Add("never");
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_failed_scene_load_resumes_on_the_next_frame()
    {
        using var cap = Log.Capture();
        var h = NewHost();
        long resumed = -1;
        h.StartCoroutine(Load());
        _host.Step(2);
        // The load is asked for in frame 0, inside StartCoroutine, so the next frame is 1. The
        // second step would show a routine that resumed late.
        Assert.Equal(1, resumed);
        Assert.Single(cap.Lines(LogLevel.Error));

        IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("not-in-the-build");
            // A failed load has to count as finished, or a routine waiting on it would hang.
            yield return op;
            // If this fails, the engine logs the exception and resumed stays -1, which makes the
            // test's own assertion fail.
            Assert.True(op.Failed);
            resumed = Time.FrameCount;
        }
    }

    [Fact]
    public void An_exception_in_a_nested_routine_ends_the_whole_routine_and_releases_a_routine_waiting_on_it()
    {
        using var cap = Log.Capture();
        var h = NewHost("nester");
        h.StartCoroutine(Outer());
        _host.Step(4);
        // Both runs of Inner throw in frame 1. Outer goes no further, while Waiter resumes in
        // frame 2.
        Assert.Equal(["waiter@2"], _log);
        // One for the Inner that runs as part of Outer, one for the Inner started as a routine of
        // its own.
        Assert.Equal(2, cap.Count(LogLevel.Exception));
        Assert.All(cap.Lines(LogLevel.Exception), l => Assert.Contains("nester", l));

        IEnumerator Outer()
        {
            h.StartCoroutine(Waiter());
            // Yielding the iterator itself runs it as part of this routine, so its exception ends
            // Outer too.
            yield return Inner();
            _log.Add("outer-after-inner");
        }

        IEnumerator Waiter()
        {
            // Here Inner is a separate routine: its exception ends only that one, and to Waiter it
            // is simply over.
            yield return h.StartCoroutine(Inner());
            _log.Add($"waiter@{Time.FrameCount}");
        }

        static IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("inner");
        }
    }

    [Fact]
    public void A_routine_of_a_destroyed_object_never_resumes()
    {
        var h = NewHost();
        var resumed = 0;
        h.StartCoroutine(Forever());
        // The routine has already run to its first yield, so this destroys an object with a wait
        // pending.
        EngineObject.Destroy(h.GameObject);
        _host.Step(5);
        Assert.Equal(0, resumed);
        Assert.True(h.GameObject.IsDestroyed);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                resumed++;
            }
        }
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated()
    {
        var h = NewHost();
        var resumed = 0;
        h.StartCoroutine(Counter());
        _host.Step(2);
        // One resume in each of the two frames, which proves that the routine was running before
        // it is stopped.
        Assert.Equal(2, resumed);
        h.GameObject.SetActive(false);
        _host.Step(3);
        Assert.Equal(2, resumed);

        IEnumerator Counter()
        {
            while (true) { yield return null; resumed++; }
        }
    }

    [Fact]
    public void Next_physics_step_wait_resumes_after_a_fixed_step()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FramesPerSecond = 100, FixedDeltaTime = 0.02f });
        var h = NewHost();
        // Starts at -1 so that "not resumed" can't be mistaken for a resume with no fixed step
        // counted.
        long fixedSteps = -1;
        h.StartCoroutine(Wait());
        host.Step(); // 0.01 s: no fixed step yet
        Assert.Equal(-1, fixedSteps);
        host.Step(); // 0.02 s: first fixed step
        // The count is already 1 when the routine reads it, so the wait ends after the step and
        // not just before it.
        Assert.Equal(1, fixedSteps);

        IEnumerator Wait()
        {
            yield return WaitForFixedUpdate.Instance;
            fixedSteps = host.Runtime.FixedStepCount;
        }
    }

    [Fact]
    public void Wait_until_and_wait_on_an_operation_and_nested_routines()
    {
        var h = NewHost();
        var flag = false;
        var op = new ManualOperation();
        h.StartCoroutine(Outer());
        _host.Step(3);
        Assert.Equal(["outer0"], _log);
        // Seen in frame 4. The routine then waits on the operation, so the two frames after that
        // add nothing.
        flag = true;
        _host.Step();
        Assert.Equal(["outer0", "until"], _log);
        _host.Step(2);
        Assert.Equal(["outer0", "until"], _log);
        op.IsDone = true;
        _host.Step();
        // The nested routine begins in the same frame as the operation's end, with no frame in
        // between.
        Assert.Equal(["outer0", "until", "op", "inner0"], _log);
        _host.Step();
        // The same holds on the way back: Outer goes on in the frame where Inner ends.
        Assert.Equal(["outer0", "until", "op", "inner0", "inner1", "outer-end"], _log);

        IEnumerator Outer()
        {
            _log.Add("outer0");
            yield return new WaitUntil(() => flag);
            _log.Add("until");
            yield return op;
            _log.Add("op");
            yield return Inner();
            _log.Add("outer-end");
        }

        IEnumerator Inner()
        {
            _log.Add("inner0");
            yield return null;
            _log.Add("inner1");
        }
    }

    [Fact]
    public void Yielding_another_routine_waits_for_it()
    {
        var h = NewHost();
        // Three null waits end in frames 1, 2 and 3, so the child is still running after the two
        // steps below.
        var child = h.StartCoroutine(RoutineExtensions.Steps(_ => { }, null, null, null));
        var done = -1L;
        h.StartCoroutine(WaitFor());
        _host.Step(2);
        Assert.Equal(-1, done);
        _host.Step(2);
        Assert.Equal(3, done); // resumes in the frame the awaited routine ends

        IEnumerator WaitFor()
        {
            yield return child;
            done = Time.FrameCount;
        }
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_the_object_name_and_other_routines_go_on()
    {
        using var cap = Log.Capture();
        var bad = NewHost("broken-thing");
        var good = NewHost("good");
        var goodSteps = 0;
        bad.StartCoroutine(Throws());
        good.StartCoroutine(Counts());
        _host.Step(3);
        // The broken routine was started first and throws in frame 1; the other still gets its
        // turn in that frame and in the two after.
        Assert.Equal(3, goodSteps);
        // A single line over three frames also shows that the failed routine is not run again.
        var line = Assert.Single(cap.Lines(LogLevel.Exception));
        Assert.Contains("broken-thing", line);

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Counts()
        {
            while (true) { yield return null; goodSteps++; }
        }
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_delay_and_die_with_their_object()
    {
        var h = NewHost();
        var gone = NewHost("gone");
        var calls = new List<long>();
        h.Invoke(() => calls.Add(Time.FrameCount), 0.5f);
        // Due in frame 6, well within the 40 steps below. A -1 in the list would mean that it
        // outlived its object.
        gone.Invoke(() => calls.Add(-1), 0.1f);
        Assert.True(h.IsInvoking);
        EngineObject.Destroy(gone.GameObject);
        _host.Step(40);
        // 0.5 s × 60 is frame 30; the ten frames after it would show a call that repeats.
        Assert.Equal([30L], calls);
        Assert.False(h.IsInvoking);
    }

    [Fact]
    public void Cancel_invoke_drops_pending_calls()
    {
        var h = NewHost();
        var ran = false;
        h.Invoke(() => ran = true, 0.1f);
        h.CancelInvoke();
        // The call was due in frame 6, so twenty frames leave no doubt that it was dropped.
        _host.Step(20);
        Assert.False(ran);
    }

    /// <summary>
    /// An operation that ends when the test says so. The engine only sees IsDone turn true, with no
    /// event or callback to wake the routine.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }
}
