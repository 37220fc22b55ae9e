/*
 * Plays decoded clips and sample streams fed by the caller through raylib. Play decodes a clip on
 * its first use, keeps the sound on the clip and gives the voice an alias of it, while OpenStream
 * returns a voice that queues what Write hands it. Update has to be called regularly: it restarts
 * looped clips, moves queued samples to the device, and unloads and drops the voices that have
 * ended. Stop therefore only silences a voice, and the next Update releases its raylib resource.
 * Dispose releases the rest and closes the device last.
 */
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Raylib_cs;

namespace Nubiro.Desktop;

/// <summary>
/// Sounds through raylib. Without a working audio device every sound is silent but still reports
/// playing for its length, so the app behaves the same; that is logged once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly bool _device;
    private readonly List<Voice> _voices = [];
    /// <summary>
    /// The decoded sound of each clip, which the voices' aliases share; it is unloaded after its
    /// clip is collected, or in Dispose.
    /// </summary>
    private readonly ClipSounds<Sound> _loaded = new(Raylib.UnloadSound);
    private int _updates;

    /// <summary>Updates (frames) between two sweeps for the sounds of collected clips.</summary>
    public const int SweepEveryUpdates = 300;
    /// <summary>
    /// Time in seconds; it stands in for playback position where there is no device to ask.
    /// </summary>
    private readonly Func<double> _clock;

    public RaylibAudio(Func<double> clock)
    {
        _clock = clock;
        AlsaMessages.RouteIntoLog();
        Raylib.InitAudioDevice();
        _device = Raylib.IsAudioDeviceReady();
        if (!_device) Log.Warning("No audio device: sounds are silent.");
    }

    public bool HasDevice => _device;

    private sealed class Voice(RaylibAudio owner, AudioClip clip, Sound? sound, bool loop, double start) : IAudioVoice
    {
        public Sound? Sound = sound;
        public bool Stopped;

        /// <summary>
        /// A loop counts as playing until it is stopped, even in the moment between its end and the
        /// restart in Tick. A silent voice goes by the clock: a clip of 1.5 s started at 10.0 ends
        /// at 11.5.
        /// </summary>
        public bool IsPlaying
        {
            get
            {
                if (Stopped) return false;
                if (Sound is { } s) return loop || Raylib.IsSoundPlaying(s);
                return loop || owner._clock() - start < clip.Length;
            }
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            if (Sound is { } s) Raylib.StopSound(s);
        }

        public void SetVolume(float v)
        {
            if (Sound is { } s) Raylib.SetSoundVolume(s, v);
        }

        public void Tick()
        {
            if (!Stopped && loop && Sound is { } s && !Raylib.IsSoundPlaying(s)) Raylib.PlaySound(s);
        }
    }

    /// <summary>
    /// Gives a new alias for each call, so one clip can sound several times at once, each with its
    /// own volume. Null means a silent voice. BackendData holds the decoded sound, or false once
    /// decoding has failed, so a broken clip is logged and tried only once.
    /// </summary>
    private Sound? SoundOf(AudioClip clip)
    {
        if (!_device || !clip.IsValid) return null;
        if (clip.BackendData is Sound cached) return Raylib.LoadSoundAlias(cached);
        if (clip.BackendData is false) return null;
        var ext = clip.Extension;
        var wave = Raylib.LoadWaveFromMemory(ext, clip.Data);
        if (wave.SampleCount == 0 || wave.Data == null)
        {
            Log.Error($"Cannot decode sound '{clip.Name}'.");
            clip.BackendData = false;
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave can go at once.
        Raylib.UnloadWave(wave);
        clip.BackendData = sound;
        _loaded.Add(clip, sound);
        return Raylib.LoadSoundAlias(sound);
    }

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        var sound = SoundOf(clip);
        var v = new Voice(this, clip, sound, loop, _clock());
        if (sound is { } s)
        {
            Raylib.SetSoundVolume(s, volume);
            Raylib.PlaySound(s);
        }
        _voices.Add(v);
        return v;
    }

    /// <summary>Sample frames in each of a fed sound's two device buffers (about 46 ms at 44.1 kHz).</summary>
    public const int StreamBufferFrames = 2048;

    private readonly List<StreamVoice> _streams = [];

    public IAudioStreamVoice? OpenStream(string name, int sampleRate, int channels, float volume)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) return null;
        AudioStream? stream = null;
        if (_device)
        {
            // The buffer size is a raylib-wide default read when a stream is loaded, so it is set
            // just for this one and put back to 0, raylib's own choice, afterwards.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            var s = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (Raylib.IsAudioStreamValid(s))
            {
                Raylib.SetAudioStreamVolume(s, volume);
                stream = s;
            }
            else Log.Error("Cannot open a sound stream for " + name + ".");
        }
        var voice = new StreamVoice(this, stream, sampleRate, channels);
        _streams.Add(voice);
        return voice;
    }

    /// <summary>
    /// A fed sound. Without a device it takes the samples and plays nothing. With one, the samples wait in a queue and go
    /// to the device a buffer at a time as it asks for them; the sound starts once both buffers are full, so it does not
    /// stutter at its start.
    /// </summary>
    private sealed class StreamVoice(RaylibAudio owner, AudioStream? stream, int sampleRate, int channels) : IAudioStreamVoice
    {
        private short[] _pending = new short[StreamBufferFrames * channels * 4];
        /// <summary>
        /// Both count single samples, not frames: the waiting ones are _pending[_start .. _start +
        /// _count].
        /// </summary>
        private int _start, _count;
        private int _fills;
        private long _frames;
        /// <summary>
        /// Clock time of the first Complete; negative while more samples may still come.
        /// </summary>
        private double _completedAt = -1;
        public AudioStream? Stream = stream;
        public bool Stopped;

        public int SampleRate => sampleRate;
        public int Channels => channels;
        public long FramesWritten => _frames;

        public bool IsPlaying
        {
            get
            {
                if (Stopped) return false;
                if (_completedAt < 0) return true;
                if (Stream is null) return false;
                // Completed: plays while samples wait and for the two device buffers after them.
                return _count > 0 || owner._clock() - _completedAt < 2.0 * StreamBufferFrames / sampleRate;
            }
        }

        public void Write(ReadOnlySpan<short> interleaved)
        {
            if (Stopped || _completedAt >= 0 || interleaved.IsEmpty) return;
            // Counted before the device check, so FramesWritten advances for a silent stream too.
            _frames += interleaved.Length / channels;
            if (Stream is null) return;
            // Room can run out at the end of the array while its front is already played. In
            // stereo (16384 samples) with _start 12288 and _count 1000, a write of 4096 does not
            // fit; the new array is again 16384 long, with the waiting samples moved to its front.
            if (_start + _count + interleaved.Length > _pending.Length)
            {
                var bigger = new short[Math.Max(_pending.Length, (_count + interleaved.Length) * 2)];
                _pending.AsSpan(_start, _count).CopyTo(bigger);
                _pending = bigger;
                _start = 0;
            }
            interleaved.CopyTo(_pending.AsSpan(_start + _count));
            _count += interleaved.Length;
        }

        public void Complete()
        {
            if (_completedAt < 0) _completedAt = owner._clock();
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            if (Stream is { } s) Raylib.StopAudioStream(s);
        }

        public void SetVolume(float v)
        {
            if (Stream is { } s) Raylib.SetAudioStreamVolume(s, v);
        }

        public unsafe void Tick()
        {
            if (Stopped || Stream is not { } s) return;
            var block = StreamBufferFrames * channels;
            // Only whole blocks go out until Complete, since a short one would leave a gap
            // mid-sound. With 5000 mono samples waiting, two blocks of 2048 go and the last 904
            // stay until Complete.
            while (Raylib.IsAudioStreamProcessed(s) && (_count >= block || (_completedAt >= 0 && _count > 0)))
            {
                var n = Math.Min(block, _count);
                fixed (short* p = &_pending[_start]) Raylib.UpdateAudioStream(s, p, n / channels);
                _start += n;
                _count -= n;
                if (_count == 0) _start = 0;
                // A sound too short to fill both buffers would never reach the second fill, so
                // after Complete one fill is enough to start it.
                if (++_fills == 2 || (_completedAt >= 0 && !Raylib.IsAudioStreamPlaying(s))) Raylib.PlayAudioStream(s);
            }
        }
    }

    public void Update()
    {
        // Backwards, so RemoveAt does not shift a voice still to be visited.
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var v = _streams[i];
            v.Tick();
            if (v.IsPlaying) continue;
            if (v.Stream is { } s) { Raylib.StopAudioStream(s); Raylib.UnloadAudioStream(s); }
            v.Stream = null;
            v.Stopped = true;
            _streams.RemoveAt(i);
        }
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Tick();
            if (v.IsPlaying) continue;
            if (v.Sound is { } s) Raylib.UnloadSoundAlias(s);
            // The caller may still hold the voice: with no sound left, its SetVolume and Stop no
            // longer reach the unloaded alias.
            v.Sound = null;
            v.Stopped = true;
            _voices.RemoveAt(i);
        }
        // A voice holds its clip while it plays, so a collected clip's sound has no alias left playing.
        if (++_updates % SweepEveryUpdates == 0) _loaded.FreeCollected();
    }

    public void Dispose()
    {
        foreach (var v in _voices) { v.Stop(); if (v.Sound is { } s) Raylib.UnloadSoundAlias(s); }
        _voices.Clear();
        foreach (var v in _streams) { v.Stop(); if (v.Stream is { } s) Raylib.UnloadAudioStream(s); }
        _streams.Clear();
        // After the aliases, which play from these sounds' sample data.
        _loaded.FreeAll();
        if (_device) Raylib.CloseAudioDevice();
    }
}
