/*
 * Checks how the host's assets behave when a resource is missing and that the shipped ones load.
 * Each test builds its own HostWorld without scenes and captures the log, because the number of
 * error lines is part of what is checked. Where the capture starts decides which loads are
 * counted.
 */
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Rendering;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Tests;

public class BadResourceTests
{
    [Fact]
    public void A_missing_picture_shows_a_placeholder_and_logs_once()
    {
        using var w = new HostWorld(registerScenes: false);
        using var log = Log.Capture();
        // The same missing name is asked for twice: both results must share one placeholder
        // texture, and the second request must not log again.
        var a = HostAssets.Art("HostGame/Pictures/no_such_picture", 92.16f);
        var b = HostAssets.Art("HostGame/Pictures/no_such_picture", 92.16f);
        Assert.True(a.Texture.IsPlaceholder);
        Assert.Same(a.Texture, b.Texture);
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("no_such_picture"));
    }

    [Fact]
    public void A_missing_sound_stays_silent_and_logs_once()
    {
        using var w = new HostWorld(registerScenes: false);
        var backend = new RecordingAudioBackend();
        AudioSystem.Of(w.Runtime).Backend = backend;
        var m = SoundManagerScript.Create();
        // The capture starts after the sound manager has loaded its own clips, so it covers only
        // the missing sound.
        using var log = Log.Capture();
        m.clips[HostSfx.Pop] = AudioClip.FromResource("HostGame/Sounds/no_such_sound");
        m.clips[HostSfx.Pop] = AudioClip.FromResource("HostGame/Sounds/no_such_sound");
        // Pop now holds the missing clip and must not reach the backend; the click after it shows
        // that other sounds still play.
        m.playSfxPop();
        m.playSfxClick();
        Assert.Equal(["sfx_click"], backend.Played.Select(Path.GetFileName));
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("no_such_sound"));
    }

    [Fact]
    public void Every_host_sound_and_picture_is_shipped()
    {
        using var w = new HostWorld(registerScenes: false);
        // Here the capture comes before Create, so an error while the manager loads its clips
        // fails the final count.
        using var log = Log.Capture();
        var m = SoundManagerScript.Create();
        Assert.NotNull(m.menuMusic);
        Assert.All(SoundManagerScript.ClipNames.Keys, k => Assert.NotNull(m.clips[k]));
        for (var i = 0; i < HostAssets.PictureCount; i++)
        {
            var p = HostAssets.Picture(i);
            Assert.False(p.Texture.IsPlaceholder);
            Assert.Equal((1024, 768), (p.Texture.Width, p.Texture.Height));
        }
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
