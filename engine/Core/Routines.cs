/*
 * Runs iterators as routines that pause at a yielded value and go on once its wait is over.
 * RoutineScheduler.Start makes a Coroutine and steps it at once; Step advances the innermost
 * iterator until Interpret turns a yielded value into a wait, recorded in the Wait and Resume
 * fields. RunFrameWaits, RunFixedStepWaits and RunEndOfFrame each compare their own wait kinds
 * with the runtime's clocks and counters, and step what is due. Stopping only marks a routine; its
 * list entry stays until Compact, which must not run inside a pass, since the passes walk the list
 * by index.
 */
using System.Collections;

namespace Nubiro.Engine;

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Added to the clock when the object is yielded, not when it is made, so one object can be
    /// yielded again for a fresh wait.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after every update; routines resume in the order they were started.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Base of waits that decide frame by frame.</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>
    /// Read in RunFrameWaits from the frame after the yield on, so a condition that already holds
    /// still costs one frame.
    /// </summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resume on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : IAsyncOperation
{
    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Custom, Operation, Routine }

    /// <summary>
    /// The innermost iterator is on top; those below wait for it to finish.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component? Owner;
    internal readonly long StartOrder;
    internal WaitKind Wait;
    /// <summary>
    /// The earliest frame to resume on, for every wait but the fixed step; the time, condition or
    /// operation is tested only from then on.
    /// </summary>
    internal long ResumeFrame;
    internal double ResumeTime;
    internal long ResumeFixedStep;
    internal CustomYieldInstruction? Custom;
    internal IAsyncOperation? Operation;
    private readonly RoutineScheduler _scheduler;

    internal Coroutine(RoutineScheduler scheduler, IEnumerator root, Component? owner, long startOrder)
    {
        _scheduler = scheduler;
        _stack.Push(root);
        Owner = owner;
        StartOrder = startOrder;
    }

    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    public float Progress => IsRunning ? 0f : 1f;

    public void Stop()
    {
        // The scheduler's lists are left alone, so a routine can be stopped while a pass or
        // StopAll is walking them.
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Custom = null;
        Operation = null;
    }

    /// <summary>
    /// An inactive owner ends the routine rather than pausing it: once a check sees this,
    /// activating the object again does not bring it back. A routine without an owner is never
    /// stopped this way.
    /// </summary>
    internal bool OwnerGone => Owner is not null && (Owner.IsDestroyed || Owner.IsDestroyPending || Owner.GameObject.IsDestroyed || Owner.GameObject.IsDestroyPending || !Owner.GameObject.ActiveInHierarchy);

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step()
    {
        Wait = WaitKind.None;
        Custom = null;
        Operation = null;
        while (IsRunning)
        {
            if (OwnerGone) { Stop(); return; }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Each iterator is stepped from here, so an exception in a nested one does not
                // reach a catch in the iterator that yielded it; the whole routine ends.
                Log.Exception(ex, $"Routine of '{Owner?.Transform.PathName ?? "(no owner)"}' ({Owner?.GetType().Name ?? "none"})");
                Stop();
                return;
            }
            // Stop has emptied the stack by now, so the Pop below would throw.
            if (!IsRunning) return; // stopped from inside
            if (!moved)
            {
                // The iterator beneath goes on in the same loop, so finishing a nested one costs
                // no frame.
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            if (Interpret(top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine should go on at once.</summary>
    private bool Interpret(object? yielded)
    {
        var rt = _scheduler.Runtime;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case WaitForSeconds w:
                Wait = WaitKind.Seconds;
                ResumeTime = rt.GameTimeExact + w.Seconds;
                // Even a wait of zero seconds lasts until the next frame.
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case WaitForSecondsRealtime w:
                Wait = WaitKind.RealSeconds;
                ResumeTime = rt.UnscaledTimeExact + w.Seconds;
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                // A yield made during the end-of-frame pass of frame 10 resumes in frame 11; one
                // made earlier in frame 10 resumes in that frame's pass.
                ResumeFrame = rt.InEndOfFrame ? rt.FrameCount + 1 : rt.FrameCount;
                _scheduler.QueueEndOfFrame(this);
                return true;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedStep;
                ResumeFixedStep = rt.FixedStepCount + 1;
                return true;
            case CustomYieldInstruction c:
                Wait = WaitKind.Custom;
                Custom = c;
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case Coroutine other:
                // A finished or stopped routine costs no frame, whereas any other operation that
                // is already done is first looked at on the next frame.
                if (!other.IsRunning) return false;
                Wait = WaitKind.Operation;
                Operation = other;
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case IAsyncOperation op:
                Wait = WaitKind.Operation;
                Operation = op;
                ResumeFrame = rt.FrameCount + 1;
                return true;
            case IEnumerator nested:
                // False keeps Step looping, so the nested iterator runs up to its first wait at
                // once.
                _stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as a plain "next frame".
                Wait = WaitKind.NextFrame;
                ResumeFrame = rt.FrameCount + 1;
                return true;
        }
    }
}

/// <summary>Keeps and resumes the routines of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Coroutine> _routines = [];
    private readonly List<Coroutine> _endOfFrame = [];
    private long _startCounter;
    private static readonly Comparison<Coroutine> ByStartOrder = (a, b) => a.StartOrder.CompareTo(b.StartOrder);

    internal RoutineScheduler(EngineRuntime runtime) => Runtime = runtime;

    internal EngineRuntime Runtime { get; }

    public int Count => _routines.Count;

    public Coroutine Start(IEnumerator routine, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine, owner, ++_startCounter);
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Error($"Routine not started: '{owner.Transform.PathName}' is inactive or destroyed.");
            // The caller gets a stopped routine, not null; yielding it goes on at once.
            co.Stop();
            return co;
        }
        // Added before its first step, so routines it starts in that step come after it in the
        // list, and StopAll called from inside finds it.
        _routines.Add(co);
        co.Step();
        return co;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in _routines)
            if (ReferenceEquals(co.Owner, owner)) co.Stop();
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var co in _routines)
            if (co.Owner is not null && ReferenceEquals(co.Owner.GameObject, go)) co.Stop();
    }

    internal void QueueEndOfFrame(Coroutine co) => _endOfFrame.Add(co);

    /// <summary>Resumes every routine whose frame wait, time wait, condition or operation is over.</summary>
    internal void RunFrameWaits()
    {
        var frame = Runtime.FrameCount;
        var time = Runtime.GameTimeExact;
        var real = Runtime.UnscaledTimeExact;
        // Routines started during the pass have already had their first step, so they are left for
        // the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _routines[i];
            if (!co.IsRunning) continue;
            if (co.OwnerGone) { co.Stop(); continue; }
            if (co.ResumeFrame > frame) continue;
            bool ready;
            switch (co.Wait)
            {
                case Coroutine.WaitKind.NextFrame: ready = true; break;
                // The margin absorbs rounding: 0.1f widens to about 0.1000000015, which a clock at
                // exactly 0.1 would otherwise miss by a frame.
                case Coroutine.WaitKind.Seconds: ready = time >= co.ResumeTime - 1e-6; break;
                case Coroutine.WaitKind.RealSeconds: ready = real >= co.ResumeTime - 1e-6; break;
                case Coroutine.WaitKind.Custom:
                    try { ready = !co.Custom!.KeepWaiting; }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"Wait condition of '{co.Owner?.Transform.PathName ?? "(no owner)"}'");
                        co.Stop();
                        continue;
                    }
                    break;
                // List order matters here: a routine waiting for one further down the list sees it
                // finish only on the next frame.
                case Coroutine.WaitKind.Operation: ready = co.Operation!.IsDone; break;
                // Fixed-step and end-of-frame waits belong to the other two passes.
                default: ready = false; break;
            }
            if (ready) co.Step();
        }
    }

    internal void RunFixedStepWaits()
    {
        var step = Runtime.FixedStepCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _routines[i];
            // A routine that waits again during step 7 asks for step 8, so one pass does not
            // resume it twice. Step itself checks the owner.
            if (co.IsRunning && co.Wait == Coroutine.WaitKind.FixedStep && co.ResumeFixedStep <= step) co.Step();
        }
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var frame = Runtime.FrameCount;
        // Entries lie in the order they were queued, which can differ from the start order.
        _endOfFrame.Sort(ByStartOrder);
        var due = _endOfFrame.Count;
        var kept = 0;
        for (var i = 0; i < due; i++)
        {
            var co = _endOfFrame[i];
            if (!co.IsRunning || co.Wait != Coroutine.WaitKind.EndOfFrame) continue;
            // Not due yet, so it moves to the front; kept never exceeds i, so no unread entry is
            // overwritten. Entries skipped above are dropped by not being copied.
            if (co.ResumeFrame > frame) { _endOfFrame[kept++] = co; continue; }
            co.Step();
        }
        // Routines that waited again during this pass were appended after 'due'.
        for (var i = due; i < _endOfFrame.Count; i++) _endOfFrame[kept++] = _endOfFrame[i];
        _endOfFrame.RemoveRange(kept, _endOfFrame.Count - kept);
    }

    /// <summary>Drops finished routines from the list, keeping the order of the rest.</summary>
    internal void Compact()
    {
        // Shifts running routines down in place: running A, finished B and running C become A, C,
        // and the one leftover slot is cut. Their order is the order RunFrameWaits resumes them
        // in.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (co.IsRunning) _routines[kept++] = co;
        }
        if (kept < _routines.Count) _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
