using Nubiro.Desktop;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Desktop.Tests;

/// <summary>The app's build list, headless: the kit's boot scene first, then the host game's.</summary>
public class AppScenesTests
{
    [Fact]
    public void The_kits_boot_scene_is_scene_0_and_goes_on_to_the_hosts_loader()
    {
        PlatformServices.Reset(PlatformOptions.ForTests());
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var loaded = new List<(string Name, int Index)>();
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add((s.Name, s.BuildIndex));
        foreach (var register in AppScenes.KitAndHost) register(host.Runtime.Scenes);
        // No backend answers here (the discard port refuses): the kit stays down and the host's game comes anyway.
        var settings = Nubiro.UI.NubiroSettings.Load()!;
        settings.LocalBackendAddress = "http://127.0.0.1:9";
        Nubiro.UI.NubiroSetupController.UseSettings(settings);

        AppScenes.LoadStart(null);
        Assert.True(host.RunUntilReal(() => loaded.Count >= 2, TimeSpan.FromSeconds(20)));

        Assert.Equal([(Nubiro.UI.NubiroScenes.Boot, 0), (Nubiro.HostGame.HostGameScenes.Loader, 1)], loaded.Take(2));
        Assert.NotNull(Nubiro.UI.NubiroSetupController.Instance);
    }
}
