namespace Nubiro.Desktop.Tests;

/// <summary>The one probe of a video: its first picture stream and its first sound stream from ffprobe's output.</summary>
public class FfmpegProbeTests
{
    private const string Picture = "[STREAM]\ncodec_type=video\nwidth=960\nheight=540\nr_frame_rate=24/1\n[/STREAM]\n";
    private const string Sound = "[STREAM]\ncodec_type=audio\nsample_rate=44100\nchannels=2\nr_frame_rate=0/0\n[/STREAM]\n";

    public static TheoryData<string, string, string> Outputs => new()
    {
        // ffprobe's output | picture (w x h @ rate, or none) | sound (rate x channels, or none)
        { Picture + Sound, "960x540@24", "44100x2" },
        { Sound + Picture, "960x540@24", "44100x2" },
        { Picture, "960x540@24", "none" },
        { Sound, "none", "44100x2" },
        { "", "none", "none" },
        { Picture.Replace("24/1", "30000/1001"), "960x540@29.97", "none" },
        { Picture.Replace("24/1", "0/0"), "960x540@0", "none" },
        { Picture.Replace("width=960", "width=0"), "none", "none" },
        // Only the first of each kind counts: the decoder plays the first picture and the first sound track.
        { Picture.Replace("width=960", "width=0") + Picture, "none", "none" },
        { Picture + Picture.Replace("960", "640"), "960x540@24", "none" },
        { Picture + Sound.Replace("44100", "4000") + Sound, "960x540@24", "none" },
        { Picture + Sound.Replace("channels=2", "channels=0"), "960x540@24", "none" },
        { Picture.Replace("\n", "\r\n") + Sound.Replace("\n", "\r\n"), "960x540@24", "44100x2" },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void The_probe_reads_the_first_picture_and_the_first_sound_stream(string output, string picture, string sound)
    {
        var (video, audio) = FfmpegVideo.ProbeStreams(output);
        Assert.Equal(picture, video is { } v ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v.Width}x{v.Height}@{Math.Round(v.FrameRate, 2)}") : "none");
        Assert.Equal(sound, audio is { } a ? $"{a.Rate}x{a.Channels}" : "none");
    }
}
