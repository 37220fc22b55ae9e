/*
 * Runs the desktop app in a process of its own and checks what it leaves behind: image files,
 * printed output and exit code. The two picture tests go through the shared fixture, load the
 * written PNG and sample pixels at fixed positions, so they depend on the layout of the scenes
 * they name. The last test starts the app directly, because it has to replace the display setting
 * the process would otherwise inherit.
 */
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

public class WindowTests(DesktopProcess app) : IClassFixture<DesktopProcess>
{
    private static Color At(Texture2D t, int x, int y) => t.GetPixel(x, y);

    /// <summary>
    /// Compares each colour channel with a tolerance of 8 out of 255 and ignores alpha. With 255
    /// expected, 247 passes and 246 fails.
    /// </summary>
    private static void Near(Color expected, Color actual, string where)
    {
        var ok = Math.Abs(expected.R8 - actual.R8) <= 8 && Math.Abs(expected.G8 - actual.G8) <= 8 && Math.Abs(expected.B8 - actual.B8) <= 8;
        Assert.True(ok, $"{where}: expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    private Texture2D Load(string file)
    {
        Assert.True(File.Exists(file), "no image written: " + file);
        return Texture2D.LoadPng(File.ReadAllBytes(file), file) ?? throw new Xunit.Sdk.XunitException("unreadable PNG " + file);
    }

    [SkippableFact]
    public void Render_texture_read_back_has_the_known_pixels()
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, "probe.png");
        var r = app.Run("--scene", "pixelprobe", "--render-texture", file, "--frames", "3");
        Assert.True(r.ExitCode == 0, r.Output);
        var img = Load(file);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        // The samples lie inside flat areas or a few pixels outside them, so a shifted or mirrored
        // drawing lands on a wrong colour. The four quadrants catch a texture flipped either way.
        Near(Color.Black, At(img, 20, 20), "background");
        Near(Color.Green, At(img, 200, 150), "solid rectangle");
        Near(Color.Black, At(img, 305, 150), "right of the rectangle");
        Near(Color.Red, At(img, 450, 150), "texture top-left quadrant");
        Near(Color.Green, At(img, 550, 150), "texture top-right quadrant");
        Near(Color.Blue, At(img, 450, 250), "texture bottom-left quadrant");
        Near(Color.White, At(img, 550, 250), "texture bottom-right quadrant");
        Near(Color.Blue, At(img, 650, 350), "inside the clip");
        Near(Color.Black, At(img, 720, 350), "clipped away right");
        Near(Color.Black, At(img, 650, 290), "clipped away above");
        // World (-5, -2) with 72 px per unit: screen (280, 504); the sprite is one unit square.
        Near(Color.Red, At(img, 280, 504), "world sprite centre");
        // The 72 pixel sprite centred on (280, 504) spans x 244 to 316 and y 468 to 540. This
        // point is 2 pixels inside its top-left corner, and the next is 5 pixels below its bottom
        // edge.
        Near(Color.Red, At(img, 246, 470), "world sprite near its corner");
        Near(Color.Black, At(img, 280, 545), "below the world sprite");
    }

    [SkippableFact]
    public void Gallery_screenshot_shows_world_and_widgets()
    {
        app.RequireDisplay();
        var file = Path.Combine(app.OutputDir, "gallery.png");
        var r = app.Run("--scene", "gallery", "--screenshot", file, "--frames", "45", "--seed", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output);
        var img = Load(file);
        Assert.Equal(1280, img.Width);
        // Keep a copy where a developer can look at it.
        File.Copy(file, Path.Combine(AppContext.BaseDirectory, "gallery.png"), overwrite: true);
        // The widget panel (light) on the left, the world background on the right.
        Near(new Color(0.96f, 0.95f, 0.9f), At(img, 30, 420), "panel");
        var distinct = new HashSet<int>();
        for (var y = 0; y < img.Height; y += 7)
        for (var x = 0; x < img.Width; x += 7)
        {
            var c = At(img, x, y);
            // Keeps the top four bits of each channel and packs them into one number, so near
            // shades count once. For example (255, 128, 0) gives 15, 8 and 0, packed as 3968.
            distinct.Add((c.R8 >> 4) << 8 | (c.G8 >> 4) << 4 | (c.B8 >> 4));
        }
        Assert.True(distinct.Count > 60, $"only {distinct.Count} colours: the gallery looks empty");
    }

    [SkippableFact]
    public void Without_a_display_the_app_fails_with_a_clear_message()
    {
        app.RequireDisplay();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(app.DesktopDll);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(Path.Combine(app.OutputDir, "never.png"));
        // Overrides the inherited display for this child process only, so other runs keep theirs.
        psi.Environment["DISPLAY"] = ":4999";
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(app.OutputDir, "data-" + Guid.NewGuid().ToString("N")[..8]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading to the end comes before the wait, so a long error message can't fill the pipe
        // and stall the app.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("display", err, StringComparison.OrdinalIgnoreCase);
    }
}
