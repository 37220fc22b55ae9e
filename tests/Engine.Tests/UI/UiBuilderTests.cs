using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class UiBuilderTests
{
    // A 1920x1080 design in four window shapes: matched half by width and half by height (the kit's way), expanded so
    // that the whole design stays on the screen (the game's way), or shrunk so that it fills the screen.
    public static TheoryData<ScreenMatchMode, float, float, float> Scales => new()
    {
        { ScreenMatchMode.MatchWidthOrHeight, 1920, 1080, 1f },
        { ScreenMatchMode.MatchWidthOrHeight, 2560, 1080, MathF.Sqrt(2560f / 1920f) },
        { ScreenMatchMode.Expand, 2560, 1080, 1f },
        { ScreenMatchMode.Expand, 960, 720, 0.5f },
        { ScreenMatchMode.Shrink, 960, 720, 720f / 1080f },
        { ScreenMatchMode.Shrink, 1280, 1024, 1024f / 1080f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_built_canvas_scales_its_design_to_the_window_as_its_match_mode_says(ScreenMatchMode mode, float width, float height, float scale)
    {
        using var f = new UiFixture();
        var canvas = UiBuilder.Canvas("Built", new Vector2(1920, 1080), 0.5f, 0, new Vector2(width, height), mode);
        f.Host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void A_rect_on_an_anchor_point_stands_off_that_point_of_its_parent()
    {
        using var f = new UiFixture(800, 600);
        var corner = UiBuilder.Rect("Corner", f.Root, new Vector2(-50, 40), new Vector2(60, 20), anchor: new Vector2(1, 0));
        var centred = UiBuilder.Rect("Centred", f.Root, new Vector2(-50, 40), new Vector2(60, 20));
        var fill = UiBuilder.Fill("Fill", corner);
        f.Layout();
        // Screen pixels, y down: the parent's bottom-right corner is (800, 600), its centre (400, 300).
        Approx.Equal(new Vector2(750, 560), corner.ScreenCenter);
        Approx.Equal(new Vector2(350, 260), centred.ScreenCenter);
        Assert.Equal(corner.ScreenRect, fill.ScreenRect);
    }

    [Fact]
    public void A_label_shrinks_a_long_text_only_when_it_is_told_how_far()
    {
        using var f = new UiFixture();
        const string text = "A rather long caption for a narrow button";
        var fitted = UiBuilder.Label("Fitted", f.Root, text, Vector2.Zero, new Vector2(160, 40), 28, Color.Black, fitDownTo: 12);
        var plain = UiBuilder.Label("Plain", f.Root, text, Vector2.Zero, new Vector2(160, 40), 28, Color.Black);
        f.Layout();
        Assert.InRange(fitted.UsedFontSize, 12, 27);
        Assert.Equal(28, plain.UsedFontSize);
        Assert.False(plain.RaycastTarget);
        Assert.NotNull(TextFit.Check(plain));
        Assert.Null(TextFit.Check(fitted));
    }
}
