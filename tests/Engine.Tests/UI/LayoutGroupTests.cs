/*
 * Checks where the layout groups put their children after a frame of the host has run. A test
 * builds a small tree under a UiFixture's root, mostly with Panel and Box, sets up a group, steps
 * once and compares screen rectangles or sizes with numbers worked out by hand. The groups do
 * their work in the step, so the rectangles are read only after it. Several tests then change one
 * thing and step once more, which checks that a single frame settles the tree again.
 */
using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The size given here holds only along an axis the group doesn't control. In the first test a
    /// width of 50 ends up as 270 while the height stays.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, float w, float h)
    {
        var rt = UiBuilder.Object(name, parent).Rt();
        rt.SizeDelta = new Vector2(w, h);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>A 300x400 panel whose top-left corner is at screen (100, 100).</summary>
    private static RectTransform Panel(UiFixture f)
    {
        // Anchors and pivot are both the top-left corner, so SizeDelta is the size itself.
        // Anchored positions grow upwards and ScreenRect grows downwards, hence -100 below for a
        // screen y of 100.
        var p = UiBuilder.Object("Panel", f.Root).Rt();
        p.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        p.Pivot = new Vector2(0, 1);
        p.SizeDelta = new Vector2(300, 400);
        p.AnchoredPosition = new Vector2(100, -100);
        return p;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing_and_controls_width()
    {
        using var f = new UiFixture();
        var panel = Panel(f);
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 5, 0);
        g.Spacing = 8;
        g.ChildControlWidth = true;
        g.ChildControlHeight = false;
        g.ChildForceExpandWidth = true;
        g.ChildForceExpandHeight = false;
        var a = Box(panel, "A", 50, 30);
        var b = Box(panel, "B", 50, 40);
        var c = Box(panel, "C", 50, 20);
        f.Host.Step();

        // The width is 300 less 10 left and 20 right, 270. Down the column, A starts at 100 + 5
        // and ends at 135, the spacing of 8 puts B at 143, and B's end at 183 puts C at 191.
        Approx.Equal(new Rect(110, 105, 270, 30), a.ScreenRect);
        Approx.Equal(new Rect(110, 143, 270, 40), b.ScreenRect);
        Approx.Equal(new Rect(110, 191, 270, 20), c.ScreenRect);

        // An inactive child leaves no gap; the change is picked up in the next frame.
        b.GameObject.SetActive(false);
        f.Host.Step();
        Approx.Equal(143, c.ScreenRect.Y);
    }

    /// <summary>
    /// The two children and the spacing take 100 + 10 + 90 = 200 by 50, which leaves 100 by 350
    /// free. The middle moves the pair by half of that, to (150, 275), and the lower right by all
    /// of it, to (200, 450).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 275f)]
    [InlineData(TextAnchor.LowerRight, 200f, 450f)]
    public void Horizontal_group_aligns_uncontrolled_children(TextAnchor alignment, float firstX, float firstY)
    {
        using var f = new UiFixture();
        var panel = Panel(f); // 300 x 400 at (100, 100)
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = alignment;
        g.Spacing = 10;
        var a = Box(panel, "A", 100, 50);
        var b = Box(panel, "B", 90, 50);
        f.Host.Step();
        Approx.Equal(new Vector2(firstX, firstY), a.ScreenRect.Position);
        Approx.Equal(firstX + 110, b.ScreenRect.X);
    }

    [Fact]
    public void Flexible_and_preferred_sizes_share_the_space()
    {
        using var f = new UiFixture();
        var panel = Panel(f);
        var g = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        // Without forced expansion only B's FlexibleWidth claims spare width, so A stays at its
        // preferred 100.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = true;
        var a = Box(panel, "A", 0, 0);
        var ea = a.GameObject.AddComponent<LayoutElement>();
        ea.PreferredWidth = 100;
        var b = Box(panel, "B", 0, 0);
        var eb = b.GameObject.AddComponent<LayoutElement>();
        eb.PreferredWidth = 50;
        eb.FlexibleWidth = 1;
        f.Host.Step();
        Approx.Equal(100, a.Width);
        Approx.Equal(200, b.Width); // 50 preferred + the 150 left over
        Approx.Equal(200, b.ScreenRect.X);
        Approx.Equal(400, a.Height);

        // A changed wish reflows on the next frame.
        ea.PreferredWidth = 150;
        f.Host.Step();
        Approx.Equal(150, a.Width);
        Approx.Equal(150, b.Width);
    }

    /// <summary>
    /// The start corner mirrors the cells inside their own block, not inside the panel. The block
    /// is 3 * 50 + 2 * 10 = 170 by 2 * 40 + 5 = 85, so from the right cell 0 starts at 170 - 50 =
    /// 120, and from below at 85 - 40 = 45. On the vertical axis cell 1 goes under cell 0, and cell
    /// 3 is second in the next column.
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, float[]> GridCases => new()
    {
        // 5 cells of 50x40, spacing 10x5, 3 columns; expected (x, y) of cells 0, 1, 3 relative to the panel's top-left.
        { GridCorner.UpperLeft, GridAxis.Horizontal, [0, 0, 60, 0, 0, 45] },
        { GridCorner.UpperRight, GridAxis.Horizontal, [120, 0, 60, 0, 120, 45] },
        { GridCorner.LowerLeft, GridAxis.Horizontal, [0, 45, 60, 45, 0, 0] },
        { GridCorner.UpperLeft, GridAxis.Vertical, [0, 0, 0, 45, 60, 45] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_places_cells_by_start_corner_and_axis(GridCorner corner, GridAxis axis, float[] expected)
    {
        using var f = new UiFixture();
        var panel = Panel(f);
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        g.StartCorner = corner;
        g.StartAxis = axis;
        g.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        g.ConstraintCount = axis == GridAxis.Horizontal ? 3 : 2;
        var cells = new RectTransform[5];
        for (var i = 0; i < 5; i++) cells[i] = Box(panel, "Cell" + i, 10, 10);
        f.Host.Step();
        int[] which = [0, 1, 3];
        for (var k = 0; k < 3; k++)
        {
            var r = cells[which[k]].ScreenRect;
            Approx.Equal(new Rect(100 + expected[k * 2], 100 + expected[k * 2 + 1], 50, 40), r);
        }
    }

    [Fact]
    public void Grid_child_alignment_centres_the_block_of_cells()
    {
        using var f = new UiFixture();
        var panel = Panel(f); // 300 x 400
        var g = panel.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        var a = Box(panel, "A", 1, 1);
        Box(panel, "B", 1, 1);
        Box(panel, "C", 1, 1);
        f.Host.Step();
        // 2 x 2 cells = 200 x 200 centred in 300 x 400.
        Approx.Equal(new Vector2(150, 200), a.ScreenRect.Position);
        // Three cells at two a row need two rows, so the height is 2 * 100; the last row counts in
        // full though one place is empty.
        Approx.Equal(200, g.PreferredHeight);
    }

    [Fact]
    public void Content_size_fitter_takes_the_groups_preferred_size()
    {
        using var f = new UiFixture();
        var content = UiBuilder.Object("Content", f.Root).Rt();
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Spacing = 5;
        g.Padding = new RectOffset(0, 0, 10, 10);
        g.ChildForceExpandHeight = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        fitter.HorizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 4; i++) Box(content, "Item" + i, 80 + i * 10, 30);
        f.Host.Step();
        // The width is that of the widest child, 80 + 3 * 10 = 110. The height is the padding,
        // four children of 30 and the three gaps between them, 155.
        Approx.Equal(new Vector2(110, 10 + 4 * 30 + 3 * 5 + 10), content.Size);

        Box(content, "Item4", 50, 30);
        f.Host.Step();
        Approx.Equal(10 + 5 * 30 + 4 * 5 + 10, content.Height);
    }

    [Fact]
    public void Nested_groups_reflow_when_a_grandchild_text_grows()
    {
        using var f = new UiFixture();
        var column = Panel(f);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        v.ChildControlWidth = true;
        v.ChildForceExpandHeight = false;
        var row = UiBuilder.Object("Row", column).Rt();
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlHeight = true;
        h.ChildControlWidth = true;
        h.ChildForceExpandHeight = false;
        var label = UiBuilder.Text("Label", row, "one line", 20);
        var below = Box(column, "Below", 10, 10);
        below.GameObject.AddComponent<LayoutElement>().PreferredHeight = 10;
        f.Host.Step();
        // Taken from the fixture's fonts, so the expected heights hold no fixed font metrics.
        var lineHeight = f.Fonts.GetLineHeight(20);
        Approx.Equal(lineHeight, row.Height);
        Approx.Equal(100 + lineHeight, below.ScreenRect.Y);

        // Nothing but the text changes. Its new height has to pass through the row to the column
        // within one frame, or Below would stay where it was.
        label.text = "one line\nand a second";
        f.Host.Step();
        Approx.Equal(2 * lineHeight, row.Height);
        Approx.Equal(100 + 2 * lineHeight, below.ScreenRect.Y);
    }
}
