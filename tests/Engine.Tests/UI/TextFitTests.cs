/*
 * Plants texts that do and do not fit their boxes and checks that the fit checker reports only the
 * bad ones, with the right reason. Labels are built by one helper, a frame is stepped where a test
 * reads the layout itself, and the checker is then asked about a single text, an object or the
 * whole runtime. Box sizes are mostly derived from measured text widths, so the cases do not
 * depend on the exact metrics of the font.
 */
using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

public class TextFitTests
{
    /// <summary>
    /// Adds the text component directly to a centred rect and sets only size and string. Wrapping,
    /// overflow and best fit keep the component's defaults until a test changes them, and nothing
    /// is laid out yet on return.
    /// </summary>
    private static Text Label(UiFixture f, string name, string text, Vector2 size, float fontSize)
    {
        var rt = UiBuilder.Rect(name, f.Root, Vector2.Zero, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.text = text;
        return t;
    }

    [Fact]
    public void A_text_in_a_box_too_small_is_found_and_a_fitting_one_is_not()
    {
        using var f = new UiFixture();
        Label(f, "Fits", "Hello", new Vector2(200, 60), 30);
        Label(f, "Planted", "A sentence much too long for its little box", new Vector2(120, 40), 30);
        var found = UiTestDriver.TextOverflows(f.Host);
        // Exactly one result covers both halves of the test: the planted text is found and the
        // fitting one is not.
        var o = Assert.Single(found);
        Assert.Equal("Canvas/Planted", o.Path);
        Assert.Contains("cut off", o.Why);
        Assert.True(o.ShownLines < o.Lines);
        Assert.Contains("Canvas/Planted", TextFit.Describe(found));
    }

    [Fact]
    public void The_fit_is_measured_with_the_real_font_widths()
    {
        using var f = new UiFixture();
        // "WWWW" is wider than "iiii" at the same size: a box just wide enough for one holds the other only one way.
        var w = f.TextWidth("WWWW", 40);
        var narrow = Label(f, "Narrow", "iiii", new Vector2(w - 1, 60), 40);
        var wide = Label(f, "Wide", "WWWW", new Vector2(w - 1, 60), 40);
        // With wrapping off each text stays on one line, so width alone decides. The box is one
        // pixel too narrow for the wide text.
        narrow.HorizontalOverflow = wide.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.Host.Step();
        Assert.Null(TextFit.Check(narrow));
        Assert.Contains("too wide", TextFit.Check(wide)!.Why);
    }

    [Fact]
    public void Best_fit_that_shrinks_enough_fits_and_one_stopped_by_its_minimum_does_not()
    {
        using var f = new UiFixture();
        var shrinks = Label(f, "Shrinks", "Instructions for grown-ups", new Vector2(200, 50), 40);
        shrinks.ResizeTextForBestFit = true;
        shrinks.ResizeTextMinSize = 8;
        shrinks.ResizeTextMaxSize = 40;
        // Same text, box and maximum as the other label; only the minimum differs, 30 against 8.
        var stuck = Label(f, "Stuck", "Instructions for grown-ups", new Vector2(200, 50), 40);
        stuck.ResizeTextForBestFit = true;
        stuck.ResizeTextMinSize = 30;
        stuck.ResizeTextMaxSize = 40;
        f.Host.Step();
        Assert.Null(TextFit.Check(shrinks));
        // A size below 40 shows that the text had to shrink, so the clean result is not due to a
        // roomy box.
        Assert.True(shrinks.UsedFontSize < 40);
        var o = TextFit.Check(stuck);
        Assert.NotNull(o);
        Assert.Equal(30, o.FontSize);
    }

    [Fact]
    public void Text_let_run_over_its_box_counts_and_hidden_texts_do_not()
    {
        using var f = new UiFixture();
        var spills = Label(f, "Spills", "one\ntwo\nthree", new Vector2(200, 40), 30);
        // The lines are drawn past the box instead of being dropped, so the expected reason is
        // height and not a cut-off.
        spills.VerticalOverflow = VerticalWrapMode.Overflow;
        var off = Label(f, "Off", "A sentence much too long for its little box", new Vector2(50, 20), 30);
        off.GameObject.SetActive(false);
        // Only spaces, in a box of one unit: a text with nothing to show is not reported however
        // small its box.
        var empty = Label(f, "Empty", "   ", new Vector2(1, 1), 30);
        f.Host.Step();
        var o = Assert.Single(TextFit.Check(f.Host.Runtime));
        Assert.Equal("Canvas/Spills", o.Path);
        Assert.Contains("too high", o.Why);
        Assert.Empty(TextFit.Check(empty.GameObject));
    }

    [Fact]
    public void Wrapping_that_strands_a_question_mark_is_found_and_a_kept_together_one_is_not()
    {
        using var f = new UiFixture();
        // French puts a space before "?": a box just too narrow for the whole question leaves "?" alone.
        var width = f.TextWidth("Veux-tu vraiment quitter", 40) + 5;
        var plain = Label(f, "Plain", "Veux-tu vraiment quitter ?", new Vector2(width, 200), 40);
        // The no-break space ties the mark to the last word, so both move to the second line
        // together.
        var kept = Label(f, "Kept", "Veux-tu vraiment quitter\u00A0?", new Vector2(width, 200), 40);
        // The mark stands alone here because the text itself has a line break, not because of
        // wrapping, so it is not reported.
        var written = Label(f, "Written", "Yes\n?", new Vector2(width, 200), 40);
        f.Host.Step();
        Assert.Equal(2, plain.Layout.Lines.Count);
        Assert.Contains("\"?\" alone", TextFit.Check(plain)!.Why);
        // This one wraps to two lines as well, so the difference lies in what the last line holds,
        // not in the number of lines.
        Assert.Equal(2, kept.Layout.Lines.Count);
        Assert.Null(TextFit.Check(kept));
        Assert.Null(TextFit.Check(written));
    }

    [Fact]
    public void A_word_wider_than_its_box_is_found_broken_and_best_fit_shrinks_it_whole_instead()
    {
        using var f = new UiFixture();
        // A subject tab: "Matemáticas" at 34 px is wider than the tab's label box, which holds two lines.
        var width = f.TextWidth("Matemáticas", 34) * 0.75f;
        // The box is three quarters of the word's width at 34, so the word must break. Best fit
        // needs a size of about 25 to keep it whole, well above its minimum of 12.
        var fixedSize = Label(f, "Fixed", "Matemáticas", new Vector2(width, 90), 34);
        var shrinks = Label(f, "Shrinks", "Matemáticas", new Vector2(width, 90), 34);
        shrinks.ResizeTextForBestFit = true;
        shrinks.ResizeTextMinSize = 12;
        shrinks.ResizeTextMaxSize = 34;
        // Addresses may wrap anywhere: a parent's e-mail in a narrow row is not a broken word.
        var mail = Label(f, "Mail", "anna.b+kid@example.com", new Vector2(f.TextWidth("anna.b+kid@example.com", 30) * 0.6f, 90), 30);
        f.Host.Step();
        Assert.True(fixedSize.Layout.Lines.Count > 1);
        Assert.Contains("breaks the word \"Matemáticas\"", TextFit.Check(fixedSize)!.Why);
        Assert.Single(shrinks.Layout.Lines);
        Assert.True(shrinks.UsedFontSize < 34);
        Assert.Null(TextFit.Check(shrinks));
        // Proves that the address did wrap, so the clean result below comes from the exemption and
        // not from a wide enough box.
        Assert.True(mail.Layout.Lines.Count > 1);
        Assert.Null(TextFit.Check(mail));
    }
}
