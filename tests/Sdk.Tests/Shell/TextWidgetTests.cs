/*
 * Drives text widgets with frames and simulated clicks to pin how they localise keys, record
 * links, place link boxes and open addresses. A widget case builds a Screen, adds a text and runs
 * a frame before it reads links or layout. A click goes from a screen point to a link's box, then
 * through the target check and the gate, and ends in the device's list of opened addresses.
 * LinkGateTests follows that same path with the kit's slider gate in place of the scripted one.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public class TextWidgetTests
{
    /// <summary>A canvas of 800 x 600 at scale 1 with scripted input, and a gate that records what it was asked.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen(string locale = "en_US")
        {
            Kit = new ShellKit(locale);
            ScriptedInput.Install(Kit.Host.Runtime);
            var go = UiBuilder.Object("Canvas", null);
            Canvas = go.AddComponent<Canvas>();
            // The fixed size keeps pixel positions and wrap widths independent of the machine's
            // real window.
            Canvas.ScreenSizeOverride = new Vector2(800, 600);
            // The count goes up before the decision, so Asked includes requests that are then
            // given up. CurrentGate is static, so a case that wants a different gate has to set it
            // after the Screen is built.
            LinkOpener.CurrentGate.Ask = (open, giveUp) => { Asked++; if (Pass) open(); else giveUp(); };
        }

        public ShellKit Kit { get; }
        public Canvas Canvas { get; }
        public int Asked;
        public bool Pass = true;

        /// <summary>
        /// Runs one frame before returning, because callers read Links, boxes and character
        /// rectangles straight away. A size narrower than the text makes it wrap.
        /// </summary>
        public LocaliseHyperText Hyper(string key, Vector2 size, float fontSize = 20)
        {
            var box = UiBuilder.Rect("Box", Canvas.Transform, Vector2.Zero, size);
            var t = ShellUi.HyperText("Terms", box, key, fontSize);
            Kit.Host.Step();
            return t;
        }

        public IReadOnlyList<string> Opened => Kit.Platform.Device.OpenedUrls;

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void A_localised_text_shows_the_text_of_its_key()
    {
        using var s = new Screen("sv_SE");
        var t = ShellUi.LocalisedText("Label", s.Canvas.Transform, "Generic_Generic_KEY_CANCEL");
        Assert.Equal("Avbryt", t.text);
        Assert.Equal("Generic_Generic_KEY_CANCEL", t.Key);
        // A key with no text is shown as it stands, which makes a missing translation visible;
        // null reads back as an empty string.
        t.text = "Test_Generic_KEY_NONE";
        Assert.Equal("Test_Generic_KEY_NONE", t.text);
        t.text = null!;
        Assert.Equal("", t.text);
        t.text = "";
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_key_typed_into_a_screen_shows_its_remote_text_once_the_widget_runs()
    {
        using var s = new Screen();
        var t = ShellUi.LocalisedText("Label", s.Canvas.Transform, "Generic_Generic_KEY_OK");
        Assert.Equal("OK", t.text);   // the built-in English text while no remote texts are there
        // The remote value is itself JSON, so it carries its own quotes, and the widget shows
        // Okay! without them. The frame that follows gives the widget its chance to pick the new
        // text up.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_OK", "\"Okay!\"")]));
        s.Kit.Host.Step();
        Assert.Equal("Okay!", t.text);
    }

    [Fact]
    public void Link_tags_are_not_shown_and_give_vertex_indices_of_the_shown_text()
    {
        using var s = new Screen();
        var t = s.Hyper("Hello<a href=https://nubiro.example/terms>link text</a>end", new Vector2(700, 100));
        Assert.Equal("Hellolink textend", t.GetOutputText());
        Assert.Equal(17, t.CharacterCount);
        var link = Assert.Single(t.Links);
        // Indices count vertices, four to a character. "Hello" takes characters 0 to 4, so the
        // link starts at 5 * 4 = 20; its nine characters end with number 13, whose last vertex is
        // 13 * 4 + 3 = 55. The end is therefore inclusive.
        Assert.Equal(20, link.startIndex);
        Assert.Equal(55, link.endIndex);
        Assert.Equal("https://nubiro.example/terms", link.name);
    }

    [Fact]
    public void Two_links_give_two_boxes_where_their_characters_are_drawn()
    {
        using var s = new Screen();
        var t = s.Hyper("Read <a href=https://nubiro.example/terms>the terms</a> or <a href=help@nubiro.example>write</a>.", new Vector2(700, 100));
        Assert.Equal("Read the terms or write.", t.GetOutputText());
        Assert.Equal(2, t.Links.Count);
        var chars = t.Layout.Characters;
        for (var i = 0; i < chars.Count; i++)
        {
            var r = t.GetCharacterRectLocal(i);
            // "Read " is five characters and "the terms" nine, giving 5 to 13. " or " takes 14 to
            // 17, so "write" covers 18 to 22 and the full stop is 23.
            var inFirst = i is >= 5 and < 14;
            var inSecond = i is >= 18 and < 23;
            // Both links are checked against every character, so a box that is shifted or too wide
            // fails at its neighbours. Centres are used because touching characters can share an
            // edge.
            Assert.Equal(inFirst, t.Links[0].boxes.Any(b => b.Contains(r.Center)));
            Assert.Equal(inSecond, t.Links[1].boxes.Any(b => b.Contains(r.Center)));
        }
        Assert.Single(t.Links[0].boxes);
        Assert.Single(t.Links[1].boxes);
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_gets_two_boxes()
    {
        using var s = new Screen();
        // 20 px type: 190 px hold "Please read our", so the link goes on over a second line.
        var t = s.Hyper("Please <a href=https://nubiro.example/a>read our terms of use</a> now", new Vector2(190, 200));
        var link = Assert.Single(t.Links);
        Assert.Equal(2, link.boxes.Count);
        // Y grows upwards, so the lower box has its top at or below the bottom of the upper one.
        // The 0.01 allows for rounding.
        Assert.True(link.boxes[1].YMax <= link.boxes[0].YMin + 0.01f, "the second box lies below the first");
    }

    [Fact]
    public void A_click_inside_a_link_opens_its_address_after_the_gate()
    {
        using var s = new Screen();
        var t = s.Hyper("See <a href=https://nubiro.example/terms>terms</a> and <a href=help@nubiro.example>mail us</a>", new Vector2(700, 100));
        UiTestDriver.ClickAt(s.Kit.Host, t.ScreenCenterOf(t.Links[0]));
        Assert.Equal(1, s.Asked);
        Assert.Equal(["https://nubiro.example/terms"], s.Opened);
        UiTestDriver.ClickAt(s.Kit.Host, t.ScreenCenterOf(t.Links[1]));
        // A bare mail address is recorded as written in the markup and gains its mailto: only on
        // the way to the device.
        Assert.Equal(["https://nubiro.example/terms", "mailto:help@nubiro.example"], s.Opened);

        // Outside every box: nothing. A gate not passed: nothing.
        UiTestDriver.ClickAt(s.Kit.Host, Vector2.Transform(new Vector2(t.RectTransform.Rect.XMax - 2, t.RectTransform.Rect.YMin + 2), t.RectTransform.LocalToScreen));
        s.Pass = false;
        UiTestDriver.ClickAt(s.Kit.Host, t.ScreenCenterOf(t.Links[0]));
        // Two clicks that passed and one that was given up make 3. The click near the widget's
        // lower right corner hit no box, so it asked nothing, and the list of opened addresses
        // stays at 2.
        Assert.Equal(3, s.Asked);
        Assert.Equal(2, s.Opened.Count);
    }

    /// <summary>
    /// The near misses matter most: "http" inside a script, "http/terms" without a scheme
    /// separator, and a mail address with a query. A loose check for "http" or "@" would let them
    /// through.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert('http')")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("docs/terms.html")]
    [InlineData("/terms")]
    [InlineData("http/terms")]
    [InlineData("hello")]
    [InlineData("ftp://nubiro.example/x")]
    [InlineData("someone@nubiro.example?subject=x")]
    public void Other_link_targets_are_refused_without_asking(string target)
    {
        using var s = new Screen();
        using var cap = Log.Capture();
        var t = s.Hyper("<a href=" + target + ">Click</a>", new Vector2(700, 100));
        // The target is not judged when the markup is read: the link is still recorded and can be
        // clicked. Refusal comes at the click, before the gate, and leaves a log entry.
        var link = Assert.Single(t.Links);
        UiTestDriver.ClickAt(s.Kit.Host, t.ScreenCenterOf(link));
        Assert.Equal(0, s.Asked);
        Assert.Empty(s.Opened);
        Assert.Contains(cap.Entries, e => e.Message.StartsWith("Link: refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Web addresses pass unchanged, a bare mail address gets the mailto: prefix and one that has
    /// it is not prefixed twice. Null means there is nothing to open.
    /// </summary>
    [Theory]
    [InlineData("https://nubiro.example/a?b=c", "https://nubiro.example/a?b=c")]
    [InlineData("http://127.0.0.1:5000/help", "http://127.0.0.1:5000/help")]
    [InlineData("\"https://nubiro.example/q\"", null)]   // quotes are taken off by the markup reader, not here
    [InlineData("help@nubiro.example", "mailto:help@nubiro.example")]
    [InlineData("mailto:help@nubiro.example", "mailto:help@nubiro.example")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Targets_map_to_addresses(string? target, string? expected) => Assert.Equal(expected, LinkOpener.AddressOf(target));

    [Fact]
    public void A_quoted_target_is_the_address_inside_the_quotes()
    {
        using var s = new Screen();
        var t = s.Hyper("<a href=\"https://nubiro.example/q\">quoted</a>", new Vector2(700, 100));
        // The quotes are gone by the time the link is recorded. This matters because AddressOf
        // gives null for a target that still has them.
        Assert.Equal("https://nubiro.example/q", Assert.Single(t.Links).name);
    }

    [Fact]
    public void Without_a_gate_no_link_opens()
    {
        using var s = new Screen();
        // The Screen has just installed its own gate, so it is removed here. A missing gate counts
        // as closed, not as permission.
        LinkOpener.CurrentGate.Ask = null;
        var t = s.Hyper("<a href=https://nubiro.example/a>open</a>", new Vector2(700, 100));
        UiTestDriver.ClickAt(s.Kit.Host, t.ScreenCenterOf(t.Links[0]));
        Assert.Empty(s.Opened);
    }

    [Fact]
    public void Changing_the_text_records_the_links_again()
    {
        using var s = new Screen();
        var t = s.Hyper("<a href=https://nubiro.example/a>one</a>", new Vector2(700, 100));
        Assert.Equal("https://nubiro.example/a", Assert.Single(t.Links).name);
        t.text = "x <a href=https://nubiro.example/b>two</a> <a href=https://nubiro.example/c>three</a>";
        s.Kit.Host.Step();
        Assert.Equal(["https://nubiro.example/b", "https://nubiro.example/c"], t.Links.Select(l => l.name));
        Assert.All(t.Links, l => Assert.Single(l.boxes));
        // The old link is replaced, not added to. "x " puts two characters before the first new
        // link, so it starts at vertex 2 * 4 = 8.
        Assert.Equal(8, t.Links[0].startIndex);
    }

    /// <summary>
    /// The number is how many links survive. An unclosed link and an empty target give none, and
    /// two nested links give one; which of the two is kept is not pinned.
    /// </summary>
    [Theory]
    [InlineData("<a href=https://nubiro.example/a>never closed", 0)]
    [InlineData("</a> stray <a href=>x</a>", 0)]
    [InlineData("<a href=https://nubiro.example/a><a href=https://nubiro.example/b>inner</a></a>", 1)]
    [InlineData("<b>bold <a href=https://nubiro.example/a>link</a></b>", 1)]
    public void Unbalanced_markup_throws_nothing(string text, int links)
    {
        using var s = new Screen();
        var t = s.Hyper(text, new Vector2(700, 100));
        s.Kit.Host.Step(2);
        Assert.Equal(links, t.Links.Count);
        if (links > 0) Assert.NotEmpty(t.Links[0].boxes);
    }

    [Fact]
    public void A_link_after_rich_text_tags_has_its_boxes_on_its_own_characters()
    {
        using var s = new Screen();
        var t = s.Hyper("<b>Bold</b> then <a href=https://nubiro.example/a>link</a>", new Vector2(700, 100));
        var box = Assert.Single(Assert.Single(t.Links).boxes);
        var plain = t.Layout.PlainText;
        // In "Bold then link" the word starts at character 10, so 10 and 13 are its first and last
        // letters. Two before it is the "n" of "then", past the blank, and must lie outside.
        // Counting tag characters would shift the box and fail here.
        var first = plain.IndexOf("link", StringComparison.Ordinal);
        Assert.True(box.Contains(t.GetCharacterRectLocal(first).Center));
        Assert.True(box.Contains(t.GetCharacterRectLocal(first + 3).Center));
        Assert.False(box.Contains(t.GetCharacterRectLocal(first - 2).Center));
    }

    [Fact]
    public void An_underline_is_as_wide_as_the_text_and_sits_under_it()
    {
        using var s = new Screen();
        var box = UiBuilder.Rect("Box", s.Canvas.Transform, Vector2.Zero, new Vector2(300, 60));
        var text = UiBuilder.Text("Label", box, "W", 20, alignment: TextAnchor.MiddleLeft);
        var line = text.GameObject.AddComponent<Underline>();
        s.Kit.Host.Step(2);
        // With a single character, carets 0 and 1 stand on its two sides, so their distance is the
        // width the line must have. The caret height h gives the rest: a tenth of it is the
        // thickness, and the line sits h below the caret's Y.
        var c0 = text.GetCaretLocal(0, out var h);
        var c1 = text.GetCaretLocal(1, out _);
        Assert.NotNull(line.LineRect);
        Assert.Equal("Underline", line.LineRect!.GameObject.Name);
        Assert.Equal(MathF.Abs(c1.X - c0.X), line.LineRect.SizeDelta.X, 3);
        Assert.Equal(h / 10, line.LineRect.SizeDelta.Y, 3);
        Assert.Equal(c0.Y - h, line.LineRect.AnchoredPosition.Y, 3);
        Assert.InRange(line.LineRect.SizeDelta.X, 15f, 25f);   // one "W" of 20 px type

        text.text = "";
        s.Kit.Host.Step();
        // Empty text shrinks the line to zero width; its rectangle stays in place and can be read
        // again.
        Assert.Equal(0f, line.LineRect.SizeDelta.X);
    }
}

/// <summary>A link in a kit text behind the kit's own grown-ups' gate.</summary>
public sealed class LinkGateTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroParentalControl _gate;

    /// <summary>
    /// The kit's UI object is made before the gate, and a frame is run so that both are set up
    /// before a link is clicked.
    /// </summary>
    public LinkGateTests()
    {
        new GameObject("NubiroUI").AddComponent<NubiroUI>();
        _gate = NubiroParentalControl.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    private LocaliseHyperText Terms()
    {
        var box = UiBuilder.Rect("Box", _kit.Canvas.Transform, new Vector2(0, -250), new Vector2(900, 80));
        var t = ShellUi.HyperText("Terms", box, "Read <a href=https://nubiro.example/terms>the terms</a> first.", 30);
        // The box is created after the gate, so it would come later in the canvas's order. Moving
        // it first keeps the gate in front of the text when it shows.
        box.SetAsFirstSibling();
        _kit.Host.Step();
        return t;
    }

    /// <summary>
    /// Drags level from the handle's centre to 40 pixels beyond the track's right end, so the
    /// handle reaches the end value wherever it was gripped. The drag is spread over 8 frames.
    /// </summary>
    private void SlideToEnd(Slider s)
    {
        var from = s.HandleRect!.ScreenCenter;
        var track = (RectTransform)s.HandleRect.ParentTransform!;
        UiTestDriver.Drag(_kit.Host, from, new Vector2(track.ScreenRect.XMax + 40, from.Y), frames: 8);
    }

    [Fact]
    public void The_address_opens_only_once_the_real_slider_passed()
    {
        var t = Terms();
        UiTestDriver.ClickAt(_kit.Host, t.ScreenCenterOf(t.Links[0]));
        Assert.True(_gate.IsShown);
        Assert.Empty(_kit.Platform.Device.OpenedUrls);
        SlideToEnd(_gate.RealSlider!);
        // The gate closes and opens the address some time after the slide, so 1.3 seconds are run
        // before the result is read.
        _kit.Host.StepSeconds(1.3);
        Assert.False(_gate.IsShown);
        Assert.Equal(["https://nubiro.example/terms"], _kit.Platform.Device.OpenedUrls);
    }

    [Fact]
    public void The_decoy_slider_opens_nothing()
    {
        var t = Terms();
        UiTestDriver.ClickAt(_kit.Host, t.ScreenCenterOf(t.Links[0]));
        Assert.True(_gate.IsShown);
        SlideToEnd(_gate.FakeSlider!);
        _kit.Host.StepSeconds(1.3);
        // The gate closes here as well, so a closed gate alone does not mean it was passed; only
        // the opened addresses tell the two apart.
        Assert.False(_gate.IsShown);
        Assert.Empty(_kit.Platform.Device.OpenedUrls);
    }
}
