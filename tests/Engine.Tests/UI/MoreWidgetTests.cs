/*
 * Runs single widgets and the input state through a headless engine, without a window or a real
 * device. A test builds its own fixture or host, places rects with UiBuilder, then sends pointer
 * and key input that the engine takes up as the host steps. The results are read from listeners,
 * screen rects, the draw list or the input state. Expected positions are worked out by hand from
 * an 800x600 screen whose centre is (400, 300), with anchored positions measured y up and screen
 * points y down.
 */
using System.Numerics;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

using Text = Nubiro.Engine.UI.Text;

public class MoreWidgetTests
{
    [Fact]
    public void Text_links_report_the_clicked_link_id()
    {
        using var f = new UiFixture();
        var rt = UiBuilder.Rect("Terms", f.Root, Vector2.Zero, new Vector2(400, 100)); // x 200..600, y 250..350
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 20;
        t.text = "Read <link=\"https://example.org/terms\">the terms</link> or <link=\"help@example.org\">write</link>";
        rt.GameObject.AddComponent<TextLinks>();
        var ids = new List<string>();
        t.OnLinkClicked.AddListener(ids.Add);
        // Where the words are: "Read " then "the terms", " or " and "write" on the first line.
        var terms = f.TextWidth("Read ", 20);
        var or = terms + f.TextWidth("the terms", 20);
        // Measured as one run from the start of the line, since the link tags take no width.
        var write = f.TextWidth("Read the terms or ", 20);
        UiTestDriver.ClickAt(f.Host, new Vector2(200 + terms + 5, 260));  // inside "the terms"
        UiTestDriver.ClickAt(f.Host, new Vector2(200 + terms - 8, 260));  // "Read": no link
        UiTestDriver.ClickAt(f.Host, new Vector2(200 + (or + write) / 2, 260)); // " or ": no link
        UiTestDriver.ClickAt(f.Host, new Vector2(200 + write + 5, 260)); // "write"
        // The exact list also proves that the two clicks outside the links added nothing.
        Assert.Equal(["https://example.org/terms", "help@example.org"], ids);
    }

    [Fact]
    public void Rotated_buttons_are_hit_inside_their_turned_rect_only()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = UiBuilder.Button("Bar", f.Root, Vector2.Zero, new Vector2(200, 20), "");
        b.OnClick.AddListener(() => log.Add("bar"));
        // Turned about its centre, the button covers x 390..410 and y 200..400. The click at (400,
        // 220) lies only in the turned rect, the one at (480, 300) only in the unturned one (x
        // 300..500, y 290..310).
        b.RectTransform.LocalRotation = 90; // now 20 wide and 200 high on screen
        UiTestDriver.ClickAt(f.Host, new Vector2(400, 220));
        UiTestDriver.ClickAt(f.Host, new Vector2(480, 300));
        Assert.Equal(["bar"], log);
    }

    [Fact]
    public void Focused_field_draws_a_blinking_caret_after_its_text()
    {
        using var f = new UiFixture();
        var field = UiBuilder.InputField("Field", f.Root, Vector2.Zero, new Vector2(300, 40));
        field.CaretBlinkRate = 1f; // on for half a second, off for half a second
        var caretColor = new Color(0.1f, 0.2f, 0.3f, 1);
        field.CaretColor = caretColor;
        // Draws afresh on each call and knows the caret by its colour alone, so no other quad may
        // use that colour.
        bool HasCaret() => f.Draw().Commands.ToArray().Any(c => c.Kind == DrawCommandKind.Quad && c.Color == caretColor);
        Assert.False(HasCaret());
        UiTestDriver.Click(f.Host, f.RootObject, "Field");
        UiTestDriver.Type(f.Host, "ab");
        Assert.True(HasCaret());
        var list = f.Draw();
        var caret = list.Commands.ToArray().First(c => c.Color == caretColor);
        // Text starts 8 units inside the field (x 250 + 8); the caret follows "ab" at size 20.
        Approx.Equal(258 + f.TextWidth("ab", 20), list.VerticesOf(caret)[0].Position.X, 1.01f);
        // 0.6 s is past the half second the caret is shown and short of the full second at which
        // it would return.
        f.Host.StepSeconds(0.6);
        Assert.False(HasCaret());
    }

    [Fact]
    public void Ignored_layout_children_keep_their_own_place()
    {
        using var f = new UiFixture();
        var panel = UiBuilder.Rect("Panel", f.Root, Vector2.Zero, new Vector2(300, 300));
        var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the children stack at their own 50 units and do not share out
        // the panel's 300.
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        var a = UiBuilder.Rect("A", panel, Vector2.Zero, new Vector2(50, 50));
        var badge = UiBuilder.Rect("Badge", panel, new Vector2(100, 100), new Vector2(20, 20));
        // The badge sits between A and B in child order, so B starting right below A (150 + 50 =
        // 200) shows that it takes no room. Its centre stays 100 right of and 100 above the
        // panel's centre: (500, 200).
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = UiBuilder.Rect("B", panel, Vector2.Zero, new Vector2(50, 50));
        f.Host.Step();
        Approx.Equal(150, a.ScreenRect.Y);
        Approx.Equal(200, b.ScreenRect.Y);
        Approx.Equal(new Vector2(500, 200), badge.ScreenCenter);
    }

    [Fact]
    public void Key_presses_and_typed_characters_reach_the_input_state_once()
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install(host.Runtime);
        // Scripted input only queues here; the next Step delivers it.
        input.Key(KeyCode.Escape).Type("hi");
        host.Step();
        var st = Nubiro.Engine.Input.Input.Of(host.Runtime);
        Assert.True(st.GetKeyDown(KeyCode.Escape));
        Assert.Equal(['h', 'i'], st.Typed);
        // A step without new input must clear the key's down edge and the typed characters, or
        // they would be handled twice.
        host.Step();
        Assert.False(st.GetKeyDown(KeyCode.Escape));
        Assert.Empty(st.Typed);

        input.KeyDown(KeyCode.LeftShift).Press(10, 20);
        host.Step();
        Assert.True(st.GetKeyDown(KeyCode.LeftShift));
        Assert.True(st.Down);
        input.Move(15, 20);
        host.Step();
        Assert.True(st.GetKey(KeyCode.LeftShift));
        Assert.False(st.GetKeyDown(KeyCode.LeftShift));
        Assert.True(st.Held);
        // The pointer was pressed at x 10 and moved to x 15 in the next frame, hence 5.
        Assert.Equal(new Vector2(5, 0), st.Delta);
        input.KeyUp(KeyCode.LeftShift).Release();
        host.Step();
        Assert.True(st.GetKeyUp(KeyCode.LeftShift));
        Assert.True(st.Up);

        // A tap inside one frame is both a press and a release.
        input.Press(1, 1).Release();
        host.Step();
        Assert.True(st.Down && st.Up && !st.Held);
    }
}
