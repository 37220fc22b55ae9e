using System.Numerics;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

/// <summary>Layout rules, with the fixed measurer: a glyph advances 0.5 x size (bold 0.55), a line is 1.2 x size, the baseline 0.9 x size down.</summary>
public sealed class RichTextTests : IDisposable
{
    // Sprite sets belong to a runtime: this test's own, so a parallel test never swaps them underneath.
    private readonly EngineRuntime _runtime = new();

    /// <summary>
    /// The runtime must be current before a test registers or looks up sprite sets; Dispose
    /// releases it after the test.
    /// </summary>
    public RichTextTests() => _runtime.MakeCurrent();

    public void Dispose() => _runtime.Release();

    /// <summary>
    /// The default box of 1000x1000 is far larger than the samples, so wrapping and truncation only
    /// matter where a test asks for less.
    /// </summary>
    private static TextLayoutSettings Settings(float width = 1000, float height = 1000, float size = 20, bool wrap = true) => new()
    {
        FontSize = size,
        Color = Color.Black,
        Width = width,
        Height = height,
        Wrap = wrap,
        RichText = true,
        LineSpacing = 1,
    };

    private static TextLayout Lay(string text, TextLayoutSettings s) => new TextLayout().Build(text, s, FixedTextMeasurer.Instance);

    /// <summary>
    /// Registers a small set in the current runtime if it is missing or lacks the star, and returns
    /// its name for use in tags. The star is 64x32 and the dot 32x32, so their aspects are 2 and 1.
    /// </summary>
    private static string IconSet()
    {
        const string name = "TestIcons";
        if (SpriteSets.Find(name) is null || !SpriteSets.Find(name)!.Contains("star"))
        {
            var set = new SpriteSet(name);
            var tex = Texture2D.Solid(128, 32, Color.Yellow, "icons");
            set.Add(Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100, default, "star"));
            set.Add(Sprite.Create(tex, new Rect(64, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, default, "dot"));
            SpriteSets.Register(set);
        }
        return name;
    }

    [Fact]
    public void Characters_advance_along_the_line_and_lines_stack()
    {
        var l = Lay("ab cd\nef", Settings());
        Assert.Equal("ab cd\nef", l.PlainText);
        Assert.Equal(2, l.Lines.Count);
        float[] xs = [0, 10, 20, 30, 40];
        for (var i = 0; i < 5; i++) Approx.Equal(new Rect(xs[i], 0, 10, 24), l.Characters[i].Box);
        // Index 5 is the newline, so "e" is character 6.
        Approx.Equal(new Rect(0, 24, 10, 24), l.Characters[6].Box);
        Assert.Equal(1, l.Characters[7].Line);
        Approx.Equal(24, l.Lines[1].Top);
        Approx.Equal(24, l.Lines[1].Height);
        Approx.Equal(50, l.ContentWidth);
        Approx.Equal(48, l.ContentHeight);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_overlong_words()
    {
        // "aaaa bbbb" is 90 wide and fits into 100; the third word would end at 140 and moves
        // down.
        var l = Lay("aaaa bbbb cccc", Settings(width: 100));
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(10, l.Lines[0].CharCount); // "aaaa bbbb " keeps its trailing space
        Approx.Equal(90, l.Lines[0].Width);     // which does not count for width
        Approx.Equal(new Vector2(0, 24), l.Characters[10].Box.Position);

        // Five letters fit into 50, so twelve split as 5, 5 and 2, and character 10 starts the
        // third line at 2 * 24 = 48.
        var longWord = Lay("abcdefghijkl", Settings(width: 50));
        Assert.Equal(3, longWord.Lines.Count);
        Approx.Equal(new Vector2(0, 48), longWord.Characters[10].Box.Position);
    }

    [Fact]
    public void Nobr_keeps_its_words_together()
    {
        // Free text breaks after "aaaa bb " because "aaaa bb" is 70 wide and the next word would
        // end at 100. Kept together, "bb bb" would also end at 100, so both words go to the next
        // line.
        var free = Lay("aaaa bb bb", Settings(width: 80));
        var kept = Lay("aaaa <nobr>bb bb</nobr>", Settings(width: 80));
        Assert.Equal(8, free.Lines[0].CharCount);  // "aaaa bb "
        Assert.Equal(5, kept.Lines[0].CharCount);  // "aaaa "
        Assert.Equal("aaaa bb bb", kept.PlainText);
        Approx.Equal(new Vector2(0, 24), kept.Characters[5].Box.Position);
    }

    [Fact]
    public void Size_colour_and_bold_tags_change_their_characters()
    {
        var l = Lay("a<size=40>b</size><color=#ff0000>c</color><b>d</b><i>e</i>", Settings());
        Assert.Equal("abcde", l.PlainText);
        // The big character sets the line's ascent (36) and height (48); smaller ones sit on the same baseline.
        Approx.Equal(48, l.Lines[0].Height);
        // The small character's own ascent is 18, so its top lies 18 below that of the line to
        // share the baseline at 36.
        Approx.Equal(new Rect(0, 36 - 18, 10, 24), l.Characters[0].Box);
        Approx.Equal(new Rect(10, 0, 20, 48), l.Characters[1].Box);
        Assert.Equal(Color.Red, l.Characters[2].Color);
        Assert.Equal(Color.Black, l.Characters[3].Color);
        Assert.Equal(FontStyle.Bold, l.Characters[3].Style);
        // Bold advances 0.55 * 20 = 11 instead of 10.
        Approx.Equal(11, l.Characters[3].Box.Width);
        Assert.Equal(FontStyle.Italic, l.Characters[4].Style);

        // Unknown or broken tags stay as text.
        Assert.Equal("<u>x</u><size=big>y", Lay("<u>x</u><size=big>y", Settings()).PlainText);
        // With rich text off even a known tag is plain text.
        Assert.Equal("<b>", Lay("<b>", Settings() with { RichText = false }).PlainText);
    }

    [Fact]
    public void Link_boxes_cover_the_link_once_per_line()
    {
        var l = Lay("Go <link=\"terms\">read the terms</link> now", Settings(width: 100));
        var link = Assert.Single(l.Links);
        Assert.Equal("terms", link.Id);
        // "Go " takes indices 0 to 2 and the link has 14 characters, so its end, 17, is exclusive.
        Assert.Equal(3, link.FirstChar);
        Assert.Equal(17, link.EndChar);
        // "Go read the " fits 100 px? "Go read " = 80, "the" ends at 110: the break is after "read ".
        Assert.Equal(2, link.Boxes.Count);
        // The first box includes the space at the break: "read " is 5 * 10 wide. The second holds
        // "the terms", 9 * 10.
        Approx.Equal(new Rect(30, 0, 50, 24), link.Boxes[0]);
        Approx.Equal(new Rect(0, 24, 90, 24), link.Boxes[1]);
        // Both boxes lead to the same link object, so a link broken over lines is still one link.
        Assert.Same(link, l.LinkAt(new Vector2(35, 10)));
        Assert.Same(link, l.LinkAt(new Vector2(85, 30)));
        Assert.Null(l.LinkAt(new Vector2(5, 10)));
    }

    [Fact]
    public void Inline_sprites_take_the_font_size_in_height_and_their_aspect_in_width()
    {
        var set = IconSet();
        var l = Lay($"a<sprite=\"{set}\" name=\"star\">b<sprite=\"{set}\" name=\"dot\">", Settings());
        // A sprite stands in the plain text as one U+FFFC, which keeps character indices and text
        // in step.
        Assert.Equal("a\uFFFCb\uFFFC", l.PlainText);
        var star = l.Characters[1];
        Assert.Equal("star", star.Sprite!.Name);
        // The height is the font size of 20 and the width 20 * 64 / 32 = 40, so "b" starts at 10 +
        // 40.
        Approx.Equal(new Rect(10, 0, 40, 20), star.Box);
        Approx.Equal(50, l.Characters[2].Box.X);
        Approx.Equal(new Rect(60, 0, 20, 20), l.Characters[3].Box);

        var big = Lay($"<size=40><sprite=\"{set}\" name=\"dot\"></size>", Settings());
        Approx.Equal(new Vector2(40, 40), big.Characters[0].Box.Size);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 38f)]
    [InlineData(TextAnchor.LowerRight, 80f, 76f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float x, float y)
    {
        // Anchors are numbered row by row, three to a row: the remainder is the column and the
        // quotient the row, each turned into 0, 0.5 or 1. "ab" is 20x24, so the centre leaves 80 /
        // 2 = 40 and 76 / 2 = 38.
        var s = Settings(width: 100, height: 100) with { AlignX = ((int)anchor % 3) * 0.5f, AlignY = ((int)anchor / 3) * 0.5f };
        var l = Lay("ab", s);
        Approx.Equal(new Vector2(x, y), l.Characters[0].Box.Position);
    }

    [Fact]
    public void Caret_positions_follow_characters_and_lines()
    {
        var l = Lay("ab\ncd", Settings());
        Approx.Equal(new Vector2(0, 0), l.GetCaretPosition(0, out var h));
        Approx.Equal(24, h);
        // Caret 2 is before the newline, at the end of the first line; caret 3 is after it, at the
        // start of the second.
        Approx.Equal(new Vector2(20, 0), l.GetCaretPosition(2, out _));
        Approx.Equal(new Vector2(0, 24), l.GetCaretPosition(3, out _));
        Approx.Equal(new Vector2(20, 24), l.GetCaretPosition(5, out _));
        // A point picks the nearest gap between characters: x 12 is closer to 10 than to 20.
        // Points beyond a line's end give that line's last position, 5 or 2.
        Assert.Equal(1, l.GetCaretIndexAt(new Vector2(12, 5)));
        Assert.Equal(5, l.GetCaretIndexAt(new Vector2(90, 30)));
        Assert.Equal(2, l.GetCaretIndexAt(new Vector2(90, 5)));
        // A trailing newline opens an empty line on which the caret must be able to stand.
        Approx.Equal(new Vector2(0, 24), Lay("ab\n", Settings()).GetCaretPosition(3, out _));
    }

    [Fact]
    public void A_missing_glyph_is_a_box_and_one_warning_per_code_point()
    {
        using var log = Log.Capture();
        // Uses a measurer of its own, because adding missing glyphs to the shared instance would
        // change other tests.
        var measurer = new FixedTextMeasurer();
        measurer.MissingGlyphs.Add(0xE0A1);
        measurer.MissingGlyphs.Add(0xE0A2);
        var layout = new TextLayout();
        layout.Build("a\uE0A1b\uE0A1\uE0A2", Settings(), measurer);
        // The second build repeats both code points and must not warn again; the first has already
        // met one of them twice.
        layout.Build("\uE0A1\uE0A2", Settings(), measurer);
        Assert.True(layout.Characters[0].MissingGlyph);
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("U+E0A1"));
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("U+E0A2"));
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit()
    {
        // Two lines need 48 of the 50 units; the third would end at 72. Dropped lines stay in the
        // list and are only marked invisible.
        var l = Lay("one\ntwo\nthree", Settings(height: 50) with { TruncateVertical = true });
        Assert.True(l.Lines[1].Visible);
        Assert.False(l.Lines[2].Visible);
        // "one", "two" and their newlines take indices 0 to 7, so 8 is the first letter of
        // "three".
        Assert.False(l.Characters[8].Visible);
        Assert.True(l.Overflowed);
    }

    [Fact]
    public void Text_widget_best_fit_and_local_geometry()
    {
        using var f = new UiFixture();
        var rt = UiBuilder.Rect("Label", f.Root, Vector2.Zero, new Vector2(100, 100));
        var t = rt.GameObject.AddComponent<Text>();
        // With overflow the text cannot wrap to fit, so the width has to limit the size.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        t.text = "aaaaaaaaaa"; // the largest whole size at which ten "a" fit 100 px
        var fitting = (int)MathF.Floor(100 / f.TextWidth("aaaaaaaaaa", 1));
        // Guards the test itself: at either limit the result could come from clamping instead of
        // fitting.
        Assert.InRange(fitting, 11, 39);
        Assert.Equal(fitting, t.UsedFontSize);
        Assert.True(f.TextWidth("aaaaaaaaaa", t.UsedFontSize) <= 100);
        Assert.True(f.TextWidth("aaaaaaaaaa", t.UsedFontSize + 1) > 100);

        // Vertex 4i is the top-left corner of character i in local space (y up, origin at the centred pivot).
        t.ResizeTextForBestFit = false;
        t.FontSize = 20;
        t.text = "ab";
        Approx.Equal(new Vector2(-50, 50), t.GetVertex(0));
        // Vertex 6 is 4 * 1 + 2, the third corner of the second character; corners run clockwise
        // from the top-left.
        Approx.Equal(new Vector2(-50 + f.TextWidth("ab", 20), 50 - f.Fonts.GetLineHeight(20)), t.GetVertex(6)); // bottom-right of "b"
        Assert.Equal(8, t.VertexCount);

        // Link lookups by screen point (the label covers 350..450 x 250..350 on screen).
        t.text = "<link=\"a\">xx</link>yy";
        var xx = f.TextWidth("xx", 20);
        // The two points lie 2 px either side of the link's end, and y 260 is 10 px into the first
        // line.
        Assert.Equal("a", t.FindLinkAt(new Vector2(350 + xx - 2, 260))!.Id);
        Assert.Null(t.FindLinkAt(new Vector2(350 + xx + 2, 260)));

        // Preferred width is the unwrapped width.
        Approx.Equal(f.TextWidth("xxyy", 20), t.PreferredWidth);
    }
}
