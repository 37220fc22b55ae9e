using System.Diagnostics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The real app in the window, booting from the kit's scene 0: the splash, then the host's menu with the kit's
/// onboarding asked for and its busy overlay gone. Pictures are kept under kit-boot-shots/ in the test output.
/// </summary>
public sealed class KitBootWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    private (int Code, string Output, string State) RunApp(string work, int frames, string shot, int width = 1280, int height = 720, params string[] extra)
    {
        var state = Path.Combine(work, "state.txt");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in new[] { desktop.DesktopDll, "--hidden", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--size", $"{width}x{height}", "--screenshot", shot, "--fixed-step", "--verbose" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // A local backend of its own: another app on this shared machine may hold the default port.
        if (!extra.Contains("--no-backend") && !extra.Contains("--backend-address"))
        {
            psi.ArgumentList.Add("--backend-address");
            psi.ArgumentList.Add(GameUnderTest.FreeLoopbackAddress());
        }
        psi.Environment["DISPLAY"] = desktop.Display!;
        DesktopProcess.ShareTheCores(psi);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        desktop.WriteStateTo(psi, state);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            var picture = desktop.SaveDisplay("kit-boot-" + Path.GetFileName(work));
            p.Kill(true);
            p.WaitForExit();
            var last = File.Exists(state) ? File.ReadAllText(state) : "(no state file)";
            throw new Xunit.Sdk.XunitException($"The app did not finish its {frames} frames within 5 minutes.\n{picture}\n--- last state file ---\n{last}\n--- app output ---\n{stdout.Result}{stderr.Result}");
        }
        var keep = Path.Combine(AppContext.BaseDirectory, "kit-boot-shots");
        Directory.CreateDirectory(keep);
        if (File.Exists(shot)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        return (p.ExitCode, stdout.Result + stderr.Result, File.Exists(state) ? File.ReadAllText(state) : "");
    }

    private string Work()
    {
        var work = Path.Combine(desktop.OutputDir, "kit-boot-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        return work;
    }

    private static bool IsStarYellow(Color c) => c.R8 > 220 && c.G8 > 150 && c.B8 < 120;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(1680, 720)]
    public void The_app_starts_on_the_kits_splash_with_its_star_in_the_middle(int width, int height)
    {
        desktop.RequireDisplay();
        var work = Work();
        var shot = Path.Combine(work, $"kit-boot-splash-{width}x{height}.png");
        var r = RunApp(work, 100, shot, width, height);
        Assert.True(r.Code == 0, r.Output);
        Assert.DoesNotContain("exception:", r.Output, StringComparison.OrdinalIgnoreCase);
        var img = Texture2D.LoadPng(File.ReadAllBytes(shot), shot)!;
        Assert.Equal(width, img.Width);
        // The star sits above the middle of the window at every window shape.
        var found = false;
        for (var y = height / 4; y < height * 3 / 5 && !found; y += 4)
            for (var x = width / 2 - 40; x <= width / 2 + 40 && !found; x += 4)
                found = IsStarYellow(img.GetPixel(x, y));
        Assert.True(found, "no star near the middle of the splash");
        Assert.Contains("scene Boot", r.State);
    }

    [SkippableFact]
    public void The_kit_boots_through_the_splash_to_the_hosts_menu_and_asks_for_onboarding_with_the_overlay_gone()
    {
        desktop.RequireDisplay();
        var work = Work();
        var shot = Path.Combine(work, "kit-boot-menu-1280x720.png");
        var r = RunApp(work, 1000, shot);
        Assert.True(r.Code == 0, r.Output);
        Assert.Contains("scene menu", r.State);
        // Onboarding's first panel is up over the menu: the kit is open, its overlay gone.
        Assert.Contains("kit 0 1 1", r.State);
        Assert.Contains("OnSuccesSubjects", r.Output);
        Assert.Contains("LocalAnimationIsCompleted", r.Output);
        var img = Texture2D.LoadPng(File.ReadAllBytes(shot), shot)!;
        // Onboarding's light sky is bright: neither the overlay's dimming nor the splash's night sky lies over it.
        var sky = img.GetPixel(640, 20);
        Assert.True(sky.B8 > 200 && sky.R8 > 90, $"the bright sky is not visible at the top: {sky}");
    }

    [SkippableFact]
    public void Without_a_backend_the_kit_says_so_over_the_hosts_menu_and_the_game_is_there()
    {
        desktop.RequireDisplay();
        var work = Work();
        var shot = Path.Combine(work, "kit-boot-no-backend-1280x720.png");
        // A port nothing listens on: another app of this machine may answer on the usual one.
        var r = RunApp(work, 400, shot, 1280, 720, "--no-backend", "--backend-address", GameUnderTest.FreeLoopbackAddress());
        Assert.True(r.Code == 0, r.Output);
        Assert.Contains("scene menu", r.State);
        Assert.Contains("kit 0 0 0", r.State);
        Assert.Contains("Boot chain stopped at server status", r.Output);
        Assert.True(File.Exists(shot));
    }
}
