/*
 * Loads the kit's screenshot scenes in a fresh headless world and checks the resulting layout
 * instead of an image. Each test registers the scenes, loads one and steps past the frame at which
 * its opener shows the screen. One test then looks for the screen and for cut-off text; the other
 * resizes the canvas and checks that panels and buttons stay within its edges.
 */
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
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
        // Frames matter here: the opener shows its screen on its 40th update and the error details
        // on its 50th, so a count below that would test the bare menu or the wrong panel.
        w.Host.Step(90);
        Assert.NotNull(GameObject.FindByName("MenuCanvas"));
        var canvas = GameObject.FindByName("NubiroCanvas")!;
        // The path is relative to the kit's canvas, and a switched-off parent fails the check too.
        Assert.True(canvas.Find(shown)!.ActiveInHierarchy, shown + " is not shown");
        foreach (var t in canvas.GetComponentsInChildren<Text>())
            Assert.False(t.Layout.Overflowed, $"'{t.Transform.PathName}' loses text: {t.text}");
    }

    [Theory]
    [InlineData("shot-kit-popup")]
    [InlineData("shot-kit-gate")]
    [InlineData("shot-kit-error")]
    [InlineData("shot-kit-overlay")]
    public void A_window_resized_while_a_screen_is_up_keeps_the_whole_panel_inside(string scene)
    {
        using var w = new HostWorld();
        KitShellShots.RegisterScenes(w.Host.Runtime.Scenes);
        SceneManager.LoadScene(scene);
        w.Host.Step(60);
        // The kit's canvas is given the window's new size (the process-wide screen size stays, for the tests beside this one).
        var canvas = GameObject.FindByName("NubiroCanvas")!;
        var kit = canvas.GetComponent<Canvas>()!;
        {
            // One canvas goes through the sizes in turn, so each is a resize from the one before,
            // such as 1680x720 down to 800x600.
            foreach (var (width, height) in new[] { (960, 720), (1680, 720), (800, 600), (1280, 720) })
            {
                kit.ScreenSizeOverride = new System.Numerics.Vector2(width, height);
                w.Host.Step(2);
                // The name pattern groups first: either name counts, but only on an active object.
                var panels = canvas.GetComponentsInChildren<Image>().Where(i => i.Name is "Window" or "Card" && i.GameObject.ActiveInHierarchy).ToList();
                // Without this, a renamed panel would leave the loop below empty and the test
                // would pass unchecked.
                Assert.NotEmpty(panels);
                foreach (var p in panels)
                {
                    var r = p.RectTransform.ScreenRect;
                    // Touching an edge is allowed: at width 960 an XMax of 960 passes and 961
                    // fails.
                    Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{p.Transform.PathName} at {width}x{height}: {r}");
                }
                foreach (var b in canvas.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy))
                {
                    var r = b.RectTransform.ScreenRect;
                    Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{b.Transform.PathName} at {width}x{height}: {r}");
                }
            }
        }
    }
}
