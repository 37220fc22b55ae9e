using Nubiro.Engine.Audio;
using Nubiro.Engine.Video;

namespace Nubiro.Engine.Tests.World;

public class AudioVideoTests : WorldTestBase
{
    [Fact]
    public void Wav_header_gives_the_clip_length()
    {
        var clip = AudioClip.Silent("beep", 0.5f, 8000);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.False(new AudioClip("junk", [1, 2, 3], ".wav").IsValid);
    }

    [Fact]
    public void A_source_plays_for_the_clips_length_in_game_time_and_is_recorded()
    {
        var backend = new RecordingAudioBackend();
        AudioSystem.Of(Host.Runtime).Backend = backend;
        var go = new GameObject("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.Clip = AudioClip.Silent("click", 0.5f);
        src.Volume = 0.8f;
        src.Play();
        Assert.True(src.IsPlaying);
        Host.StepSeconds(0.4);
        Assert.True(src.IsPlaying);
        Host.StepSeconds(0.2);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        Host.StepSeconds(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        var events = backend.Events;
        Assert.Equal(["play", "play", "stop"], events.Select(e => e.Kind));
        Assert.Equal(0.8f, events[0].Volume, 4);
        Assert.True(events[1].Loop);
    }

    [Fact]
    public void Destroying_a_source_stops_its_sound()
    {
        var backend = new RecordingAudioBackend();
        AudioSystem.Of(Host.Runtime).Backend = backend;
        var go = new GameObject("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.PlayOneShot(AudioClip.Silent("pop", 3f));
        EngineObject.Destroy(go);
        Host.Step();
        Assert.Equal("stop", backend.Events[^1].Kind);
    }

    [Fact]
    public void Without_a_decoder_the_video_player_reports_an_error_so_callers_fall_back()
    {
        var go = new GameObject("Video");
        var vp = go.AddComponent<VideoPlayer>();
        vp.Backend = new NoVideoBackend();
        string? error = null;
        var prepared = false;
        vp.ErrorReceived += (_, e) => error = e;
        vp.PrepareCompleted += _ => prepared = true;
        vp.Url = "/some/splash.mp4";
        vp.Play();
        Host.Step();
        Assert.NotNull(error);
        Assert.False(prepared);
        Assert.False(vp.IsPlaying);
    }

    private sealed class NeverReady : IVideoBackend
    {
        public IVideoStream Open(string urlOrPath, bool loop) => new Stream();
        private sealed class Stream : IVideoStream
        {
            public bool IsPrepared => false;
            public string? Error => null;
            public bool IsFinished => false;
            public int Width => 0;
            public int Height => 0;
            public double FrameRate => 0;
            public bool TryUpdateFrame(double seconds, Rendering.Texture2D target) => false;
            public void Start() { }
            public void Dispose() { }
        }
    }

    [Fact]
    public void A_video_that_never_prepares_fails_within_the_time_out()
    {
        var go = new GameObject("Video");
        var vp = go.AddComponent<VideoPlayer>();
        vp.Backend = new NeverReady();
        vp.PrepareTimeout = 5f;
        var errors = 0;
        vp.ErrorReceived += (_, _) => errors++;
        vp.Url = "stuck.mp4";
        vp.Prepare();
        Host.StepSeconds(4.9);
        Assert.Equal(0, errors);
        Host.StepSeconds(0.2);
        Assert.Equal(1, errors);
        Host.StepSeconds(2);
        Assert.Equal(1, errors);
    }
}
