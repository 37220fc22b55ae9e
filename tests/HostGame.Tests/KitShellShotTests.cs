using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>The kit's screenshot scenes laid out headless: each screen is up over the menu and its texts fit their boxes.</summary>
public class KitShellShotTests
{
    [Theory]
    [InlineData("shot-kit-popup", "NubiroPopUp/PopUp")]
    [InlineData("shot-kit-popup3", "NubiroPopUp/PopUp")]
    [InlineData("shot-kit-gate", "ParentalControl/ParentCheckPanel")]
    [InlineData("shot-kit-error", "NubiroErrorView/Panel")]
    [InlineData("shot-kit-error-details", "NubiroErrorView/Panel/ErrorDetailScreen")]
    [InlineData("shot-kit-error-long", "NubiroErrorView/Panel/InfoScreen/Layout/Scroll View")]
    [InlineData("shot-kit-overlay", "NubiroWorkingScreen/WorkingScreen")]
    public void Each_screen_is_up_over_the_menu_and_every_text_fits(string scene, string shown)
    {
        using var w = new HostWorld();
        KitShellShots.RegisterScenes(w.Host.Runtime.Scenes);
        SceneManager.LoadScene(scene);
        w.Host.Step(90);
        Assert.NotNull(GameObject.FindByName("MenuCanvas"));
        var canvas = GameObject.FindByName("NubiroCanvas")!;
        Assert.True(canvas.Find(shown)!.ActiveInHierarchy, shown + " is not shown");
        foreach (var t in canvas.GetComponentsInChildren<Text>())
            Assert.False(t.Layout.Overflowed, $"'{t.Transform.PathName}' loses text: {t.text}");
    }
}
