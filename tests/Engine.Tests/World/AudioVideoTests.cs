/*
 * Checks sound and video playback against fake backends, with time moved by the test host. The
 * sound tests put a RecordingAudioBackend into the runtime's AudioSystem and compare the events it
 * collected. The video tests give a VideoPlayer a backend before anything is opened, then follow
 * the stream from OpenAhead or Prepare to its completion, error or disposal. NeverReady and
 * CountingBackend are the two backends written here: one stays unprepared for good, the other
 * counts what was opened and closed.
 */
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
        // Three bytes cannot hold a WAV header, so the clip is still constructed but reports
        // itself as not valid.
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
        // The clip lasts 0.5 s: at 0.4 s it is still playing, at 0.6 s it has ended without a call
        // to Stop.
        Host.StepSeconds(0.4);
        Assert.True(src.IsPlaying);
        Host.StepSeconds(0.2);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        // Four times the clip's length, which a source without Loop would not survive.
        Host.StepSeconds(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        var events = backend.Events;
        // The first play ran out by itself and leaves no stop event; the one stop comes from the
        // explicit call on the looping sound.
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
        // Three seconds of sound, so it cannot have ended by itself within the single step below.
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
        // Both handlers are attached before Play, so an outcome raised during the call itself is
        // caught as well.
        vp.ErrorReceived += (_, e) => error = e;
        vp.PrepareCompleted += _ => prepared = true;
        vp.Url = "/some/splash.mp4";
        vp.Play();
        Host.Step();
        Assert.NotNull(error);
        Assert.False(prepared);
        Assert.False(vp.IsPlaying);
    }

    /// <summary>
    /// Its stream reports neither readiness nor an error, which leaves the player's own time-out as
    /// the way out.
    /// </summary>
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
        // 4.9 s is just short of the 5 s limit and 5.1 s just past it. The two further seconds
        // show that the error is not raised again.
        Host.StepSeconds(4.9);
        Assert.Equal(0, errors);
        Host.StepSeconds(0.2);
        Assert.Equal(1, errors);
        Host.StepSeconds(2);
        Assert.Equal(1, errors);
    }

    /// <summary>Records what was opened and disposed; its streams are ready at once unless told otherwise.</summary>
    private sealed class CountingBackend(bool ready = true, string? error = null) : IVideoBackend
    {
        /// <summary>
        /// Kept in the order of the calls, so the last entry is the stream in use after a
        /// reopening.
        /// </summary>
        public readonly List<(string Url, bool Loop)> Opened = [];
        public int Disposed;
        /// <summary>
        /// An error overrules the ready flag: with an error set, streams are not prepared even
        /// though ready defaults to true.
        /// </summary>
        public bool Ready => ready && error is null;
        public string? Error => error;

        public IVideoStream Open(string urlOrPath, bool loop)
        {
            Opened.Add((urlOrPath, loop));
            return new Stream(this);
        }

        /// <summary>
        /// Reads readiness and error from the owner at the moment of asking. Disposed is a shared
        /// count over all the owner's streams, and a second Dispose of the same stream would raise
        /// it again, so an exact count also catches double disposal.
        /// </summary>
        private sealed class Stream(CountingBackend owner) : IVideoStream
        {
            public bool IsPrepared => owner.Ready;
            public string? Error => owner.Error;
            public bool IsFinished => false;
            public int Width => 4;
            public int Height => 2;
            public double FrameRate => 25;
            public bool TryUpdateFrame(double seconds, Rendering.Texture2D target) => false;
            public void Start() { }
            public void Dispose() => owner.Disposed++;
        }
    }

    [Fact]
    public void A_video_opened_ahead_says_nothing_until_prepare_takes_its_stream()
    {
        var backend = new CountingBackend();
        var vp = new GameObject("Video").AddComponent<VideoPlayer>();
        vp.Backend = backend;
        vp.PrepareTimeout = 1f;
        var events = new List<string>();
        vp.PrepareCompleted += _ => events.Add("prepared");
        vp.ErrorReceived += (_, e) => events.Add("error");
        vp.Url = "splash.mp4";
        vp.OpenAhead();
        // The second call must keep the stream already open; the single entry in Opened checks
        // that.
        vp.OpenAhead();
        // Ready long before, and longer than the time-out: still nothing until it is prepared.
        Host.StepSeconds(2);
        Assert.Equal([("splash.mp4", false)], backend.Opened);
        Assert.Empty(events);
        Assert.False(vp.IsPrepared);
        vp.Prepare();
        // No step lies between Prepare and this check: a stream that is already prepared completes
        // inside the call.
        Assert.Equal(["prepared"], events);
        Assert.Single(backend.Opened);
        Assert.Equal(0, backend.Disposed);
    }

    /// <summary>
    /// Columns are the address and looping asked for at Prepare, then the expected number of opens:
    /// the one ahead plus the new one. The first row changes the address, the second the looping.
    /// </summary>
    public static TheoryData<string, bool, int> AheadThenOther => new()
    {
        // what changed after the open ahead, so the stream opened ahead is not the one asked for
        { "other.mp4", false, 2 },
        { "splash.mp4", true, 2 },
    };

    [Theory]
    [MemberData(nameof(AheadThenOther))]
    public void A_stream_opened_ahead_for_another_address_or_looping_is_dropped_and_the_video_opened_anew(string url, bool loop, int opens)
    {
        var backend = new CountingBackend();
        var vp = new GameObject("Video").AddComponent<VideoPlayer>();
        vp.Backend = backend;
        vp.Url = "splash.mp4";
        vp.OpenAhead();
        vp.Url = url;
        vp.IsLooping = loop;
        vp.Prepare();
        Assert.Equal(opens, backend.Opened.Count);
        Assert.Equal((url, loop), backend.Opened[^1]);
        // One disposal for two opens: the stream opened ahead is closed and the new one stays
        // open.
        Assert.Equal(1, backend.Disposed);
        Assert.True(vp.IsPrepared);
    }

    [Fact]
    public void A_player_that_goes_before_it_prepares_closes_the_stream_it_opened_ahead()
    {
        var backend = new CountingBackend();
        var go = new GameObject("Video");
        var vp = go.AddComponent<VideoPlayer>();
        vp.Backend = backend;
        vp.Url = "splash.mp4";
        vp.OpenAhead();
        // Prepare was not called, so the player still has to close a stream that nobody has taken
        // over.
        EngineObject.Destroy(go);
        Host.Step();
        Assert.Single(backend.Opened);
        Assert.Equal(1, backend.Disposed);
    }

    [Fact]
    public void A_stream_opened_ahead_that_failed_reports_its_error_when_prepared()
    {
        // The error is there from the start, yet it must stay silent during the second of waiting
        // and come out when Prepare takes the stream, without a second open.
        var backend = new CountingBackend(error: "invalid data");
        var vp = new GameObject("Video").AddComponent<VideoPlayer>();
        vp.Backend = backend;
        var errors = new List<string>();
        vp.ErrorReceived += (_, e) => errors.Add(e);
        vp.Url = "broken.mp4";
        vp.OpenAhead();
        Host.StepSeconds(1);
        Assert.Empty(errors);
        vp.Prepare();
        Assert.Equal(["invalid data"], errors);
        Assert.Single(backend.Opened);
    }
}
