using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Core;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>
/// A returning family launches while the backend is gone: the game comes, the family is told once, and once the
/// backend is back the kit comes up by itself (home screen and question session), with no second launch.
/// </summary>
public sealed class BootOutageTests(BackendFixture backend) : DeviceLaunchTests(backend, "bootoutage")
{
    // Synchronous on purpose: the headless runtime is made on the test's own thread and stays its current one.
    [Fact]
    public void A_launch_without_its_backend_brings_the_kit_up_once_the_backend_is_back()
    {
        var family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        _backend.Stop();
        var app = LaunchOnDevice();
        app.UntilScene1();
        app.Until(() => app.Errors.Count > 0);
        Assert.DoesNotContain("create NubiroQuestionsMath", KitPanels.Requests);
        Assert.False(app.Overlay.GetToggleStatus());

        // Still gone a while: asked again now and then, said once.
        app.Host.StepSeconds(3 * NubiroSetupController.BootRetrySeconds);
        Assert.Single(app.Errors);

        _backend.StartAgain();
        // The kit's panels of a returning family: the main menu and the question panel of the player's subject.
        app.Until(() => KitPanels.Requests.Contains("create NubiroQuestionsMath") && KitPanels.Requests.Contains("create NubiroMainMenu")
            && !app.Overlay.GetToggleStatus(), 60);
        Assert.Single(app.Errors);
        Assert.Equal(1, app.LoadedScenes.Count(s => s == BootWorld.HostLoader));
        Assert.NotEqual(0, NubiroDLLManager.GetCurrentPlayerID());
    }
}
