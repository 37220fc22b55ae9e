/*
 * Encodes a short red clip with ffmpeg, plays it in the desktop app's video scene, and judges the
 * run by its exit code, printed lines and screenshot. A second run gets a file that holds no video
 * and must report an error while still exiting with 0. Both need a display, and only the first
 * needs ffmpeg. The clip's path reaches the app through an environment variable, and files go to
 * the fixture's output directory.
 */
using System.Diagnostics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

public class VideoTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    private static string? Ffmpeg() => new[] { "/usr/bin/ffmpeg", "/usr/local/bin/ffmpeg" }.FirstOrDefault(File.Exists);

    private void RequireFfmpeg()
    {
        // Under CI a missing ffmpeg fails the test, so the gap can't hide as a skip; elsewhere the
        // test is skipped.
        if (Ffmpeg() is not null) return;
        if (DesktopProcess.IsCi) Assert.Fail("ffmpeg is missing under CI: .ci/run should install it.");
        Skip.If(true, "ffmpeg is not installed: video test skipped.");
    }

    [SkippableFact]
    public void A_video_file_plays_into_the_texture_and_reports_its_end()
    {
        app.RequireDisplay();
        RequireFfmpeg();
        var video = Path.Combine(app.OutputDir, "red.mp4");
        var psi = new ProcessStartInfo(Ffmpeg()!) { UseShellExecute = false, RedirectStandardError = true };
        // The 64x48 size comes back in the "video prepared" line, and the half second of length
        // lets the clip end within the 90 frames.
        foreach (var a in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", "color=c=red:s=64x48:d=0.5:r=25", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", video })
            psi.ArgumentList.Add(a);
        // Standard error is drained before the wait, since ffmpeg would block on a full pipe.
        using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(30_000); Assert.Equal(0, p.ExitCode); }

        var shot = Path.Combine(app.OutputDir, "video.png");
        var r = app.Run(new Dictionary<string, string> { ["NUBIRO_GALLERY_VIDEO"] = video }, "--scene", "video", "--screenshot", shot, "--frames", "90");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("video prepared 64x48", r.Output);
        Assert.Contains("video ended", r.Output);
        var img = Texture2D.LoadPng(File.ReadAllBytes(shot))!;
        // Bounds rather than exact red, because the lossy encoding shifts the colour a little.
        var c = img.GetPixel(640, 360);
        Assert.True(c.R8 > 200 && c.G8 < 60 && c.B8 < 60, "centre is " + c.ToHex());
    }

    [SkippableFact]
    public void A_video_that_cannot_be_read_reports_an_error()
    {
        app.RequireDisplay();
        var bad = Path.Combine(app.OutputDir, "broken.mp4");
        File.WriteAllBytes(bad, [1, 2, 3, 4, 5, 6, 7, 8]);
        var r = app.Run(new Dictionary<string, string> { ["NUBIRO_GALLERY_VIDEO"] = bad }, "--scene", "video", "--screenshot", Path.Combine(app.OutputDir, "bad.png"), "--frames", "60");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("video error:", r.Output);
        Assert.DoesNotContain("video prepared", r.Output);
    }
}
