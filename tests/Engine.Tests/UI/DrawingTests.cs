using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

public class DrawingTests
{
    /// <summary>
    /// Copies the commands into a list so that LINQ can query them.
    /// </summary>
    private static List<DrawCommand> Commands(DrawList list) => list.Commands.ToArray().ToList();

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_parents_before_children_and_siblings_in_order()
    {
        using var f = new UiFixture();
        // Created before the other images but expected last, which shows that sort order outranks
        // creation order.
        var top = UiFixture.MakeCanvas("Top", 10, new Vector2(800, 600));
        UiBuilder.Image("OnTop", top.Transform, Vector2.Zero, new Vector2(10, 10), null, Color.Red);
        var parent = UiBuilder.Image("Parent", f.Root, Vector2.Zero, new Vector2(100, 100), null, Color.Green);
        UiBuilder.Image("ChildA", parent.Transform, Vector2.Zero, new Vector2(50, 50), null, Color.Blue);
        UiBuilder.Image("ChildB", parent.Transform, Vector2.Zero, new Vector2(20, 20), null, Color.Yellow);
        var colors = Commands(f.Draw()).Select(c => c.Color).ToList();
        Assert.Equal([Color.Green, Color.Blue, Color.Yellow, Color.Red], colors);
    }

    [Fact]
    public void Rect_mask_pushes_a_clip_around_its_children_and_groups_fade_them()
    {
        using var f = new UiFixture();
        var mask = UiBuilder.Rect("Mask", f.Root, Vector2.Zero, new Vector2(200, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        var group = mask.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // Twice as wide as the mask, so the clip has to come from the mask's rect and not from the
        // child's.
        UiBuilder.Image("Inside", mask, Vector2.Zero, new Vector2(400, 50), null, Color.White);
        UiBuilder.Image("After", f.Root, Vector2.Zero, new Vector2(10, 10), null, Color.Red);
        var list = f.Draw();
        var cmds = Commands(list);
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip, DrawCommandKind.Quad], cmds.Select(c => c.Kind));
        // The 200 x 100 mask is centred on (400, 300), which puts its top-left at (400 - 100, 300
        // - 50) = (300, 250).
        Approx.Equal(new Rect(300, 250, 200, 100), cmds[0].Clip);
        // White's alpha 1 times the group's 0.5. The last image is a sibling of the mask, outside
        // the group, and keeps alpha 1.
        Approx.Equal(0.5f, cmds[1].Color.A);
        Approx.Equal(1f, cmds[3].Color.A);

        // At alpha 0 the whole group drops out, its clip push and pop included, and only the red
        // image is left.
        group.Alpha = 0;
        Assert.Equal([DrawCommandKind.Quad], Commands(f.Draw()).Select(c => c.Kind));
    }

    [Fact]
    public void Sliced_image_draws_nine_quads_with_corners_at_border_size()
    {
        using var f = new UiFixture();
        var tex = Texture2D.Solid(30, 30, Color.White, "panel");
        // Borders of 10 on a 30 x 30 sprite cut it into a 3 x 3 grid, hence nine quads.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10), "panel");
        var img = UiBuilder.Image("Panel", f.Root, Vector2.Zero, new Vector2(200, 100), sprite);
        img.Type = ImageType.Sliced;
        var list = f.Draw();
        var quads = Commands(list);
        Assert.Equal(9, quads.Count);
        var first = list.VerticesOf(quads[0]);
        // The first quad is the bottom-left corner: 10 x 10 pixels at the rect's bottom-left (300, 350 on screen).
        Approx.Equal(new Vector2(300, 340), first[0].Position);
        // Vertex 0 is the quad's top-left and vertex 2 its bottom-right. The panel spans x
        // 300..500 and y 250..350, so the corner piece covers x 300..310 and y 340..350.
        Approx.Equal(new Vector2(310, 350), first[2].Position);
        // Texture v also runs downward: the bottom border starts 20 of 30 pixels down, at 2/3.
        Approx.Equal(new Vector2(0, 2f / 3f), first[0].Uv, 0.001f);

        img.PixelsPerUnitMultiplier = 2; // corners half as big
        var half = f.Draw();
        // The multiplier divides the border, 10 / 2 = 5, so the corner's top edge moves to 350 - 5
        // = 345 while the panel's outer edge stays put.
        Approx.Equal(new Vector2(300, 345), half.VerticesOf(half[0])[0].Position);
        Approx.Equal(new Vector2(305, 350), half.VerticesOf(half[0])[2].Position);
    }

    [Fact]
    public void Filled_images_cut_horizontally_and_radially()
    {
        using var f = new UiFixture();
        var img = UiBuilder.Image("Fill", f.Root, Vector2.Zero, new Vector2(100, 100), null, Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.3f;
        var list = f.Draw();
        var v = list.VerticesOf(list[0]);
        // The square spans x 350..450. Vertices 0 and 1 are the left and right ends of the top
        // edge, so a fill of 0.3 ends at 350 + 0.3 * 100 = 380.
        Approx.Equal(350, v[0].Position.X);
        Approx.Equal(380, v[1].Position.X);

        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillClockwise = true;
        img.FillAmount = 0.25f;
        list = f.Draw();
        Assert.Equal(DrawCommandKind.Triangles, list[0].Kind);
        var tris = list.VerticesOf(list[0]).ToArray();
        // A quarter clockwise from the top covers the top-right quarter of the square: x 400..450, y 250..300.
        foreach (var t in tris)
        {
            Assert.InRange(t.Position.X, 399.99f, 450.01f);
            Assert.InRange(t.Position.Y, 249.99f, 300.01f);
        }
        // The range checks alone would also pass for a fill with gaps. Summing the areas shows the
        // quarter is filled: 50 * 50 = 2500.
        var area = 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = tris[i].Position; var b = tris[i + 1].Position; var c = tris[i + 2].Position;
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // the winding direction irrelevant.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Approx.Equal(2500, area, 0.5f);
    }

    [Fact]
    public void Pie_chart_splits_the_circle_by_values()
    {
        using var f = new UiFixture();
        var rt = UiBuilder.Rect("Pie", f.Root, Vector2.Zero, new Vector2(100, 100));
        var pie = rt.GameObject.AddComponent<PieChart>();
        pie.Segments = 40;
        pie.SetSlices([90f, 270f], [Color.Red, Color.Blue]);
        var list = f.Draw();
        Assert.Equal(2, list.CommandCount);
        // 90 of 360 degrees takes a quarter of the 40 segments, so 10 triangles of 3 vertices; the
        // other slice takes the remaining 30.
        Assert.Equal(10 * 3, list[0].Count);
        Assert.Equal(30 * 3, list[1].Count);
        var red = list.VerticesOf(list[0]);
        Assert.Equal(Color.Red, red[0].Color);
        // The first slice runs clockwise from the top: its points lie in the top-right quarter.
        foreach (var p in red.ToArray()) { Assert.InRange(p.Position.X, 399.99f, 450.01f); Assert.InRange(p.Position.Y, 249.99f, 300.01f); }
        // The radius is 50. The point (30, 30) is about 42.4 from the centre and hits; (45, 45) is
        // about 63.6 away and misses, although it lies inside the square rect.
        Assert.True(pie.IsRaycastLocationValid(new Vector2(30, 30)));
        Assert.False(pie.IsRaycastLocationValid(new Vector2(45, 45)));
    }

    [Fact]
    public void Text_draws_glyph_runs_at_the_layout_positions_scaled_with_the_canvas()
    {
        // A 1600 x 1200 window over an 800 x 600 reference gives a canvas scale of 2.
        using var f = new UiFixture(1600, 1200, new Vector2(800, 600));
        var rt = UiBuilder.Rect("Label", f.Root, Vector2.Zero, new Vector2(200, 50));
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Color = Color.Black;
        t.text = "ab <color=red>c</color>";
        var list = f.Draw();
        // The colour tag splits the text into two runs, since a glyph command carries a single
        // colour.
        Assert.Equal(2, list.CommandCount);
        Assert.Equal(DrawCommandKind.Glyphs, list[0].Kind);
        Approx.Equal(40, list[0].FontSize); // 20 canvas units at scale 2
        var glyphs = list.GlyphsOf(list[0]);
        // The first run holds "ab" and a space, but the space places no glyph.
        Assert.Equal(2, glyphs.Length);
        // The label's top-left is at canvas (300, 275) -> screen (600, 550); "b" follows "a" (kerned), at scale 2.
        Approx.Equal(new Vector2(600, 550), glyphs[0].Position);
        // The width of "ab" minus the advance of "b" is where "b" starts, with the pair's kerning
        // included; doubling it gives screen pixels.
        Approx.Equal(new Vector2(600 + 2 * (f.TextWidth("ab", 20) - f.Fonts.GetAdvance('b', 20, FontStyle.Normal)), 550), glyphs[1].Position);
        Assert.Equal('c', list.GlyphsOf(list[1])[0].Codepoint);
        Assert.Equal(Color.Red, list[1].Color);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var f = new UiFixture(1280, 720, new Vector2(1280, 720));
        var set = new SpriteSet("AllocIcons");
        set.Add(Sprite.Create(Texture2D.Solid(16, 16, Color.Yellow), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, default, "i"));
        // Registered before the text below is built, so that its sprite tag can find the set.
        SpriteSets.Register(set);
        var column = UiBuilder.Rect("Column", f.Root, Vector2.Zero, new Vector2(600, 600));
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        v.ChildControlWidth = true;
        for (var i = 0; i < 5; i++) UiBuilder.Button("B" + i, column, Vector2.Zero, new Vector2(100, 40), "Button " + i);
        UiBuilder.Text("Rich", column, "<b>Rich</b> <link=\"x\">text</link> <sprite=\"AllocIcons\" name=\"i\"> ok", 20);
        UiBuilder.Toggle("Toggle", column, Vector2.Zero, new Vector2(200, 40), "Toggle", null, true);
        UiBuilder.Slider("Slider", column, Vector2.Zero, new Vector2(300, 40), 0, 1, 0.4f);
        UiBuilder.InputField("Field", column, Vector2.Zero, new Vector2(300, 40), "type");
        var sv = UiBuilder.ScrollView("Scroll", f.Root, new Vector2(400, 0), new Vector2(200, 200));
        sv.Content!.SizeDelta = new Vector2(0, 800);
        var pie = UiBuilder.Rect("Pie", f.Root, new Vector2(-400, 0), new Vector2(100, 100)).GameObject.AddComponent<PieChart>();
        pie.SetSlices([1f, 2f, 3f], [Color.Red, Color.Green, Color.Blue]);
        f.Input.Move(5, 5);
        // Warm-up frames let layouts, buffers and other first-use work settle before counting
        // starts.
        for (var i = 0; i < 30; i++) { f.Host.Step(); f.Draw(); }
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result. Nothing that allocates may be added between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) { f.Host.Step(); f.Draw(); }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. It also creates a new
/// instance of the class for each test, so the host is built before a test and disposed after it.
/// </summary>
[Collection(Nubiro.Engine.Tests.World.ProcessWideResources.Name)]
public sealed class MissingResourceTests : IDisposable
{
    // A runtime of this test's own: its sprite-set registry (and its "logged once" marks) are nobody else's.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_missing_sprite_set_leaves_the_tag_as_text_and_logs_once()
    {
        // Capturing has to start before the first build, because the error is written only once.
        using var log = Log.Capture();
        var s = new TextLayoutSettings { FontSize = 20, Width = 500, Height = 100, RichText = true, LineSpacing = 1 };
        var tag = "<sprite=\"NoSuchSet_Missing1\" name=\"star\">";
        // The two texts differ and each holds the tag once, so the single error expected below
        // shows that the second lookup stays quiet.
        var a = new TextLayout().Build("x" + tag, s, FixedTextMeasurer.Instance);
        var b = new TextLayout().Build(tag + "y", s, FixedTextMeasurer.Instance);
        Assert.Equal("x" + tag, a.PlainText);
        Assert.Equal(tag + "y", b.PlainText);
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("NoSuchSet_Missing1"));
    }

    [Fact]
    public void A_missing_sprite_in_a_set_shows_the_placeholder_and_logs_once()
    {
        var set = new SpriteSet("PlaceholderSet1");
        // The set exists but holds only "there", so the lookup of "gone" fails on the name and not
        // on the set.
        set.Add(Sprite.Create(Texture2D.Solid(8, 8, Color.Red), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "there"));
        SpriteSets.Register(set);
        using var log = Log.Capture();
        var s = new TextLayoutSettings { FontSize = 20, Width = 500, Height = 100, RichText = true, LineSpacing = 1 };
        for (var i = 0; i < 3; i++)
        {
            var l = new TextLayout().Build("<sprite=\"PlaceholderSet1\" name=\"gone\">", s, FixedTextMeasurer.Instance);
            // Unlike a missing set, a missing name still yields one sprite character, and each of
            // the three builds must give the placeholder.
            Assert.True(l.Characters[0].Sprite!.IsPlaceholder);
        }
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("gone"));
    }

    [Fact]
    public void A_missing_glyph_draws_a_box_outline()
    {
        using var f = new UiFixture();
        var rt = UiBuilder.Rect("Label", f.Root, Vector2.Zero, new Vector2(200, 50));
        var t = rt.GameObject.AddComponent<Nubiro.Engine.UI.Text>();
        t.FontSize = 20;
        // U+FFFF is a Unicode noncharacter, used here as a character without a glyph.
        t.text = "a\uFFFFb";
        Assert.True(t.Layout.Characters[1].MissingGlyph);
        var list = f.Draw();
        var kinds = list.Commands.ToArray().Select(c => c.Kind).ToList();
        // The four quads are the sides of the box. They interrupt the text, so "a" and "b" land in
        // separate glyph runs.
        Assert.Equal([DrawCommandKind.Glyphs, DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.Glyphs], kinds);
        // The box sits inside the missing character's cell (after "a", 0.6 x size wide; the label's left is 300 on screen).
        var cell = 300 + f.Fonts.GetAdvance('a', 20, FontStyle.Normal);
        // The cell is 0.6 * 20 = 12 pixels wide, which gives the upper bound.
        foreach (var c in list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad))
            foreach (var p in list.VerticesOf(c).ToArray()) Assert.InRange(p.Position.X, cell, cell + 12f);
    }

    [Fact]
    public void A_missing_picture_shows_the_checker_placeholder_and_logs_once()
    {
        using var f = new UiFixture();
        using var log = Log.Capture();
        var a = UiBuilder.Image("A", f.Root, Vector2.Zero, new Vector2(10, 10));
        var b = UiBuilder.Image("B", f.Root, Vector2.Zero, new Vector2(10, 10));
        // Both images ask for the same path, so the second failure must not log again.
        a.LoadSprite("Nubiro/Images/DoesNotExist_UiTest");
        b.LoadSprite("Nubiro/Images/DoesNotExist_UiTest");
        Assert.True(a.Sprite!.IsPlaceholder);
        Assert.True(b.Sprite!.IsPlaceholder);
        Assert.Single(log.Lines(LogLevel.Error), l => l.Contains("DoesNotExist_UiTest"));
        var list = f.Draw();
        // The placeholder mark has to reach the texture in the draw command, not just the sprite
        // on the component.
        Assert.True(list[0].Texture!.IsPlaceholder);
    }
}
