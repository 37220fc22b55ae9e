namespace Nubiro.Engine.Audio;

/// <summary>A playing sound as the backend knows it.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
}

/// <summary>Plays clips; the host plugs one in (the desktop: raylib; tests: <see cref="RecordingAudioBackend"/>).</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; null when it cannot play (no device, bad clip).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);
    /// <summary>Called once per frame by the audio system (streams, finished voices).</summary>
    void Update() { }
}

/// <summary>The audio of one runtime: the backend, the master volume, per-frame upkeep.</summary>
public sealed class AudioSystem : IFrameSystem
{
    private static IAudioBackend? _defaultBackend;

    /// <summary>The backend new runtimes use; a recording one until the host sets another.</summary>
    public static IAudioBackend DefaultBackend
    {
        get => _defaultBackend ??= new RecordingAudioBackend();
        set => _defaultBackend = value;
    }

    public IAudioBackend Backend { get; set; } = DefaultBackend;

    /// <summary>Multiplies every source's volume (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;

    public static AudioSystem Of(EngineRuntime runtime)
    {
        var s = runtime.GetSystem<AudioSystem>();
        if (s is null)
        {
            s = new AudioSystem();
            runtime.AddSystem(s);
        }
        return s;
    }

    void IFrameSystem.AfterUpdate(EngineRuntime runtime) => Backend.Update();
}

/// <summary>
/// Plays a clip on its object: volume, loop, play from the start, stop, is-playing; one-shots play
/// beside the main clip. A destroyed or disabled source stops its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private readonly List<IAudioVoice> _oneShots = [];
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(EffectiveVolume(1f));
        }
    }

    public bool IsPlaying => _voice?.IsPlaying == true;

    private AudioSystem System => AudioSystem.Of(GameObject.Runtime);
    private float EffectiveVolume(float scale) => Mute ? 0f : _volume * scale * System.MasterVolume;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => StopAll();
    protected internal override void OnDestroy() => StopAll();

    /// <summary>Plays <see cref="Clip"/> from the start (stopping the clip this source was playing).</summary>
    public void Play()
    {
        _voice?.Stop();
        _voice = null;
        if (Clip is null) return;
        _voice = System.Backend.Play(Clip, EffectiveVolume(1f), Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a clip once beside the main clip, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        _oneShots.RemoveAll(v => !v.IsPlaying);
        var v = System.Backend.Play(clip, EffectiveVolume(volumeScale), false);
        if (v is not null) _oneShots.Add(v);
    }

    private void StopAll()
    {
        Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }
}

/// <summary>One event the recording backend saw.</summary>
public readonly record struct AudioEvent(string Kind, string ClipName, float Volume, bool Loop, double GameTime);

/// <summary>
/// Plays nothing and records every play and stop, for tests. A voice counts as playing for the clip's
/// length in game time of the current runtime (for ever when looping) unless stopped.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = [];
    private readonly object _gate = new();

    public IReadOnlyList<AudioEvent> Events { get { lock (_gate) return _events.ToArray(); } }
    public IEnumerable<string> Played => Events.Where(e => e.Kind == "play").Select(e => e.ClipName);

    public void ClearEvents() { lock (_gate) _events.Clear(); }

    private void Record(string kind, AudioClip clip, float volume, bool loop)
    {
        lock (_gate) _events.Add(new AudioEvent(kind, clip.Name, volume, loop, EngineRuntime.Current.GameTimeExact));
    }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        Record("play", clip, volume, loop);
        return new Voice(this, clip, volume, loop, EngineRuntime.Current);
    }

    private sealed class Voice(RecordingAudioBackend owner, AudioClip clip, float volume, bool loop, EngineRuntime rt) : IAudioVoice
    {
        private readonly double _start = rt.GameTimeExact;
        private bool _stopped;

        public bool IsPlaying => !_stopped && (loop || rt.GameTimeExact - _start < clip.Length);

        public void Stop()
        {
            if (_stopped) return;
            var was = IsPlaying;
            _stopped = true;
            if (was) owner.Record("stop", clip, volume, loop);
        }

        public void SetVolume(float v) => volume = v;
    }
}
