using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.World;

/// <summary>A frame animation: sprites shown one after the other at <see cref="FrameRate"/> frames a second.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, IReadOnlyList<Sprite> frames, float frameRate = 12f, bool loop = true)
    {
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate), "Frame rate must be positive.");
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FrameRate { get; }
    public bool Loop { get; }
    /// <summary>The state entered when a non-looping state reaches its end; null to stay on the last frame.</summary>
    public string? NextState { get; init; }
    /// <summary>Length of one play in seconds.</summary>
    public float Length => Frames.Count / FrameRate;
}

/// <summary>What the animator reports about its current state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays frame animations on the sprite renderer of its object (or <see cref="Target"/>). States are
/// named; <see cref="Play"/> switches at once (there are no blended transitions, so
/// <see cref="IsInTransition"/> is always false). Normalised time counts plays of the current state,
/// fractional: 1.5 is halfway through the second play; it keeps growing past 1 for a non-looping
/// state, which then holds its last frame (or enters its <see cref="AnimationState.NextState"/>).
/// Runs in the update with scaled time times <see cref="Speed"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private float _time;
    private bool _finishedRaised;

    public SpriteRenderer? Target { get; set; }
    /// <summary>Playback speed; 0 stops the animation where it is.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>The state played when the animator starts, when none was played before.</summary>
    public string? DefaultState { get; set; }
    public IReadOnlyCollection<AnimationState> States => _states.Values;

    /// <summary>Raised once when a non-looping state reaches its end (argument: the state's name).</summary>
    public event Action<string>? StateFinished;

    public string? CurrentStateName => _current?.Name;
    public float NormalizedTime => _current is null || _current.Length <= 0 ? 0f : _time / _current.Length;
    public bool IsInTransition(int layer = 0) => false;

    public AnimationState AddState(AnimationState state)
    {
        _states[state.Name] = state;
        return state;
    }

    public AnimationState AddState(string name, IReadOnlyList<Sprite> frames, float frameRate = 12f, bool loop = true, string? nextState = null) =>
        AddState(new AnimationState(name, frames, frameRate, loop) { NextState = nextState });

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        _current is null ? new AnimatorStateInfo("", 0f, 0f, false) : new AnimatorStateInfo(_current.Name, NormalizedTime, _current.Length, _current.Loop);

    /// <summary>Starts a state from <paramref name="normalizedTime"/>; an unknown name logs an error and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            Log.Error($"Animator on '{Transform.PathName}' has no state '{stateName}'.");
            return;
        }
        _current = s;
        _time = normalizedTime * s.Length;
        _finishedRaised = false;
        ShowFrame();
    }

    protected internal override void Start()
    {
        if (_current is null && DefaultState is not null) Play(DefaultState);
        else if (_current is null && _states.Count > 0) Play(_states.Values.First().Name);
    }

    protected internal override void Update() => Advance(Nubiro.Engine.Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="seconds"/> of scaled time (times <see cref="Speed"/>).</summary>
    public void Advance(float seconds)
    {
        if (_current is null) return;
        _time += seconds * Speed;
        if (_time < 0) _time = 0;
        var s = _current;
        if (!s.Loop && s.Length > 0 && _time >= s.Length && !_finishedRaised)
        {
            _finishedRaised = true;
            if (s.NextState is not null && _states.ContainsKey(s.NextState))
            {
                var over = _time - s.Length;
                Play(s.NextState);
                _time = over;
            }
            ShowFrame();
            try { StateFinished?.Invoke(s.Name); }
            catch (Exception ex) { Log.Exception(ex, "Animator state-finished handler"); }
            return;
        }
        ShowFrame();
    }

    /// <summary>Index of the frame shown now.</summary>
    public int CurrentFrame
    {
        get
        {
            if (_current is null || _current.Frames.Count == 0) return -1;
            var n = _current.Frames.Count;
            var f = (int)MathF.Floor(_time * _current.FrameRate + 1e-4f);
            return _current.Loop ? ((f % n) + n) % n : Math.Clamp(f, 0, n - 1);
        }
    }

    private void ShowFrame()
    {
        var target = Target ?? GameObject.GetComponent<SpriteRenderer>();
        var i = CurrentFrame;
        if (target is null || i < 0) return;
        target.Sprite = _current!.Frames[i];
    }
}
