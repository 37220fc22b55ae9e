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
    private readonly ClipSounds<Sound> _loaded = new(Raylib.UnloadSound);
    private int _updates;

    /// <summary>Updates (frames) between two sweeps for the sounds of collected clips.</summary>
    public const int SweepEveryUpdates = 300;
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

    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Tick();
            if (v.IsPlaying) continue;
            if (v.Sound is { } s) Raylib.UnloadSoundAlias(s);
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
        _loaded.FreeAll();
        if (_device) Raylib.CloseAudioDevice();
    }
}
