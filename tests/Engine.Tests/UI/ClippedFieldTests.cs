/*
 * Drives an InputField whose text can grow wider than its clipped box, and checks the caret, the
 * sliding of the text and the handling of surrogate pairs. Build makes the field in a UiFixture,
 * the test driver and the fixture's input send clicks, characters and keys, and Caret finds the
 * caret in the draw list. A key press needs a host step before its effect is checked. Limits and
 * caret positions count UTF-16 units, so a character outside the basic plane counts as two.
 */
using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

/// <summary>A field whose text sits in a clipped box, as the kit's account fields are built: caret, sliding text, pairs.</summary>
public class ClippedFieldTests
{
    /// <summary>
    /// Caret finds its quad by this colour alone, so nothing else drawn in these tests may use it.
    /// </summary>
    private static readonly Color CaretColor = new(0.1f, 0.2f, 0.3f, 1);

    // A 300 x 40 field at the centre of an 800 x 600 screen (x 250..550); its text box 280 wide (x 260..540), clipped.
    private static (InputField Field, Text Text, RectMask2D Mask) Build(UiFixture f, int limit = 0)
    {
        var img = UiBuilder.Image("Field", f.Root, Vector2.Zero, new Vector2(300, 40), null, Color.White);
        var area = UiBuilder.Rect("TextArea", img.Transform, Vector2.Zero, new Vector2(280, 36));
        var mask = area.GameObject.AddComponent<RectMask2D>();
        var text = UiBuilder.Text("Text", area, "", 20, Color.Black, TextAnchor.MiddleLeft);
        // With no insets the text fills its box, so its anchored X is 0 at rest and any other
        // value is the distance it has slid.
        text.RectTransform.Stretch(0, 0, 0, 0);
        // Wrapping would break a long text into lines; overflow lets it run out of the box, which
        // is what makes sliding necessary.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // A press over the text then reaches the field's image behind it.
        text.RaycastTarget = false;
        var field = img.GameObject.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.TextComponent = text;
        field.CaretColor = CaretColor;
        // A blinking caret could be missing from the frame that Caret draws.
        field.CaretBlinkRate = 0;
        // The default of 0 sets no limit; the test that types 80 characters depends on it.
        field.CharacterLimit = limit;
        return (field, text, mask);
    }

    private static (float X, Rect? Clip) Caret(UiFixture f)
    {
        var list = f.Draw();
        var commands = list.Commands.ToArray();
        var i = Array.FindIndex(commands, c => c.Kind == DrawCommandKind.Quad && c.Color == CaretColor);
        Assert.True(i >= 0, "no caret drawn");
        // The clip counts only when a push and a pop stand directly around the caret quad;
        // otherwise null is returned, and a test can tell that the caret was drawn unclipped.
        Rect? clip = i > 0 && commands[i - 1].Kind == DrawCommandKind.PushClip && i + 1 < commands.Length && commands[i + 1].Kind == DrawCommandKind.PopClip
            ? commands[i - 1].Clip : null;
        return (list.VerticesOf(commands[i])[0].Position.X, clip);
    }

    [Fact]
    public void A_long_text_slides_so_the_caret_stays_inside_the_clip_and_shows_its_start_again_after_editing()
    {
        using var f = new UiFixture();
        var (field, text, _) = Build(f);
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, new string('w', 80));
        var (x, clip) = Caret(f);
        Assert.NotNull(clip);
        Assert.Equal(260, clip!.Value.XMin, 1);
        Assert.Equal(540, clip.Value.XMax, 1);
        // Eighty wide letters at size 20 run far past the 280 wide box, so the caret must sit near
        // the right edge at 540 and the text must have moved well to the left.
        Assert.InRange(x, 500, 540);
        Assert.True(text.RectTransform.AnchoredPosition.X < -500, "the text did not slide");

        // Home: the caret goes to the start and the text slides back.
        f.Input.Key(KeyCode.Home);
        f.Host.Step();
        Assert.InRange(Caret(f).X, 258, 270);
        Assert.Equal(0, text.RectTransform.AnchoredPosition.X, 1);

        f.Input.Key(KeyCode.End);
        f.Host.Step();
        Assert.InRange(Caret(f).X, 500, 540);
        f.Input.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.False(field.IsFocused);
        // Leaving the field shows the start of the text again, although the caret was last at the
        // end.
        Assert.Equal(0, text.RectTransform.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_short_text_stays_in_place()
    {
        using var f = new UiFixture();
        var (_, text, _) = Build(f);
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, "ab");
        Assert.Equal(0, text.RectTransform.AnchoredPosition.X, 1);
        // The box starts at x 260 and the text has not slid, so the caret stands one text width
        // further right, give or take about a pixel.
        Assert.Equal(260 + f.TextWidth("ab", 20), Caret(f).X, 1.01f);
    }

    /// <summary>
    /// The emoji takes two units. With limit 5, "abcd" leaves one place and the pair is dropped;
    /// with limit 6 it fits exactly and the "x" after it finds no room.
    /// </summary>
    [Theory]
    [InlineData(5, "abcd\U0001F600", "abcd")]       // the pair does not fit in the last place
    [InlineData(6, "abcd\U0001F600x", "abcd\U0001F600")]
    public void Characters_outside_the_basic_plane_go_in_whole_or_not_at_all(int limit, string typed, string kept)
    {
        using var f = new UiFixture();
        var (field, _, _) = Build(f, limit);
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, typed);
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void Backspace_delete_and_arrows_take_a_pair_as_one_character()
    {
        using var f = new UiFixture();
        var (field, _, _) = Build(f);
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, "a\U0001F600b\U0001F431");
        // The text is six units long: 1 + 2 + 1 + 2. Backspace must remove the last two together.
        UiTestDriver.Type(f.Host, "\b");
        Assert.Equal("a\U0001F600b", field.text);
        f.Input.Key(KeyCode.LeftArrow);
        f.Host.Step();
        f.Input.Key(KeyCode.LeftArrow);
        f.Host.Step();
        // From position 4 the first arrow passes "b" to 3, and the second passes the whole pair to
        // 1. Delete then removes units 1 and 2.
        Assert.Equal(1, field.CaretPosition);
        f.Input.Key(KeyCode.Delete);
        f.Host.Step();
        Assert.Equal("ab", field.text);
    }

    /// <summary>
    /// The text needs four units. A plain cut at 3 would keep the first half of the pair, so the
    /// cut falls back to 2.
    /// </summary>
    [Theory]
    [InlineData(3, "ab\U0001F600", "ab")]
    [InlineData(4, "ab\U0001F600", "ab\U0001F600")]
    public void Set_text_is_cut_at_the_limit_without_leaving_half_a_pair(int limit, string set, string kept)
    {
        using var f = new UiFixture();
        var (field, _, _) = Build(f, limit);
        field.text = set;
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void A_lone_half_of_a_pair_is_no_character_typed_or_set()
    {
        // Built here: test data that travels as text cannot carry a lone half.
        var high = ((char)0xD83D).ToString();
        var low = ((char)0xDE00).ToString();
        using var f = new UiFixture();
        var (field, _, _) = Build(f);
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        // The "b" between the halves keeps them from joining into a valid pair.
        UiTestDriver.Type(f.Host, "a" + high + "b" + low);
        Assert.Equal("ab", field.text);
        // Here the halves stand at the two ends, so the setter has to drop a stray one at the
        // start as well as at the end.
        field.text = low + "cd" + high;
        Assert.Equal("cd", field.text);
    }

    [Fact]
    public void A_press_anywhere_on_a_text_of_pairs_puts_the_caret_beside_a_whole_pair_and_typing_there_keeps_every_pair()
    {
        using var f = new UiFixture();
        var (field, _, _) = Build(f);
        field.text = "\U0001F642\U0001F642\U0001F642";
        var before = field.text;
        // Sweeps the 300 wide field from edge to edge at its middle height, in steps small enough
        // to press on both halves of a glyph and also beside the text.
        for (var x = 252; x < 550; x += 7)
        {
            UiTestDriver.ClickAt(f.Host, new Vector2(x, 300));
            var at = field.CaretPosition;
            // A low surrogate right after the caret means that it stands between two halves.
            // Position 0 and the end of the text cannot split a pair, and the end has no character
            // to look at.
            Assert.False(at > 0 && at < before.Length && char.IsLowSurrogate(before[at]), $"a press at x {x} put the caret inside a pair ({at})");
        }
        // Set from outside between two halves, the caret goes after the pair too; typing there splits nothing.
        field.CaretPosition = 3;
        // The pairs take units 0-1, 2-3 and 4-5, so 3 lies inside the second one and moves on to
        // 4.
        Assert.Equal(4, field.CaretPosition);
        UiTestDriver.Type(f.Host, "x");
        Assert.Equal("\U0001F642\U0001F642x\U0001F642", field.text);
    }

    [Fact]
    public void A_text_given_half_a_pair_lays_it_out_as_the_replacement_mark()
    {
        using var f = new UiFixture();
        var (_, text, _) = Build(f);
        // Unlike the input field, which drops stray halves, the text component keeps a place for
        // each: four units give four laid-out characters.
        text.text = "a" + (char)0xD83D + "b" + (char)0xDE00;
        // The layout is read only after a draw, when it reflects the new text.
        f.Draw();
        Assert.Equal([(int)'a', 0xFFFD, 'b', 0xFFFD], text.Layout.Characters.Select(c => c.Codepoint).ToArray());
    }
}
