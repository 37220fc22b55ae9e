using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// A settled interface leaves its layout step and its canvases' fit alone while nothing anywhere was stamped or asked
/// for layout; every kind of change must still be laid out and fitted in the very next frame.
/// </summary>
public class StillFrameTests
{
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Canvas Canvas;
        public readonly HorizontalLayoutGroup Group;
        public readonly RectTransform A, B, Hidden;
        public readonly LayoutElement AElement;

        // A root canvas that fits the real screen (no override), a row stretched across it laying out two boxes.
        public Scene()
        {
            Log.ConsoleEnabled = false;
            Host = new HeadlessHost();
            Screen.SetSize(800, 600);
            var go = UiBuilder.Object("Canvas", null);
            Canvas = go.AddComponent<Canvas>();
            var row = UiBuilder.Object("Row", Canvas.Transform).Rt();
            row.Stretch(0, 0, 0, 0);
            Group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            Group.ChildControlWidth = true;
            Group.ChildControlHeight = false;
            Group.ChildForceExpandWidth = false;
            Group.ChildForceExpandHeight = false;
            A = Box(row, "A", out AElement);
            B = Box(row, "B", out _);
            Hidden = Box(row, "Hidden", out _);
            Hidden.GameObject.SetActive(false);
            Host.Step(3);
        }

        public static RectTransform Box(RectTransform parent, string name, out LayoutElement element)
        {
            var rt = UiBuilder.Object(name, parent).Rt();
            rt.SizeDelta = new Vector2(10, 40);
            rt.GameObject.AddComponent<Image>();
            element = rt.GameObject.AddComponent<LayoutElement>();
            element.PreferredWidth = 50;
            return rt;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string> Changes => new()
    {
        "preferred width", "padding", "child shown", "child hidden", "screen resized", "scaler added", "box added", "canvas scaled by hand",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_still_frames_is_laid_out_and_fitted_in_the_next_frame(string change)
    {
        using var s = new Scene();
        var ui = UiSystem.Of(s.Host.Runtime);
        var skipped = ui.SkippedWalks;
        s.Host.Step(2);
        Assert.Equal(skipped + 2, ui.SkippedWalks);
        var fits = s.Canvas.KeptFits;
        Assert.True(fits >= 2);
        Assert.Equal(0, s.A.ScreenRect.X, 3);
        Assert.Equal(50, s.A.ScreenRect.Width, 3);

        RectTransform? extra = null;
        // The canvas's width in its own units and its scale: 800 units at 1 unless the change fits it otherwise.
        float expectA = 50, expectBx = 50, canvasWidth = 800, scale = 1;
        switch (change)
        {
            case "preferred width": s.AElement.PreferredWidth = 120; expectA = 120; expectBx = 120; break;
            case "padding": s.Group.Padding = new RectOffset(30, 0, 0, 0); expectBx = 80; break;
            case "child shown":
                // Shown in front of B: B moves along by the shown box's width.
                s.Hidden.SetSiblingIndex(1);
                s.Hidden.GameObject.SetActive(true);
                expectBx = 100;
                break;
            case "child hidden": s.A.GameObject.SetActive(false); expectBx = 0; break;
            case "screen resized": Screen.SetSize(1000, 600); canvasWidth = 1000; break;
            case "scaler added":
                var scaler = s.Canvas.GameObject.AddComponent<CanvasScaler>();
                scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
                scaler.ReferenceResolution = new Vector2(400, 300);
                canvasWidth = 400;
                scale = 2;
                break;
            // Only stamped, not asked for layout: the fit puts the canvas's own scale back.
            case "canvas scaled by hand": s.Canvas.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "box added": extra = Scene.Box((RectTransform)s.A.ParentTransform!, "Extra", out _); break;
        }
        s.Host.Step(1);

        var root = (RectTransform)s.Canvas.Transform;
        Assert.Equal(scale, root.LocalScale.X, 3);
        Assert.Equal(canvasWidth, root.Rect.Width, 3);
        Assert.Equal(expectA * scale, s.A.ScreenRect.Width, 3);
        if (extra is not null) Assert.Equal(100, extra.ScreenRect.X, 3);
        Assert.Equal(expectBx * scale, s.B.ScreenRect.X, 3);
    }
}
