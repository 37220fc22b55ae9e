using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Video;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The splash videos the local backend serves, decoded by the desktop's ffmpeg decoder on the headless host: the sound
/// track reaches a recording audio backend in step with the frames shown. Needs ffmpeg, no display.
/// </summary>
public class VideoSoundTests
{
    private static void RequireFfmpeg()
    {
        if (FfmpegVideo.FindOnPath("ffmpeg") is not null && FfmpegVideo.FindOnPath("ffprobe") is not null) return;
        if (DesktopProcess.IsCi) Assert.Fail("ffmpeg is missing under CI: .ci/run should install it.");
        Skip.If(true, "ffmpeg is not installed: video sound test skipped.");
    }

    [SkippableTheory]
    [InlineData("en", "landscape")]
    [InlineData("sv", "portrait")]
    public void A_splash_videos_sound_arrives_in_step_with_its_frames(string language, string shape)
    {
        RequireFfmpeg();
        var file = Path.Combine(Repository.Root, "backend", "content", "media", "splash", language, $"splash-{shape}.mp4");
        using var host = new HeadlessHost(new HeadlessHostOptions { FramesPerSecond = 60 });
        var audio = new RecordingAudioBackend();
        AudioSystem.Of(host.Runtime).Backend = audio;
        var player = new GameObject("Splash").AddComponent<VideoPlayer>();
        player.Backend = new FfmpegVideo();
        player.Url = file;
        player.PrepareTimeout = 30f;
        string? error = null;
        var ended = false;
        player.ErrorReceived += (_, e) => error = e;
        player.LoopPointReached += _ => ended = true;
        player.Play();

        double fps = 0;
        var rate = 0;
        var checks = 0;
        var outOfStep = new List<string>();
        var keep = Path.Combine(AppContext.BaseDirectory, "splash-frames");
        Directory.CreateDirectory(keep);
        var kept = new Dictionary<long, int>();
        void Check()
        {
            if (player.AudioVoice is { } voice) rate = voice.SampleRate;
            // A few frames as the desktop's decoder gives them, kept to be looked at, with the star's gold counted.
            if (player.Texture is { } texture && player.Frame is 6 or 20 or 47 && !kept.ContainsKey(player.Frame))
            {
                kept[player.Frame] = GoldPixels(texture);
                File.WriteAllBytes(Path.Combine(keep, $"{language}-{shape}-{player.Frame:D2}.png"), Nubiro.Engine.Imaging.ImageOps.EncodePng(texture));
            }
            if (!player.IsPlaying || rate == 0 || player.Frame < 0) return;
            fps = 24;
            checks++;
            // Frame k is on screen from k/fps to (k+1)/fps: the sound handed over lies in that frame's time, to the sample.
            var sound = player.AudioFramesSent / (double)rate;
            var frame = player.Frame / fps;
            if (sound < frame - 1.0 / rate || sound > frame + 1 / fps + 1.0 / rate)
                outOfStep.Add($"{player.AudioFramesSent} samples ({sound:0.0000} s) against frame {player.Frame} ({frame:0.0000} s)");
        }
        Assert.True(host.RunUntilReal(() => { Check(); return ended || error is not null; }, TimeSpan.FromSeconds(60)), "the video neither ended nor failed");
        Assert.Null(error);
        Assert.Empty(outOfStep);
        Assert.True(checks > 60, "only " + checks + " frames were played");

        var sound = Assert.Single(audio.Streams);
        Assert.Equal(44100, sound.SampleRate);
        Assert.Equal(2, sound.Channels);
        Assert.True(sound.Completed);
        Assert.True(sound.Loudness > 0, "the sound track was silent");
        // Two seconds of sound, short of at most the last frame's time.
        Assert.InRange(sound.FramesWritten, 2 * 44100 - 44100 / 24 - 1, 2 * 44100);
        Assert.Equal(47, player.Frame);
        // The smiling star is on every kept frame, on the last one at its full size.
        Assert.Equal([6, 20, 47], kept.Keys.Order());
        Assert.All(kept.Values, gold => Assert.True(gold > 500, "too little of the star's gold: " + gold));
        Assert.True(kept[47] > kept[6] / 2);
    }

    private static int GoldPixels(Nubiro.Engine.Rendering.Texture2D texture)
    {
        var gold = 0;
        for (var y = 0; y < texture.Height; y += 2)
            for (var x = 0; x < texture.Width; x += 2)
            {
                var c = texture.GetPixel(x, y);
                if (c.R8 > 220 && c.G8 > 150 && c.B8 < 110) gold++;
            }
        return gold;
    }
}
