using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Quick presses on the host's kit button, the home screen's Sign out lying under it: they open the home screen,
/// and the presses that came with the first go nowhere; a press of its own afterwards is the home screen's.
/// </summary>
public sealed class QuickPressTests : IDisposable
{
    private const string SceneName = "kit-quick-presses";
    private readonly HostWorld _w = new();

    public QuickPressTests()
    {
        KitBackKeyTests.LoadKitOverMenu(_w, SceneName);
        Utilities.NubiroSettingsStore.Save(NubiroHomeGameScreen.AvatarShownKey, 1);
    }

    public void Dispose() => _w.Dispose();

    private static bool SignOutAsked => NubiroPopUp.instance!.parentGO!.ActiveInHierarchy;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Quick_presses_on_the_kit_button_open_the_home_screen_and_never_its_sign_out_question(int presses)
    {
        var kitButton = (RectTransform)GameObject.FindByName("nubiroHomeBtn")!.Transform;
        var at = kitButton.ScreenCenter;
        var home = NubiroHomeGameScreen.Instance!;
        home.avatarSelection!.SetActive(false);
        _w.Pointer.Taps(presses, at);
        _w.Host.Step(presses + 3);
        _w.Host.StepSeconds(0.5);
        Assert.True(home.homeGameScreen!.ActiveInHierarchy, "the home screen did not open");
        var signOut = (RectTransform)home.homeGameScreen.Transform.Find("ParentsPanel/SignOutButton")!;
        Assert.True(signOut.ContainsScreenPoint(at), "the home screen's Sign out does not lie under the kit button: the test shows nothing");
        Assert.False(SignOutAsked, $"{presses} quick presses on the kit button went on to the home screen's Sign out");

        // A press of its own is the screen's.
        UiTestDriver.ClickAt(_w.Host, at);
        _w.Host.StepSeconds(0.5);
        Assert.True(SignOutAsked);
    }
}
