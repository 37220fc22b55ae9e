/*
 * Checks that a fitted screen refits when something it reads changes and otherwise leaves its
 * layout and drawing alone. Each test builds a FittedScreen, which lays out a window, a side box,
 * a hidden box and a grouped box under one FitInsideCanvas and steps the host until the first fit
 * is in place. The theory applies one named change and compares the scale before and after. The
 * fact steps an unchanged screen and compares places and draw counts.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// A fitted screen is not fitted again while nothing it reads changed; every change it reads refits it by the next
/// frame, to the scale a fit made then gives.
/// </summary>
public class FitInsideCanvasTests
{
    private sealed class FittedScreen : IDisposable
    {
        public readonly ShellKit Kit = new();
        public readonly Canvas Canvas;
        public readonly FitInsideCanvas Fit;
        public readonly RectTransform Window, Side, Hidden, Group;

        public FittedScreen()
        {
            // The screen size is static, so setting it here also undoes the 700 x 720 that the
            // window-shape change leaves behind.
            Screen.SetSize(1280, 720);
            Canvas = ShellUi.Canvas();
            var layer = UiBuilder.Fill("Layer", Canvas.Transform);
            Fit = layer.GameObject.AddComponent<FitInsideCanvas>();
            Window = UiBuilder.Rect("Window", layer, new Vector2(0, 0), new Vector2(1000, 600));
            Side = UiBuilder.Rect("Side", layer, new Vector2(300, 0), new Vector2(200, 200));
            Hidden = UiBuilder.Rect("Hidden", layer, new Vector2(0, 0), new Vector2(1400, 300));
            // Hidden is 1400 wide, more than the 1280 screen, so showing it later has to shrink
            // the fit.
            Hidden.GameObject.SetActive(false);
            // A plain layer that only groups: its children are fitted with the others.
            Group = UiBuilder.Fill("Group", layer);
            UiBuilder.Rect("Inner", Group, new Vector2(0, 0), new Vector2(100, 100));
            Kit.Host.Step(3);
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Each change must make the fit smaller, because the theory asserts a drop in scale; one that
    /// left it alone or enlarged it would fail.
    /// </summary>
    private static readonly Dictionary<string, Action<FittedScreen>> Changes = new()
    {
        ["a child grows"] = s => s.Window.SizeDelta = new Vector2(1400, 700),
        ["a child moves"] = s => s.Side.AnchoredPosition = new Vector2(560, 0),
        ["a child's scale"] = s => s.Window.LocalScale = new Vector3(1.2f, 1.2f, 1),
        ["a child shown"] = s => s.Hidden.GameObject.SetActive(true),
        ["a child added"] = s => UiBuilder.Rect("New", s.Fit.Transform, new Vector2(0, 0), new Vector2(1400, 100)),
        ["a grouped child grows"] = s => ((RectTransform)s.Group.GetChild(0)).SizeDelta = new Vector2(1400, 100),
        ["the margin"] = s => s.Fit.Margin = 200,
        ["the window's shape"] = s => Screen.SetSize(700, 720),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_it_reads_refits_the_screen_by_the_next_frame(string change)
    {
        using var s = new FittedScreen();
        var before = s.Fit.Scale;
        Changes[change](s);
        s.Kit.Host.Step(2);
        var framed = s.Fit.Scale;
        Assert.True(framed < before - 0.001f, $"{change}: the scale stayed {framed}");
        // A fit made now finds nothing more to do.
        var window = (s.Window.AnchoredPosition, s.Window.LocalScale);
        // Fitting again must be idempotent: scale and window place are compared exactly, without a
        // tolerance.
        s.Fit.Fit();
        Assert.Equal(framed, s.Fit.Scale);
        Assert.Equal(window, (s.Window.AnchoredPosition, s.Window.LocalScale));
    }

    [Fact]
    public void An_unchanged_screen_keeps_its_places_and_its_canvas_its_drawing()
    {
        using var s = new FittedScreen();
        UiBuilder.Image("Back", s.Window, Vector2.Zero, new Vector2(100, 100), null, Color.White);
        s.Kit.Host.Step(3);
        // Read after the new image has had three frames to be drawn, so its own drawing is not
        // counted against the ten idle frames.
        var walked = s.Canvas.FreshDraws;
        var place = (s.Window.AnchoredPosition, s.Window.LocalScale);
        s.Kit.Host.Step(10);
        Assert.Equal(place, (s.Window.AnchoredPosition, s.Window.LocalScale));
        Assert.Equal(walked, s.Canvas.FreshDraws);
    }
}
