/*
 * Plays a made-up video through VideoPlayer and checks that the sound sent and the frame shown
 * keep to one clock. FakeStream supplies frames and samples, Decoder hands it to the player, and a
 * RecordingAudioBackend keeps what was sent. The Player helper wires these together and starts
 * playback; the tests then step the Host and compare player.Frame with player.AudioFramesSent.
 * Further tests stall the decoder, route the sound through an AudioSource, or silence it.
 */
using Nubiro.Engine.Audio;
using Nubiro.Engine.Video;

namespace Nubiro.Engine.Tests.World;

/// <summary>A video's sound track on the headless host: the samples go to the audio on the frames' clock.</summary>
public class VideoSoundTests : WorldTestBase
{
    /// <summary>
    /// A stand-in decoder of a video with a sound track: <see cref="DecodedFrames"/> and <see cref="DecodedSamples"/> say
    /// how far it has got, so a test can hold it back. Samples are a ramp, so silence can be told from sound.
    /// </summary>
    private sealed class FakeStream(double fps, int totalFrames, int rate, int channels) : IVideoStream
    {
        private bool _started;
        /// <summary>
        /// Starts below zero so that frame 0 counts as new on the first update.
        /// </summary>
        private long _shown = -1;
        private long _samplesRead;
        public long DecodedFrames = long.MaxValue;
        public long DecodedSamples = long.MaxValue;
        /// <summary>
        /// Counted per channel: 48 frames at 24 fps and 44100 Hz give 88200, in mono or stereo.
        /// </summary>
        public long TotalSamples => (long)(totalFrames / fps * rate);

        public bool IsPrepared => true;
        public string? Error => null;
        public bool IsFinished => _started && _shown >= totalFrames - 1;
        public int Width => 8;
        public int Height => 8;
        public double FrameRate => fps;
        public long FrameIndex => _shown;
        public int AudioSampleRate => rate;
        public int AudioChannels => channels;
        public bool AudioFinished => _samplesRead >= TotalSamples;

        /// <summary>
        /// Until Start is called, just frame 0 is due, whatever the time. After that the due frame
        /// is limited by the last frame and by what is decoded: at 0.5 s and 24 fps frame 12 is
        /// due, but with 10 frames decoded the result is 9. Late calls jump straight to the newest
        /// frame, and the shown frame never goes back.
        /// </summary>
        public bool TryUpdateFrame(double seconds, Rendering.Texture2D target)
        {
            var due = _started ? (long)Math.Floor(seconds * fps) : 0;
            var next = Math.Min(Math.Min(due, totalFrames - 1), DecodedFrames - 1);
            if (next <= _shown) return false;
            _shown = next;
            return true;
        }

        /// <summary>
        /// Lengths in the buffer and the result count single values across channels, while the
        /// limits and _samplesRead count per channel. A limit at or below what was already read
        /// gives 0.
        /// </summary>
        public int ReadAudio(Span<short> buffer)
        {
            var frames = Math.Min(buffer.Length / channels, Math.Min(DecodedSamples, TotalSamples) - _samplesRead);
            if (frames <= 0) return 0;
            // Dividing by the channel count gives both stereo sides the same value: 1000, 1000,
            // 1001, 1001. The ramp stays within 1000 to 1999, so no sample is zero.
            for (var i = 0; i < frames * channels; i++) buffer[i] = (short)(1000 + (_samplesRead + i / channels) % 1000);
            _samplesRead += frames;
            return (int)frames * channels;
        }

        public void Start() => _started = true;
        public void Dispose() { }
    }

    private sealed class Decoder(FakeStream stream) : IVideoBackend
    {
        /// <summary>
        /// The same stream comes back for any path, so the test can keep steering it and no file is
        /// needed.
        /// </summary>
        public IVideoStream Open(string urlOrPath, bool loop) => stream;
    }

    /// <summary>
    /// The recording backend and the caller's setup must be in place before Play, because they
    /// decide where the sound goes.
    /// </summary>
    private (VideoPlayer Player, RecordingAudioBackend Audio) Player(FakeStream stream, Action<VideoPlayer, GameObject>? setUp = null)
    {
        var audio = new RecordingAudioBackend();
        AudioSystem.Of(Host.Runtime).Backend = audio;
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        player.Backend = new Decoder(stream);
        player.Url = "splash.mp4";
        setUp?.Invoke(player, go);
        player.Play();
        return (player, audio);
    }

    /// <summary>Sound sent so far against the frame on screen: never more than one video frame apart.</summary>
    private static void AssertInStep(VideoPlayer player, double fps, int rate, string when)
    {
        // At 24 fps and 44100 Hz, frame 12 allows 0.5 s to about 0.5417 s of sound, or 22050 to
        // 23887 samples, plus or minus one for rounding.
        var soundSeconds = player.AudioFramesSent / (double)rate;
        var frameSeconds = player.Frame / fps;
        // Frame k is on screen from k/fps to (k+1)/fps; the sound sent must lie inside that frame's time, to the sample.
        Assert.True(soundSeconds >= frameSeconds - 1.0 / rate && soundSeconds <= frameSeconds + 1 / fps + 1.0 / rate,
            $"{when}: {player.AudioFramesSent} samples ({soundSeconds:0.0000} s) against frame {player.Frame} ({frameSeconds:0.0000} s)");
    }

    /// <summary>Runs frames until the video ends (at most 200), checking after each that sound and frames are in step.</summary>
    private void PlayToTheEnd(VideoPlayer player, double fps, int rate, string label)
    {
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        // The limit turns a video that never ends into a failure instead of a hang; 200 steps are
        // over 3 s, and the videos last 2 s.
        for (var frame = 0; frame < 200 && !ended; frame++)
        {
            Host.Step();
            AssertInStep(player, fps, rate, label + " " + frame);
        }
        Assert.True(ended, "the video did not end");
    }

    /// <summary>
    /// Frame rate, sample rate and channels. At 24 fps a frame holds 1837.5 samples and lasts 2.5
    /// steps, so rounding errors would build up; 60 fps is one frame per step.
    /// </summary>
    public static TheoryData<double, int, int> Shapes => new()
    {
        { 24, 44100, 2 },
        { 25, 48000, 1 },
        { 30, 22050, 2 },
        { 60, 44100, 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_sound_track_arrives_in_step_with_the_frames_and_ends_with_the_video(double fps, int rate, int channels)
    {
        var stream = new FakeStream(fps, totalFrames: (int)(2 * fps), rate, channels);
        var (player, audio) = Player(stream);
        PlayToTheEnd(player, fps, rate, "frame");
        var sound = Assert.Single(audio.Streams);
        Assert.Equal((rate, channels), (sound.SampleRate, sound.Channels));
        Assert.True(sound.Completed);
        // Counting samples alone would also pass for silence, so the ramp must be heard in what
        // was sent.
        Assert.True(sound.Loudness > 0);
        // All of the track up to the last frame's start went out, and nothing past the track's end.
        Assert.InRange(sound.FramesWritten, (long)((2 * fps - 1) / fps * rate), stream.TotalSamples);
        Assert.Equal(sound.FramesWritten, player.AudioFramesSent);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("sound")]
    public void A_decoder_that_falls_behind_holds_the_clock_so_sound_and_frames_stay_together(string behind)
    {
        const double fps = 24;
        const int rate = 44100;
        var stream = new FakeStream(fps, totalFrames: 48, rate, 2);
        var (player, audio) = Player(stream);
        Host.StepSeconds(0.5);
        AssertInStep(player, fps, rate, "before the stall");
        // The decoder stops for a second of game time at what it has reached.
        if (behind == "frames") stream.DecodedFrames = player.Frame + 1;
        else stream.DecodedSamples = player.AudioFramesSent;
        // DecodedFrames is a count, so the current index plus one allows the frame on screen and
        // no later one.
        var frameAtStall = player.Frame;
        var soundAtStall = player.AudioFramesSent;
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            AssertInStep(player, fps, rate, "stalled frame " + i);
        }
        // A free-running clock would move 24 frames on in this second. One is allowed, since the
        // side that is not held back may finish the current frame's span; for sound that is 44100
        // / 24, or 1837 samples.
        Assert.InRange(player.Frame, frameAtStall, frameAtStall + 1);
        Assert.InRange(player.AudioFramesSent, soundAtStall, soundAtStall + rate / (long)fps);
        // Lifting both limits lets the rest play; about 1.5 s remain, well within the step limit
        // of PlayToTheEnd.
        stream.DecodedFrames = stream.DecodedSamples = long.MaxValue;
        PlayToTheEnd(player, fps, rate, "after the stall, frame");
        Assert.True(Assert.Single(audio.Streams).Completed);
    }

    [Fact]
    public void Through_an_audio_source_the_track_takes_the_sources_volume_and_stops_with_the_video()
    {
        var stream = new FakeStream(24, 48, 44100, 2);
        AudioSource? source = null;
        var (player, audio) = Player(stream, (p, go) =>
        {
            source = go.AddComponent<AudioSource>();
            source.Volume = 0.5f;
            p.AudioOutputMode = VideoAudioOutputMode.AudioSource;
            // The source is attached before playback starts, so the track is routed through it
            // from the beginning.
            p.SetTargetAudioSource(0, source);
        });
        Host.StepSeconds(0.5);
        var sound = Assert.Single(audio.Streams);
        Assert.Equal(0.5f, sound.Volume, 4);
        Assert.True(source!.IsPlaying);
        // No step follows, so a volume change has to reach the running sound at once.
        source.Volume = 0.25f;
        Assert.Equal(0.25f, sound.Volume, 4);
        // Only 0.5 s of the 2 s video has played, so the sound ends because of Stop and not by
        // running out.
        player.Stop();
        Assert.True(sound.Stopped);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Each entry silences the player by a different route; the last chooses source output but
    /// never assigns a source.
    /// </summary>
    public static TheoryData<string, Action<VideoPlayer>> SilentSetUps => new()
    {
        { "sound switched off", p => p.AudioOutputMode = VideoAudioOutputMode.None },
        { "track disabled", p => p.EnableAudioTrack(0, false) },
        { "no track controlled", p => p.ControlledAudioTrackCount = 0 },
        { "source mode without a source", p => p.AudioOutputMode = VideoAudioOutputMode.AudioSource },
    };

    [Theory]
    [MemberData(nameof(SilentSetUps))]
    public void A_player_told_to_keep_quiet_plays_the_frames_without_opening_a_sound(string what, Action<VideoPlayer> setUp)
    {
        // The stream does carry a sound track, so the silence must come from the setup.
        var stream = new FakeStream(24, 48, 44100, 2);
        var (player, audio) = Player(stream, (p, _) => setUp(p));
        Host.StepSeconds(1);
        // About 24 frames are due after one second; 20 leaves room for start-up while still
        // proving that the video runs without sound.
        Assert.True(player.Frame >= 20, what);
        Assert.Empty(audio.Streams);
        Assert.Equal(0, player.AudioFramesSent);
    }
}
