/*
 * Runs a fade on a panel and checks that its child image follows while red, green and blue stay
 * unchanged.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class FadeTests
{
    [Fact]
    public void A_fade_tween_reaches_ui_graphics_in_the_tree_and_keeps_their_colour()
    {
        using var f = new UiFixture();
        var panel = UiBuilder.Panel("Panel", f.Root, new Color(0.2f, 0.4f, 0.6f, 1f));
        var icon = UiBuilder.Image("Icon", panel.Transform, Vector2.Zero, new Vector2(10, 10), color: new Color(1f, 0f, 0f, 1f));
        Tween.Fade(panel.GameObject, 0f, 0.5f);
        f.Host.StepSeconds(0.25);
        // Halfway in time; the wide range leaves room for easing.
        Assert.InRange(panel.Alpha, 0.1f, 0.9f);
        Assert.Equal(panel.Alpha, icon.Alpha, 3);
        // 0.75 seconds in total overshoots the 0.5 second tween, so alpha must stop at 0.
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, panel.Alpha, 4);
        Assert.Equal(0f, icon.Alpha, 4);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), panel.Color);
        Assert.Equal(1f, icon.Color.R);
    }
}
