/*
 * Drives toggles, text fields and sliders with simulated clicks, drags and typing, and checks both
 * their state and the events they raise. Listeners append to plain lists, so a test can compare
 * the exact order and number of reports. The toggle and text field classes share a Make helper
 * that returns a live fixture, which the calling test must dispose. Input goes through the test
 * driver and the headless host's frames, while values set from code are checked straight away
 * without a step.
 */
using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class ToggleGroupTests
{
    /// <summary>
    /// Stacks three 40-high toggles 60 apart, so a click can reach only one of them. No frame has
    /// run on return, so the group has not yet applied its rule about keeping one toggle on.
    /// </summary>
    private static (UiFixture f, ToggleGroup g, Toggle[] t, List<string> log) Make(bool allowSwitchOff)
    {
        var f = new UiFixture();
        var groupObj = UiBuilder.Object("Group", f.Root);
        groupObj.Rt().Stretch();
        var g = groupObj.AddComponent<ToggleGroup>();
        g.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var t = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each listener captures its own name; the loop
            // counter is shared by all the closures.
            var name = "T" + i;
            t[i] = UiBuilder.Toggle(name, groupObj.Transform, new Vector2(0, 100 - i * 60), new Vector2(200, 40), name, g);
            t[i].OnValueChanged.AddListener(on => log.Add($"{name}:{(on ? "on" : "off")}"));
        }
        return (f, g, t, log);
    }

    [Fact]
    public void Switching_turns_the_old_toggle_off_before_the_new_one_reports_on()
    {
        var (f, g, t, log) = Make(allowSwitchOff: false);
        using var _ = f;
        f.Host.Step(); // the group starts: with switch-off not allowed the first toggle is turned on
        Assert.True(t[0].IsOn);
        // Drops anything the group's own start reported, so the log holds only the effects of the
        // clicks.
        log.Clear();

        UiTestDriver.Click(f.Host, f.RootObject, "Group/T2");
        Assert.Equal(["T0:off", "T2:on"], log);
        Assert.Same(t[2], g.GetFirstActiveToggle());
        // The check mark's graphic follows the state: shown for the toggle that is on, hidden for
        // the one that went off.
        Assert.False(t[0].Graphic!.Enabled);
        Assert.True(t[2].Graphic!.Enabled);

        // Clicking the one that is on keeps it on and reports nothing.
        UiTestDriver.Click(f.Host, f.RootObject, "Group/T2");
        Assert.Equal(["T0:off", "T2:on"], log);
        Assert.Single(g.ActiveToggles());
    }

    [Fact]
    public void With_switch_off_allowed_the_last_toggle_can_be_turned_off()
    {
        var (f, g, t, log) = Make(allowSwitchOff: true);
        using var _ = f;
        f.Host.Step();
        // With switch-off allowed the group does not pick a toggle at start.
        Assert.False(g.AnyTogglesOn());
        UiTestDriver.Click(f.Host, f.RootObject, "Group/T1");
        UiTestDriver.Click(f.Host, f.RootObject, "Group/T1");
        Assert.Equal(["T1:on", "T1:off"], log);
        Assert.Null(g.GetFirstActiveToggle());

        // Setting the state from code obeys the group too: turning the second toggle on first
        // turns this one off, which gives the last three log entries.
        t[0].IsOn = true;
        t[1].IsOn = true;
        Assert.Equal(["T1:on", "T1:off", "T0:on", "T0:off", "T1:on"], log);
        g.SetAllTogglesOff();
        Assert.False(g.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_without_group_flips_and_a_non_interactable_one_does_not()
    {
        using var f = new UiFixture();
        var t = UiBuilder.Toggle("Solo", f.Root, Vector2.Zero, new Vector2(200, 40), "Solo");
        var values = new List<bool>();
        t.OnValueChanged.AddListener(values.Add);
        UiTestDriver.Click(f.Host, f.RootObject, "Solo");
        UiTestDriver.Click(f.Host, f.RootObject, "Solo");
        // Two clicks have left the toggle off. A third that got through would add another true to
        // the list.
        t.Interactable = false;
        UiTestDriver.Click(f.Host, f.RootObject, "Solo");
        // Works on a non-interactable toggle as well and raises no event, so the list keeps its
        // two entries while the state becomes on.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
        Assert.True(t.IsOn);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unrestricted. The two lists record every change of the text
    /// and every end of editing.
    /// </summary>
    private static (UiFixture f, InputField field, List<string> changes, List<string> ends) Make(ContentType type = ContentType.Standard, int limit = 0)
    {
        var f = new UiFixture();
        var field = UiBuilder.InputField("Field", f.Root, Vector2.Zero, new Vector2(300, 40), "Enter text", type);
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (f, field, changes, ends);
    }

    [Fact]
    public void Click_focuses_then_typing_and_backspace_edit_and_enter_ends()
    {
        var (f, field, changes, ends) = Make();
        using var _ = f;
        // The field has no focus yet, so typed characters must not reach it and the placeholder
        // stays visible.
        UiTestDriver.Type(f.Host, "ignored");
        Assert.Equal("", field.text);
        Assert.True(field.Placeholder!.Enabled);

        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        Assert.True(field.IsFocused);
        UiTestDriver.Type(f.Host, "Hallo");
        UiTestDriver.Type(f.Host, "\b\bp!");
        Assert.Equal("Halp!", field.text);
        Assert.Equal("Halp!", field.TextComponent!.text);
        Assert.False(field.Placeholder.Enabled);
        Assert.Equal(5, field.CaretPosition);
        // Each backspace reports on its own, while a run of characters typed together reports
        // once: two deletions, then "p!" in a single change.
        Assert.Equal(["Hallo", "Hall", "Hal", "Halp!"], changes);

        // Moves the caret from 5 to 4, between "p" and "!", so the next backspace removes the "p"
        // and not the last character.
        f.Input.Key(KeyCode.LeftArrow);
        f.Host.Step();
        UiTestDriver.Type(f.Host, "\b");
        Assert.Equal("Hal!", field.text);

        f.Input.Key(KeyCode.Enter);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Hal!"], ends);
    }

    [Fact]
    public void Password_shows_stars_but_keeps_the_text()
    {
        var (f, field, _, _) = Make(ContentType.Password);
        using var _f = f;
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, "s3cret");
        Assert.Equal("s3cret", field.text);
        // The stars exist only in the laid-out text, one for each of the six characters.
        Assert.Equal("******", field.TextComponent!.Layout.PlainText);

        field.ContentType = ContentType.Standard;
        // Changing the type refreshes the shown text at once, with no frame stepped in between.
        Assert.Equal("s3cret", field.TextComponent.Layout.PlainText);
    }

    /// <summary>
    /// Characters that do not suit the type are dropped one by one and the rest kept. In "-12a-3.4"
    /// the letter, the second minus and the point go, leaving "-1234"; "1.2.3x" loses its second
    /// point and the letter. The address loses the doubled dot, the second "@" and the space. The
    /// limit counts only kept characters, so "1-2345" with limit 3 gives "123".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c9!", "abc9")]
    [InlineData(ContentType.EmailAddress, 0, "a..b@c@d.e f", "a.b@cd.ef")]
    [InlineData(ContentType.Pin, 3, "1-2345", "123")]
    public void Content_type_and_character_limit_filter_typed_characters(ContentType type, int limit, string typed, string expected)
    {
        var (f, field, _, _) = Make(type, limit);
        using var _f = f;
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, typed);
        Assert.Equal(expected, field.text);

        // Setting the text from code applies the same rules.
        field.text = typed;
        Assert.Equal(expected, field.text);
    }

    [Theory]
    [InlineData(ContentType.Standard)]
    [InlineData(ContentType.Autocorrected)]
    [InlineData(ContentType.Password)]
    [InlineData(ContentType.Name)]
    public void Control_and_direction_characters_get_in_neither_typed_nor_set(ContentType type)
    {
        var (f, field, _, _) = Make(type);
        using var _f = f;
        const string hostile = "Ki\u0000m\u202E\u2066\u0007\t\u0085\u202A\u2069\u007F";
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, hostile);
        Assert.Equal("Kim", field.text);
        field.text = hostile;
        Assert.Equal("Kim", field.text);
        // The silent setter filters like the others, and a line break counts as unwanted in a
        // single-line field.
        field.SetTextWithoutNotify("A\nB\u202Ec");
        Assert.Equal("ABc", field.text);
    }

    [Fact]
    public void A_multi_line_field_keeps_line_breaks_and_right_to_left_marks()
    {
        var (f, field, _, _) = Make();
        using var _f = f;
        // Must come before the text is set, because a single-line field would drop the line break.
        field.LineType = LineType.MultiLine;
        field.text = "one\ntwo \u200F\u05D0\u0000";
        Assert.Equal("one\ntwo \u200F\u05D0", field.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        var (f, field, _, ends) = Make();
        using var _f = f;
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, "x");
        // The field is centred at (400, 300) and spans x 250 to 550, so this point is well outside
        // it.
        UiTestDriver.ClickAt(f.Host, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(["x"], ends);
        // Focus is gone, so further typing must leave the text as it was.
        UiTestDriver.Type(f.Host, "y");
        Assert.Equal("x", field.text);
    }
}

public class SliderTests
{
    [Fact]
    public void Pressing_the_track_jumps_and_dragging_follows_the_pointer()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider("Slider", f.Root, Vector2.Zero, new Vector2(400, 40), 0, 1, 0);
        var values = new List<float>();
        var drags = 0;
        s.OnValueChanged.AddListener(values.Add);
        s.OnDragEvent.AddListener(_ => drags++);
        // The track spans x 200..600 on screen.
        UiTestDriver.ClickAt(f.Host, new Vector2(300, 300));
        // 300 is 100 pixels into a track of 400, hence a quarter of the range 0 to 1.
        Approx.Equal(0.25f, s.Value);

        // The drag ends 100 pixels beyond the track, so the value must stop at the maximum; the
        // small vertical drift has no effect on it.
        UiTestDriver.Drag(f.Host, new Vector2(300, 300), new Vector2(700, 310), frames: 8);
        Approx.Equal(1f, s.Value);
        Assert.True(drags > 0);
        Approx.Equal(1f, values[^1]);
        // The fill covers the value's share of its area, the handle sits at the value.
        Approx.Equal(400, s.FillRect!.Width);
        Approx.Equal(600, s.HandleRect!.ScreenCenter.X);

        // Grabs the handle where the last drag left it and takes it to the middle: (400 - 200) /
        // 400 = 0.5.
        UiTestDriver.Drag(f.Host, new Vector2(600, 300), new Vector2(400, 300), frames: 4);
        Approx.Equal(0.5f, s.Value);
    }

    [Fact]
    public void Whole_numbers_direction_and_clamping()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider("Slider", f.Root, Vector2.Zero, new Vector2(400, 40), 0, 10, 0);
        s.WholeNumbers = true;
        s.Direction = SliderDirection.RightToLeft;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        UiTestDriver.ClickAt(f.Host, new Vector2(290, 300)); // 22.5% from the left = 77.5% from the right
        // 77.5% of the range 0 to 10 is 7.75, which rounds to the whole number 8.
        Assert.Equal(8f, s.Value);
        s.Value = 42;
        Assert.Equal(10f, s.Value);
        // 42 was already clamped to 10, so this sets the same value again and must not report a
        // third change.
        s.Value = 10;
        Assert.Equal([8f, 10f], values);
        s.Interactable = false;
        // If the click counted, a point this close to the right end would give a value near 0 in
        // this direction.
        UiTestDriver.ClickAt(f.Host, new Vector2(590, 300));
        Assert.Equal(10f, s.Value);
    }
}
