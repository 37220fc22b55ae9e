/*
 * Checks how anchors, pivots, offsets, scaling and parenting turn into screen rects. Rects are
 * placed in canvas units with y up, from the parent's anchors, while ScreenRect is in pixels with
 * y down, so expected tops are computed as the canvas height minus a distance from the bottom.
 * Most checks read ScreenRect right after a setter, without stepping, so it has to be up to date
 * at once; a changed screen size is the case that is read after a frame.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Setting equal anchors must cost neither a layout nor a redraw. The root's version stands for
    /// the tree below it, so it has to move when a child's anchors really change.
    /// </summary>
    [Fact]
    public void Anchors_set_to_what_they_are_leave_layout_alone_and_new_ones_move_the_rect()
    {
        using var f = new UiFixture(800, 600);
        var rt = UiBuilder.Object("Picture", f.Root).Rt();
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SizeDelta = new Vector2(100, 50);
        f.Host.Step(2);
        var version = ((RectTransform)f.Root).LayoutVersion;
        var drawn = rt.DrawChangedAt;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        Assert.Equal(version, ((RectTransform)f.Root).LayoutVersion);
        Assert.Equal(drawn, rt.DrawChangedAt);

        // The pivot is at the rect's centre, so that centre now lies on the screen's bottom-left
        // corner and half the rect hangs outside.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        Assert.NotEqual(version, ((RectTransform)f.Root).LayoutVersion);
        Approx.Equal(new Rect(-50, 600 - 25, 100, 50), rt.ScreenRect);
        // With stretched anchors SizeDelta is added to the parent's size: 800 + 100 by 600 + 50,
        // centred, so it overhangs by 50 at the sides and 25 at top and bottom.
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        Approx.Equal(new Rect(-50, -25, 900, 650), rt.ScreenRect);
    }

    // Screen rects are in pixels, origin top-left, y down.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Corner_anchors_keep_their_margins_at_every_canvas_size(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var bottomLeft = UiBuilder.Object("BL", f.Root).Rt();
        bottomLeft.SetAnchors(Vector2.Zero, Vector2.Zero);
        bottomLeft.Pivot = Vector2.Zero;
        bottomLeft.SizeDelta = new Vector2(100, 50);
        // With the pivot in the anchored corner, the anchored position is simply the margin: 10
        // from the left and 20 from the bottom.
        bottomLeft.AnchoredPosition = new Vector2(10, 20);

        var topRight = UiBuilder.Object("TR", f.Root).Rt();
        topRight.SetAnchors(Vector2.One, Vector2.One);
        topRight.Pivot = Vector2.One;
        topRight.SizeDelta = new Vector2(100, 50);
        // Margins from the right and top edges are negative, since the axes point right and up.
        topRight.AnchoredPosition = new Vector2(-10, -20);

        var stretch = UiBuilder.Object("Stretch", f.Root).Rt();
        stretch.Stretch(left: 5, bottom: 6, right: 7, top: 8);

        var centred = UiBuilder.Object("Centre", f.Root).Rt();
        // Anchors, pivot and position are left at their defaults, which put the rect in the middle
        // of its parent.
        centred.SizeDelta = new Vector2(40, 30);

        // On an 800x600 screen the top is 600 - 20 - 50 = 530.
        Approx.Equal(new Rect(10, h - 20 - 50, 100, 50), bottomLeft.ScreenRect);
        Approx.Equal(new Rect(w - 10 - 100, 20, 100, 50), topRight.ScreenRect);
        // The margins take 5 + 7 from the width and 6 + 8 from the height; the top margin of 8 is
        // the screen y.
        Approx.Equal(new Rect(5, 8, w - 12, h - 14), stretch.ScreenRect);
        Approx.Equal(new Rect(w / 2f - 20, h / 2f - 15, 40, 30), centred.ScreenRect);
    }

    /// <summary>
    /// The scale is 2 to the power of a mix of log2(width ratio) and log2(height ratio), weighted
    /// by match. For 1600x600 the logs are 1 and 0, so match 0.5 gives 2^0.5 = 1.41421; for 400x600
    /// they are -1 and 0, giving 2^-0.5 = 0.70711.
    /// </summary>
    [Theory]
    // reference 800x600; screen; match; expected scale
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 1200, 1f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421f)]
    [InlineData(400, 600, 0.5f, 0.70711f)]
    public void Scaler_matches_width_or_height_logarithmically(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h, new Vector2(800, 600), match);
        Approx.Equal(expected, f.Canvas.ScaleFactor, 0.001f);
        var root = (RectTransform)f.Root;
        // The root is measured in canvas units, so its size times the scale is the screen again.
        Approx.Equal(new Vector2(w / expected, h / expected), root.Size, 0.05f);

        // A 100x100 box anchored bottom-left at (10, 10) canvas units scales with the canvas.
        var box = UiBuilder.Object("Box", f.Root).Rt();
        box.SetAnchors(Vector2.Zero, Vector2.Zero);
        box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(100, 100);
        box.AnchoredPosition = new Vector2(10, 10);
        // The top edge is 10 + 100 units above the bottom. At scale 2 and height 1200 the box is
        // at (20, 980) and 200 wide.
        Approx.Equal(new Rect(10 * expected, h - 110 * expected, 100 * expected, 100 * expected), box.ScreenRect, 0.05f);
    }

    [Fact]
    public void Canvas_follows_a_screen_resize_after_a_frame()
    {
        using var f = new UiFixture(800, 600);
        var right = UiBuilder.Object("Right", f.Root).Rt();
        right.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        right.Pivot = new Vector2(1, 0.5f);
        right.SizeDelta = new Vector2(50, 50);
        Approx.Equal(750, right.ScreenRect.X);
        f.Canvas.ScreenSizeOverride = new Vector2(1000, 600);
        // The new size takes effect with a frame; the rect anchored to the right edge then moves
        // from 800 - 50 to 1000 - 50.
        f.Host.Step();
        Approx.Equal(950, right.ScreenRect.X);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void Pivot_is_the_centre_of_rotation_and_scale(float px, float py)
    {
        using var f = new UiFixture(800, 600);
        var rt = UiBuilder.Object("R", f.Root).Rt();
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(100, 40);
        var pivotScreen = new Vector2(400, 300); // anchors at the centre, anchored position 0: the pivot sits there
        var before = rt.ScreenRect;
        Approx.Equal(pivotScreen.X - px * 100, before.X);
        // Pivot y counts from the bottom, so the part above the pivot is 1 - py. For pivot (1, 0)
        // the rect starts at (300, 260).
        Approx.Equal(pivotScreen.Y - (1 - py) * 40, before.Y);

        rt.LocalRotation = 90; // counter-clockwise on screen as seen
        Span<Vector2> c = stackalloc Vector2[4];
        // The corners start with the bottom-left one, the only one checked.
        rt.GetWorldCorners(c);
        // Bottom-left corner (local (-px*w, -py*h)) rotated by 90 ccw around the pivot: (py*h, -px*w) in y-up.
        Approx.Equal(new Vector2(pivotScreen.X + py * 40, pivotScreen.Y + px * 100), c[0]);

        // The rotation is undone first, so that the scale is tested alone.
        rt.LocalRotation = 0;
        rt.LocalScale = new Vector3(2, 2, 1);
        var scaled = rt.ScreenRect;
        // Doubling the scale doubles the distance from pivot to left edge as well; with px = 0.5
        // it goes from 50 to 100.
        Approx.Equal(pivotScreen.X - px * 200, scaled.X);
        Approx.Equal(200, scaled.Width);
    }

    [Fact]
    public void Offsets_and_local_position_stay_consistent_with_the_anchored_position()
    {
        using var f = new UiFixture(800, 600);
        var parent = UiBuilder.Object("P", f.Root).Rt();
        parent.SizeDelta = new Vector2(200, 100);
        var child = UiBuilder.Object("C", parent).Rt();
        child.SetAnchors(Vector2.Zero, Vector2.One);
        // OffsetMin is measured from the parent's bottom-left and OffsetMax from its top-right,
        // which leaves 200 - 10 - 20 = 170 by 100 - 5 - 15 = 80.
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-20, -15);
        Approx.Equal(new Vector2(170, 80), child.Size);
        // The parent's top-left is at (300, 250); the gap at the top is the 15 of OffsetMax, not
        // the 5 of OffsetMin.
        Approx.Equal(new Rect(400 - 100 + 10, 300 - 50 + 15, 170, 80), child.ScreenRect);

        // Setting the local position moves the anchored position to match, and survives a parent resize.
        var dot = UiBuilder.Object("Dot", parent).Rt();
        dot.SizeDelta = new Vector2(10, 10);
        dot.LocalPosition = new Vector3(30, 0, 0);
        Approx.Equal(new Vector2(30, 0), dot.AnchoredPosition);
        // The stretched child keeps its offsets and grows to 400 - 30 = 370, while the dot,
        // anchored to the centre, stays 30 from it.
        parent.SizeDelta = new Vector2(400, 100);
        Approx.Equal(370, child.Width, 0.01f);
        Approx.Equal(30, dot.LocalPosition.X);
    }

    [Fact]
    public void Reparenting_keeps_anchor_relative_placement()
    {
        using var f = new UiFixture(800, 600);
        var a = UiBuilder.Object("A", f.Root).Rt();
        a.SizeDelta = new Vector2(200, 200);
        a.AnchoredPosition = new Vector2(-200, 0);
        var b = UiBuilder.Object("B", f.Root).Rt();
        b.SizeDelta = new Vector2(100, 100);
        b.AnchoredPosition = new Vector2(200, 0);
        var child = UiBuilder.Object("Child", a).Rt();
        child.SetAnchors(Vector2.Zero, Vector2.One);
        // Full anchors with no size of its own make the child fill whichever parent it has.
        child.SizeDelta = Vector2.Zero;
        Approx.Equal(a.ScreenRect, child.ScreenRect);
        // Anchors and offsets are kept, not the place on screen: the child goes from A's 200x200
        // at (100, 200) to B's 100x100 at (550, 250).
        child.SetParent(b);
        Approx.Equal(b.ScreenRect, child.ScreenRect);
    }
}
