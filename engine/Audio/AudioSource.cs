namespace Nubiro.Engine.Audio;

/// <summary>A playing sound as the backend knows it.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
}

/// <summary>
/// A sound fed while it plays (a video's sound track): 16-bit samples, interleaved by channel, written in order.
/// It plays until it is stopped, or until it was completed and the samples written have played.
/// </summary>
public interface IAudioStreamVoice : IAudioVoice
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Sample frames (one sample per channel) written so far.</summary>
    long FramesWritten { get; }
    /// <summary>Queues whole sample frames (a length that is a multiple of <see cref="Channels"/>).</summary>
    void Write(ReadOnlySpan<short> interleaved);
    /// <summary>No more samples will come: what is queued plays out, then the voice ends.</summary>
    void Complete();
}

/// <summary>Plays clips; the host plugs one in (the desktop: raylib; tests: <see cref="RecordingAudioBackend"/>).</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; null when it cannot play (no device, bad clip).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);
    /// <summary>Opens a sound fed while it plays; null when the backend cannot play one.</summary>
    IAudioStreamVoice? OpenStream(string name, int sampleRate, int channels, float volume) => null;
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

    /// <summary>
    /// Starts a sound that its caller feeds while it plays (a video's sound track), in place of the clip this source was
    /// playing, at this source's volume; null when the backend cannot play one.
    /// </summary>
    public IAudioStreamVoice? PlayStream(string name, int sampleRate, int channels)
    {
        _voice?.Stop();
        _voice = null;
        var stream = System.Backend.OpenStream(name, sampleRate, channels, EffectiveVolume(1f));
        _voice = stream;
        return stream;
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

    private readonly List<RecordedStream> _streams = [];

    /// <summary>Every fed sound opened so far, in order.</summary>
    public IReadOnlyList<RecordedStream> Streams { get { lock (_gate) return _streams.ToArray(); } }

    public IAudioStreamVoice? OpenStream(string name, int sampleRate, int channels, float volume)
    {
        var stream = new RecordedStream(name, sampleRate, channels, volume);
        lock (_gate)
        {
            _events.Add(new AudioEvent("stream", name, volume, false, EngineRuntime.Current.GameTimeExact));
            _streams.Add(stream);
        }
        return stream;
    }

    /// <summary>
    /// A fed sound that plays nothing: it counts what arrives and keeps a checksum of it, and plays (for the tests'
    /// purposes) until it is stopped or completed.
    /// </summary>
    public sealed class RecordedStream(string name, int sampleRate, int channels, float volume) : IAudioStreamVoice
    {
        private long _frames;
        private bool _stopped, _completed;

        public string Name => name;
        public int SampleRate => sampleRate;
        public int Channels => channels;
        public float Volume { get; private set; } = volume;
        public long FramesWritten => Interlocked.Read(ref _frames);
        public int Writes { get; private set; }
        /// <summary>Sum of the absolute sample values written: silence gives 0.</summary>
        public long Loudness { get; private set; }
        public bool Completed => _completed;
        public bool Stopped => _stopped;
        public bool IsPlaying => !_stopped && !_completed;

        public void Write(ReadOnlySpan<short> interleaved)
        {
            if (_stopped || _completed) return;
            if (interleaved.Length % channels != 0) throw new ArgumentException("a write must hold whole sample frames", nameof(interleaved));
            long sum = 0;
            foreach (var v in interleaved) sum += Math.Abs((int)v);
            Loudness += sum;
            Writes++;
            Interlocked.Add(ref _frames, interleaved.Length / channels);
        }

        public void Complete() => _completed = true;
        public void Stop() => _stopped = true;
        public void SetVolume(float v) => Volume = v;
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
