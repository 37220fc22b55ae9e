using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.Tweens;

public enum LoopType { Restart, PingPong }

/// <summary>
/// One running tween. Set it up with the fluent methods right after creating it. The start value is
/// taken when the tween begins (after its delay), so chained tweens start from where the last one ended.
/// The completion callback runs exactly once, after the last value was applied; a cancelled tween,
/// or one whose object (or an object above it) was destroyed, never completes, from the frame of the destroy call on.
/// </summary>
public sealed class Tweener
{
    private readonly Action<Tweener> _begin;
    private readonly Action<float> _apply;
    private double _elapsed;
    // Frame times summed in floating point fall a hair short of round durations.
    private const double EndSlack = 1e-5;
    private bool _begun;

    internal Tweener(GameObject? owner, float duration, Action<Tweener> begin, Action<float> apply)
    {
        Owner = owner;
        Duration = MathF.Max(0f, duration);
        _begin = begin;
        _apply = apply;
    }

    public GameObject? Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Plays in all; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool UseUnscaledTime { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; set; }
    public int CompletedLoops { get; private set; }
    internal Action? Completed;
    internal Action<float>? Updated;

    public Tweener SetEase(Ease ease) { Ease = ease; return this; }
    public Tweener SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tweener SetUnscaledTime(bool unscaled = true) { UseUnscaledTime = unscaled; return this; }
    public Tweener OnComplete(Action action) { Completed += action; return this; }
    /// <summary>Called after each applied value with the eased progress.</summary>
    public Tweener OnUpdate(Action<float> action) { Updated += action; return this; }

    /// <summary>Stops the tween where it is; no completion.</summary>
    public void Cancel() => IsActive = false;

    /// <summary>Advances by dt; false once finished or dead.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Owner is not null && IsGoing(Owner)) { IsActive = false; return false; }
        if (IsPaused) return true;
        _elapsed += dt;
        if (_elapsed + EndSlack < Delay) return true;
        if (!_begun)
        {
            _begun = true;
            _begin(this);
        }
        var active = _elapsed - Delay + EndSlack;
        if (Duration <= 0f)
        {
            Apply(1f);
            return Finish();
        }
        while (true)
        {
            var playTime = active - CompletedLoops * (double)Duration;
            if (playTime < Duration)
            {
                var t = (float)Math.Max(0, (playTime - EndSlack) / Duration);
                if (LoopType == LoopType.PingPong && CompletedLoops % 2 == 1) t = 1f - t;
                Apply(t);
                return true;
            }
            // One play ended.
            CompletedLoops++;
            if (Loops > 0 && CompletedLoops >= Loops)
            {
                var endT = LoopType == LoopType.PingPong && CompletedLoops % 2 == 0 ? 0f : 1f;
                Apply(endT);
                return Finish();
            }
        }
    }

    /// <summary>The object, or an object above it, is destroyed or will be at the end of this frame.</summary>
    private static bool IsGoing(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.ParentTransform)
            if (t.GameObject.IsDestroyed || t.GameObject.IsDestroyPending) return true;
        return false;
    }

    private void Apply(float t)
    {
        var e = Easing.Evaluate(Ease, t);
        _apply(e);
        Updated?.Invoke(e);
    }

    private bool Finish()
    {
        IsActive = false;
        IsComplete = true;
        var c = Completed;
        Completed = null;
        if (c is not null)
        {
            try { c(); }
            catch (Exception ex) { Log.Exception(ex, "Tween completion"); }
        }
        return false;
    }
}

/// <summary>
/// Runs the tweens of one runtime after the late updates, with scaled time (unless a tween asks for
/// unscaled). Tweens created while tweens run (in a completion callback) start with the next frame.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tweener> _tweens = [];
    private readonly List<Tweener> _adding = [];
    private bool _running;

    public static TweenSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetSystem<TweenSystem>();
        if (s is null)
        {
            s = new TweenSystem();
            runtime.AddSystem(s);
        }
        return s;
    }

    public int Count => _tweens.Count + _adding.Count;

    internal Tweener Add(Tweener t)
    {
        (_running ? _adding : _tweens).Add(t);
        return t;
    }

    void IFrameSystem.AfterUpdate(EngineRuntime runtime)
    {
        _running = true;
        var scaled = (float)runtime.DeltaTimeExact;
        var unscaled = (float)runtime.UnscaledDeltaExact;
        try
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.Step(t.UseUnscaledTime ? unscaled : scaled)) _tweens[i] = null!;
            }
        }
        finally
        {
            _tweens.RemoveAll(static t => t is null);
            _tweens.AddRange(_adding);
            _adding.Clear();
            _running = false;
        }
    }

    internal IEnumerable<Tweener> All => _tweens.Concat(_adding);
}

/// <summary>Creates tweens on the current runtime.</summary>
public static class Tween
{
    private static Tweener Add(GameObject? owner, float seconds, Action<Tweener> begin, Action<float> apply) =>
        TweenSystem.Of(owner?.Runtime ?? EngineRuntime.Current).Add(new Tweener(owner, seconds, begin, apply));

    /// <summary>Moves to a world position.</summary>
    public static Tweener Move(GameObject go, Vector3 to, float seconds)
    {
        var from = Vector3.Zero;
        return Add(go, seconds, _ => from = go.Transform.Position, e => go.Transform.Position = Vector3.Lerp(from, to, e));
    }

    /// <summary>Moves in x and y to a world point; z stays.</summary>
    public static Tweener Move(GameObject go, Vector2 to, float seconds)
    {
        var from = Vector3.Zero;
        return Add(go, seconds, _ => from = go.Transform.Position, e =>
        {
            var p = Vector2.Lerp(new Vector2(from.X, from.Y), to, e);
            go.Transform.Position = new Vector3(p, go.Transform.Position.Z);
        });
    }

    public static Tweener MoveLocal(GameObject go, Vector3 to, float seconds)
    {
        var from = Vector3.Zero;
        return Add(go, seconds, _ => from = go.Transform.LocalPosition, e => go.Transform.LocalPosition = Vector3.Lerp(from, to, e));
    }

    public static Tweener MoveLocalY(GameObject go, float to, float seconds)
    {
        var from = 0f;
        return Add(go, seconds, _ => from = go.Transform.LocalPosition.Y, e =>
        {
            var p = go.Transform.LocalPosition;
            go.Transform.LocalPosition = new Vector3(p.X, from + (to - from) * e, p.Z);
        });
    }

    public static Tweener Scale(GameObject go, Vector3 to, float seconds)
    {
        var from = Vector3.One;
        return Add(go, seconds, _ => from = go.Transform.LocalScale, e => go.Transform.LocalScale = Vector3.Lerp(from, to, e));
    }

    /// <summary>Turns the local z rotation to <paramref name="toDegrees"/> (straight, no wrapping).</summary>
    public static Tweener Rotate(GameObject go, float toDegrees, float seconds)
    {
        var from = 0f;
        return Add(go, seconds, _ => from = go.Transform.LocalRotation, e => go.Transform.LocalRotation = from + (toDegrees - from) * e);
    }

    /// <summary>Fades every fadeable component (sprite renderers, UI graphics) of the object and its children to an alpha.</summary>
    public static Tweener Fade(GameObject go, float toAlpha, float seconds)
    {
        var targets = new List<(IFadeable Target, float From)>();
        return Add(go, seconds, _ =>
        {
            targets.Clear();
            foreach (var f in go.GetComponentsInChildren<IFadeable>(includeInactive: true)) targets.Add((f, f.Alpha));
        }, e =>
        {
            foreach (var (t, from) in targets) t.Alpha = from + (toAlpha - from) * e;
        });
    }

    /// <summary>Fades one target.</summary>
    public static Tweener Fade(IFadeable target, float toAlpha, float seconds, GameObject? owner = null)
    {
        owner ??= (target as Component)?.GameObject;
        var from = 0f;
        return Add(owner, seconds, _ => from = target.Alpha, e => target.Alpha = from + (toAlpha - from) * e);
    }

    /// <summary>A number from one value to another, handed to a setter; tied to <paramref name="owner"/> when given.</summary>
    public static Tweener Value(GameObject? owner, float from, float to, float seconds, Action<float> setter) =>
        Add(owner, seconds, _ => { }, e => setter(from + (to - from) * e));

    public static Tweener Value(GameObject? owner, Vector3 from, Vector3 to, float seconds, Action<Vector3> setter) =>
        Add(owner, seconds, _ => { }, e => setter(Vector3.Lerp(from, to, e)));

    public static Tweener Value(GameObject? owner, Color from, Color to, float seconds, Action<Color> setter) =>
        Add(owner, seconds, _ => { }, e => setter(Color.LerpUnclamped(from, to, e)));

    /// <summary>Calls an action after a delay in game seconds (a tween with no value), tied to the owner.</summary>
    public static Tweener DelayedCall(GameObject? owner, float seconds, Action action) =>
        Add(owner, 0f, _ => { }, _ => { }).SetDelay(seconds).OnComplete(action);

    /// <summary>Cancels every tween of an object (no completions).</summary>
    public static void Cancel(GameObject? go)
    {
        if (go is null) return;
        foreach (var t in TweenSystem.Of(go.Runtime).All)
            if (ReferenceEquals(t.Owner, go)) t.Cancel();
    }

    public static void CancelAll()
    {
        foreach (var t in TweenSystem.Of(EngineRuntime.Current).All) t.Cancel();
    }

    public static bool IsTweening(GameObject? go)
    {
        if (go is null) return false;
        foreach (var t in TweenSystem.Of(go.Runtime).All)
            if (t.IsActive && ReferenceEquals(t.Owner, go)) return true;
        return false;
    }
}
