using Nubiro.Engine.Audio;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.Video;

/// <summary>A decoding video, as a backend provides it. Polled on the main thread once per frame.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>True once the size is known and the first frame can be shown.</summary>
    bool IsPrepared { get; }
    /// <summary>Set when the stream failed (cannot open, cannot decode).</summary>
    string? Error { get; }
    /// <summary>True after the last frame was delivered.</summary>
    bool IsFinished { get; }
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    /// <summary>Copies the frame due at <paramref name="seconds"/> of play into <paramref name="target"/> when a new one is ready; true when it did.</summary>
    bool TryUpdateFrame(double seconds, Texture2D target);
    void Start();
    /// <summary>Index of the frame last copied out; -1 before the first, or when the stream does not tell.</summary>
    long FrameIndex => -1;
    /// <summary>The sound track's sample rate once prepared; 0 when the video has none (or it is not decoded).</summary>
    int AudioSampleRate => 0;
    int AudioChannels => 0;
    /// <summary>Moves decoded sound (16-bit, interleaved, whole sample frames) into the buffer; the number of values moved.</summary>
    int ReadAudio(Span<short> buffer) => 0;
    /// <summary>True once every sample of the sound track has been read (or when there is none).</summary>
    bool AudioFinished => true;
}

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>Nowhere: the video plays silent.</summary>
    None,
    /// <summary>Through the audio source set for the track (its volume and mute apply).</summary>
    AudioSource,
    /// <summary>Straight to the runtime's audio.</summary>
    Direct,
}

/// <summary>Opens videos; the desktop runs a decoder process, the headless backend has none.</summary>
public interface IVideoBackend
{
    IVideoStream Open(string urlOrPath, bool loop);
}

/// <summary>The backend without a decoder: every video fails, so callers fall back.</summary>
public sealed class NoVideoBackend : IVideoBackend
{
    public IVideoStream Open(string urlOrPath, bool loop) => new FailedStream("No video decoder is available.");

    private sealed class FailedStream(string error) : IVideoStream
    {
        public bool IsPrepared => false;
        public string? Error => error;
        public bool IsFinished => false;
        public int Width => 0;
        public int Height => 0;
        public double FrameRate => 0;
        public bool TryUpdateFrame(double seconds, Texture2D target) => false;
        public void Start() { }
        public void Dispose() { }
    }
}

/// <summary>
/// Plays a video file or address into <see cref="Texture"/>. <see cref="Prepare"/> opens it;
/// <see cref="PrepareCompleted"/> fires once the first frame is ready, <see cref="ErrorReceived"/>
/// when it cannot be played or does not get ready within <see cref="PrepareTimeout"/> seconds (real
/// time), <see cref="LoopPointReached"/> at the end. <see cref="Play"/> prepares first when needed.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static IVideoBackend? _defaultBackend;
    private IVideoStream? _stream;
    // A stream opened ahead of Prepare (the backend decoding already), with the address and looping it was opened for.
    private IVideoStream? _ahead;
    private (string Url, bool Loop) _aheadFor;
    private double _prepareStarted;
    private double _playTime;
    private bool _playRequested, _preparedRaised, _endRaised, _failed;
    private AudioSource? _targetSource;
    private bool _audioTrackEnabled = true;
    private IAudioStreamVoice? _audio;
    private short[] _audioBuffer = [];

    /// <summary>The backend players use; none (always failing) until the host sets one.</summary>
    public static IVideoBackend DefaultBackend
    {
        get => _defaultBackend ??= new NoVideoBackend();
        set => _defaultBackend = value;
    }

    public IVideoBackend? Backend { get; set; }
    /// <summary>The file path or http(s) address.</summary>
    public string? Url { get; set; }
    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool SkipOnDrop { get; set; } = true;
    public float PrepareTimeout { get; set; } = 5f;
    /// <summary>The frames; created at the video's size when it is prepared.</summary>
    public Texture2D? Texture { get; private set; }
    public bool IsPrepared => _stream?.IsPrepared == true && !_failed;
    public bool IsPlaying { get; private set; }
    public double Time => _playTime;
    public string? LastError { get; private set; }

    /// <summary>Where the sound track goes; it plays straight to the runtime's audio unless told otherwise.</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;
    /// <summary>The sound tracks this player controls; only the first track is decoded.</summary>
    public ushort ControlledAudioTrackCount { get; set; } = 1;
    /// <summary>The index of the frame on <see cref="Texture"/>; -1 before the first.</summary>
    public long Frame => _stream?.FrameIndex ?? -1;
    /// <summary>Sample frames of the sound track handed to the audio since the video started.</summary>
    public long AudioFramesSent { get; private set; }
    /// <summary>The fed sound the track plays through while the video plays; none without a track or audio.</summary>
    public IAudioStreamVoice? AudioVoice => _audio;

    public void EnableAudioTrack(ushort track, bool enabled)
    {
        if (track == 0) _audioTrackEnabled = enabled;
    }

    public bool IsAudioTrackEnabled(ushort track) => track == 0 && _audioTrackEnabled;

    /// <summary>The audio source that plays a track in <see cref="VideoAudioOutputMode.AudioSource"/> mode.</summary>
    public void SetTargetAudioSource(ushort track, AudioSource? source)
    {
        if (track == 0) _targetSource = source;
    }

    public AudioSource? GetTargetAudioSource(ushort track) => track == 0 ? _targetSource : null;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? Started;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>
    /// Opens the video now so the backend decodes its first frames while the caller still waits; nothing else
    /// happens: no event, no time-out, until <see cref="Prepare"/> takes the opened stream (a video ready by then is
    /// prepared in that call). A later address or looping other than the one opened for opens anew.
    /// </summary>
    public void OpenAhead()
    {
        if (_stream is not null || _ahead is not null || string.IsNullOrWhiteSpace(Url)) return;
        try
        {
            _ahead = (Backend ?? DefaultBackend).Open(Url, IsLooping);
            _aheadFor = (Url, IsLooping);
        }
        catch (Exception ex)
        {
            // Prepare opens it again and reports what went wrong then.
            Log.Warning($"Video '{Url}' could not be opened ahead: {ex.Message}");
        }
    }

    private IVideoStream Open(string url)
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead is not null && _aheadFor == (url, IsLooping)) return ahead;
        ahead?.Dispose();
        return (Backend ?? DefaultBackend).Open(url, IsLooping);
    }

    public void Prepare()
    {
        if (_stream is not null) return;
        _failed = false;
        _preparedRaised = false;
        _endRaised = false;
        LastError = null;
        if (string.IsNullOrWhiteSpace(Url)) { Fail("No video address or file given."); return; }
        try
        {
            _stream = Open(Url);
        }
        catch (Exception ex)
        {
            Fail("Cannot open video: " + ex.Message);
            return;
        }
        _prepareStarted = GameObject.Runtime.UnscaledTimeExact;
        Poll();
    }

    public void Play()
    {
        _playRequested = true;
        if (_stream is null) Prepare();
        if (IsPrepared) StartPlaying();
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        _playRequested = false;
        StopAudio();
        _stream?.Dispose();
        _stream = null;
        _ahead?.Dispose();
        _ahead = null;
        _playTime = 0;
    }

    private void StopAudio()
    {
        _audio?.Stop();
        _audio = null;
        AudioFramesSent = 0;
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update() => Poll();

    private void StartPlaying()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _stream!.Start();
        if (_audio is null) OpenAudio(_stream);
        Started?.Invoke(this);
    }

    private void OpenAudio(IVideoStream s)
    {
        if (AudioOutputMode == VideoAudioOutputMode.None || ControlledAudioTrackCount == 0 || !_audioTrackEnabled) return;
        int rate = s.AudioSampleRate, channels = s.AudioChannels;
        if (rate <= 0 || channels <= 0) return;
        var name = "video " + System.IO.Path.GetFileName(Url ?? "");
        _audio = AudioOutputMode == VideoAudioOutputMode.AudioSource
            ? _targetSource is { IsDestroyed: false } source ? source.PlayStream(name, rate, channels) : null
            : AudioSystem.Of(GameObject.Runtime).Backend.OpenStream(name, rate, channels, AudioSystem.Of(GameObject.Runtime).MasterVolume);
        AudioFramesSent = 0;
        // A sixth of a second at a time is more than one frame ever asks for.
        if (_audio is not null && _audioBuffer.Length < rate / 6 * channels) _audioBuffer = new short[rate / 6 * channels];
    }

    /// <summary>
    /// Hands the sound track to the audio up to the play time, so sound and frames run on one clock; when the decoder
    /// is behind on either, the clock waits for it rather than letting the two drift apart.
    /// </summary>
    private void PumpAudio(IVideoStream s)
    {
        if (_audio is not { } voice) return;
        var channels = voice.Channels;
        var rate = voice.SampleRate;
        var need = (long)Math.Floor(_playTime * rate) - AudioFramesSent;
        while (need > 0)
        {
            var take = (int)Math.Min(need, _audioBuffer.Length / channels) * channels;
            var got = s.ReadAudio(_audioBuffer.AsSpan(0, take));
            got -= got % channels;
            if (got <= 0) break;
            voice.Write(_audioBuffer.AsSpan(0, got));
            AudioFramesSent += got / channels;
            need -= got / channels;
        }
        if (need > 0 && !s.AudioFinished) _playTime = Math.Min(_playTime, AudioFramesSent / (double)rate);
    }

    /// <summary>
    /// When the frame due is not decoded yet, the clock stays at the frame after the one shown; at the end it stops at
    /// the end of the last frame, so no sound past the picture is handed over.
    /// </summary>
    private void HoldForFrames(IVideoStream s)
    {
        var shown = s.FrameIndex;
        if (shown < 0 || s.FrameRate <= 0) return;
        var due = (long)Math.Floor(_playTime * s.FrameRate);
        if (shown < due || s.IsFinished) _playTime = Math.Min(_playTime, (shown + 1) / s.FrameRate);
    }

    private void Poll()
    {
        var s = _stream;
        if (s is null || _failed) return;
        if (s.Error is { } err) { Fail(err); return; }
        if (!s.IsPrepared)
        {
            if (GameObject.Runtime.UnscaledTimeExact - _prepareStarted > PrepareTimeout)
                Fail($"Video did not get ready within {PrepareTimeout:0.#} s.");
            return;
        }
        if (!_preparedRaised)
        {
            _preparedRaised = true;
            Texture ??= new Texture2D(Math.Max(1, s.Width), Math.Max(1, s.Height), null, "video");
            if (Texture.Width != s.Width || Texture.Height != s.Height) Texture.Reinitialize(s.Width, s.Height);
            s.TryUpdateFrame(0, Texture);
            try { PrepareCompleted?.Invoke(this); } catch (Exception ex) { Log.Exception(ex, "Video prepared handler"); }
            if (_playRequested) StartPlaying();
        }
        if (!IsPlaying) return;
        _playTime += GameObject.Runtime.UnscaledDeltaExact;
        s.TryUpdateFrame(_playTime, Texture!);
        HoldForFrames(s);
        PumpAudio(s);
        if (s.IsFinished && !_endRaised)
        {
            _endRaised = true;
            IsPlaying = false;
            _audio?.Complete();
            _audio = null;
            try { LoopPointReached?.Invoke(this); } catch (Exception ex) { Log.Exception(ex, "Video end handler"); }
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        IsPlaying = false;
        LastError = message;
        StopAudio();
        _stream?.Dispose();
        _stream = null;
        Log.Error($"Video '{Url}': {message}");
        try { ErrorReceived?.Invoke(this, message); } catch (Exception ex) { Log.Exception(ex, "Video error handler"); }
    }
}
