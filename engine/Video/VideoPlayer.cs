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
    private double _prepareStarted;
    private double _playTime;
    private bool _playRequested, _preparedRaised, _endRaised, _failed;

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

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;
    public event Action<VideoPlayer>? Started;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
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
            _stream = (Backend ?? DefaultBackend).Open(Url, IsLooping);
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
        _stream?.Dispose();
        _stream = null;
        _playTime = 0;
    }

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update() => Poll();

    private void StartPlaying()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _stream!.Start();
        Started?.Invoke(this);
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
        if (s.IsFinished && !_endRaised)
        {
            _endRaised = true;
            IsPlaying = false;
            try { LoopPointReached?.Invoke(this); } catch (Exception ex) { Log.Exception(ex, "Video end handler"); }
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        IsPlaying = false;
        LastError = message;
        _stream?.Dispose();
        _stream = null;
        Log.Error($"Video '{Url}': {message}");
        try { ErrorReceived?.Invoke(this, message); } catch (Exception ex) { Log.Exception(ex, "Video error handler"); }
    }
}
