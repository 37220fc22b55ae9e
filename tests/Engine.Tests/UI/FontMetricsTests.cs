/*
 * Measures the app's real font files through FontFileMeasurer and checks that TextLayout places
 * glyphs by those numbers. Expected values are font units times size divided by 2048, compared to
 * three decimals. Further tests cover kerning, missing glyphs, broken files and how a runtime gets
 * its measurer.
 */
using Nubiro.Engine.Text;

namespace Nubiro.Engine.Tests.UI;

/// <summary>The app's fonts measured from their files (DejaVu Sans: 2048 units per em).</summary>
public class FontMetricsTests
{
    /// <summary>
    /// Shared by the tests of this class, which xUnit runs one after another.
    /// </summary>
    private static readonly TextLayout Layout = new();

    /// <summary>
    /// The huge box keeps width and height from limiting the text; tests that need a limit override
    /// it using "with".
    /// </summary>
    private static TextLayoutSettings Line(float size, FontStyle style = FontStyle.Normal) =>
        new() { FontSize = size, Style = style, Width = 1e6f, Height = 1e6f };

    [Theory]
    // code point, style, advance in font units (read from the files' horizontal metrics)
    [InlineData('a', FontStyle.Normal, 1255)]
    [InlineData('W', FontStyle.Normal, 2025)]
    [InlineData(' ', FontStyle.Normal, 651)]
    [InlineData('a', FontStyle.Bold, 1382)]
    [InlineData(0x0416, FontStyle.Normal, 2206)] // Cyrillic Zhe
    public void Advances_are_the_font_files_own(int codepoint, FontStyle style, int units)
    {
        using var m = FontFileMeasurer.ForAppFonts();
        // For a regular "a" this is 1255 * 32 / 2048, about 19.609 pixels.
        Assert.Equal(units * 32f / 2048, m.GetAdvance(codepoint, 32, style), 3);
        // At size 13 the same "a" is about 7.966 wide, so a measurer that rounded to whole pixels
        // would fail.
        Assert.Equal(units * 13f / 2048, m.GetAdvance(codepoint, 13, style), 3);
    }

    [Fact]
    public void Line_height_and_ascent_come_from_the_regular_face()
    {
        using var m = FontFileMeasurer.ForAppFonts();
        // Line height is ascent plus descent: 2384 * 20 / 2048, about 23.28, of which the ascent
        // is about 18.56.
        Assert.Equal((1901 + 483) * 20f / 2048, m.GetLineHeight(20), 3);
        Assert.Equal(1901 * 20f / 2048, m.GetAscent(20), 3);
    }

    [Fact]
    public void Pairs_kern_and_layout_places_glyphs_by_it()
    {
        using var m = FontFileMeasurer.ForAppFonts();
        // Negative kerning pulls the pair together, here by more than 3 pixels.
        Assert.True(m.GetKerning('T', 'o', 40, FontStyle.Normal) < -3);
        Assert.True(m.GetKerning('A', 'V', 40, FontStyle.Bold) < -1);
        Assert.Equal(0, m.GetKerning('a', 'b', 40, FontStyle.Normal));
        Assert.Equal(0, m.GetKerning('f', 'i', 40, FontStyle.Normal)); // no ligature swallows a glyph

        var l = Layout.Build("To", Line(40), m);
        var plain = m.GetAdvance('T', 40, FontStyle.Normal) + m.GetAdvance('o', 40, FontStyle.Normal);
        var kern = m.GetKerning('T', 'o', 40, FontStyle.Normal);
        Assert.Equal(plain + kern, l.ContentWidth, 3);
        // The kerning moves the second glyph's start; the first keeps its place.
        Assert.Equal(m.GetAdvance('T', 40, FontStyle.Normal) + kern, l.Characters[1].Box.X, 3);
    }

    [Fact]
    public void No_kerning_across_a_line_break_or_between_sizes()
    {
        using var m = FontFileMeasurer.ForAppFonts();
        // "T" ends the first line, "o" starts the second: neither line carries the pair's kerning.
        var l = Layout.Build("T\no", Line(40), m);
        Assert.Equal(m.GetAdvance('T', 40, FontStyle.Normal), l.Lines[0].Width, 3);
        // The line break is character 1, so "o" is character 2 and starts its line at 0.
        Assert.Equal(0, l.Characters[2].Box.X, 3);
        var mixed = Layout.Build("T<size=20>o</size>", Line(40) with { RichText = true }, m);
        // With two sizes the width is the plain sum of both advances.
        Assert.Equal(m.GetAdvance('T', 40, FontStyle.Normal) + m.GetAdvance('o', 20, FontStyle.Normal), mixed.ContentWidth, 3);
    }

    [Fact]
    public void Wrapping_measures_kerned_widths()
    {
        using var m = FontFileMeasurer.ForAppFonts();
        var width = Layout.Build("To To", Line(40), m).ContentWidth;
        // Exactly as wide as the kerned line: one line; a hair narrower: two.
        Assert.Single(Layout.Build("To To", Line(40) with { Wrap = true, Width = width }, m).Lines);
        Assert.Equal(2, Layout.Build("To To", Line(40) with { Wrap = true, Width = width - 0.5f }, m).Lines.Count);
    }

    [Fact]
    public void Glyphs_the_font_lacks_are_reported_missing()
    {
        using var m = FontFileMeasurer.ForAppFonts();
        Assert.True(m.HasGlyph('é'));
        Assert.True(m.HasGlyph(0x03A9)); // Greek Omega
        Assert.False(m.HasGlyph(0xE0B7)); // private use
        Assert.False(m.HasGlyph('\n'));
        Assert.True(Layout.Build("a\uE0B7", Line(20), m).Characters[1].MissingGlyph);
    }

    [Fact]
    public void Each_runtime_has_its_own_measurer()
    {
        var a = new EngineRuntime();
        var b = new EngineRuntime();
        // A runtime that was given no measurer gets the font file one, and the next call returns
        // the same instance.
        Assert.IsType<FontFileMeasurer>(TextMeasurer.Of(a));
        Assert.Same(TextMeasurer.Of(a), TextMeasurer.Of(a));
        Assert.NotSame(TextMeasurer.Of(a), TextMeasurer.Of(b));
        TextMeasurer.Set(a, FixedTextMeasurer.Instance);
        Assert.Same(FixedTextMeasurer.Instance, TextMeasurer.Of(a));
        Assert.IsType<FontFileMeasurer>(TextMeasurer.Of(b));
        // Setting null removes the replacement and brings back the default kind.
        TextMeasurer.Set(a, null);
        Assert.IsType<FontFileMeasurer>(TextMeasurer.Of(a));
    }

    [Fact]
    public void A_missing_or_broken_font_file_is_a_clear_error()
    {
        var dir = Directory.CreateTempSubdirectory("fonts-");
        try
        {
            var missing = Assert.Throws<FileNotFoundException>(() => FontFileMeasurer.FromFolder(dir.FullName));
            Assert.Contains(FontFileMeasurer.RegularFileName, missing.Message);
            // Only the regular file exists now, so its unreadable content must be reported as
            // invalid data and not as a missing file.
            File.WriteAllText(Path.Combine(dir.FullName, FontFileMeasurer.RegularFileName), "not a font");
            Assert.Throws<InvalidDataException>(() => FontFileMeasurer.FromFolder(dir.FullName));
        }
        finally { dir.Delete(true); }
    }
}
