/*
 * Checks NubiroErrorView from the raising of a record to its display, closing and copying. Records
 * go through the static NubiroError event into the view's queue; a step of the host takes the next
 * one out and shows it, and closing makes room for the one after. The constructor steps once
 * because a view hears nothing before its first frame. The view also holds a static Instance, so a
 * test that needs another view has to destroy the first, and Dispose removes whatever is left.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class ErrorViewTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroErrorView _view;

    public ErrorViewTests()
    {
        _view = NubiroErrorView.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
    }

    public void Dispose()
    {
        // A test may already have destroyed the view. Immediate destruction is used because no
        // further step runs here to carry out a deferred one.
        if (!_view.IsDestroyed) EngineObject.DestroyImmediate(_view.GameObject);
        _kit.Dispose();
    }

    private static void Raise(string message, string? details = null, bool isError = false) =>
        NubiroError.ThrowNubiroError(message, details, null, isError);

    private LocaliseText TextOf(string path) => _view.GameObject.FindComponent<LocaliseText>(path)!;
    /// <summary>
    /// Takes the parents into account, so an element inside a hidden panel counts as inactive.
    /// </summary>
    private bool Active(string path) => _view.GameObject.Find(path)!.ActiveInHierarchy;
    private string Count => TextOf("Panel/InfoScreen/Layout/ErrorCountText").text;
    private string Info => TextOf("Panel/InfoScreen/Layout/InfoMessageText").text;
    private const string Content = "Panel/ErrorDetailScreen/Scroll View/Viewport/Content/";

    [Fact]
    public void Three_records_in_one_frame_are_shown_one_after_another_with_the_count_of_those_waiting()
    {
        Raise("first");
        Raise("second");
        Raise("third");
        // Raising only queues. The first record appears with the next step, and the count then
        // leaves it out: three raised, one shown, "2" waiting.
        Assert.False(_view.IsShown);
        _kit.Host.Step();
        Assert.True(_view.IsShown);
        Assert.Equal("first", Info);
        Assert.Equal("2", Count);
        Assert.True(Active("Panel/InfoScreen/Layout/CountBadge"));
        UiTestDriver.Click(_kit.Host, _view.GameObject, "Panel/CloseButton");
        Assert.Equal(["Nubiro/Sounds/buttonclick"], _kit.Played);
        Assert.Equal("second", Info);
        Assert.Equal("1", Count);
        _view.CloseErrorView();
        _kit.Host.Step();
        Assert.Equal("third", Info);
        // With nothing waiting the text is empty, not "0", and the badge is hidden with it.
        Assert.Equal("", Count);
        Assert.False(Active("Panel/InfoScreen/Layout/CountBadge"));
        _view.CloseErrorView();
        _kit.Host.Step(2);
        Assert.False(_view.IsShown);
        Assert.Null(_view.CurrentError);
    }

    [Theory]
    [InlineData(" Error ", "error")]
    [InlineData("Check your CONNECTION", "check your connection  ")]
    [InlineData("\tsame\n", "SAME")]
    public void A_message_equal_after_trimming_and_ignoring_case_is_dropped_with_a_log_line(string first, string second)
    {
        Raise(first, "d1");
        NubiroError.ThrowNubiroError(second, "d2", null, true);
        // Only the messages are compared: the second record is dropped although its details and
        // its isError differ. The log line carries the values of the dropped record, not of the
        // one kept.
        Assert.Equal(1, _view.QueuedCount);
        Assert.Contains("NubiroError not added (is duplicate): (isError=True) " + second + " d2 ", _kit.Logs.AllText);
    }

    [Fact]
    public void A_record_equal_to_the_one_on_screen_is_dropped_and_accepted_again_after_closing()
    {
        Raise("Lost connection");
        _kit.Host.Step();
        Raise("lost connection");
        // The record on screen has left the queue but still takes part in the duplicate check.
        // Closing ends that at once, with no step in between.
        Assert.Equal(0, _view.QueuedCount);
        _view.CloseErrorView();
        Raise("lost connection");
        Assert.Equal(1, _view.QueuedCount);
        _kit.Host.Step();
        Assert.Equal("lost connection", Info);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(5000, true)]
    public void A_long_information_goes_into_the_scroll_view_untruncated(int length, bool scrolled)
    {
        // Each word has 5 characters and one repeat more than the quotient is made, so the cut
        // always has enough text: for 299 that is 60 repeats, or 300 characters, cut to 299.
        var message = string.Concat(Enumerable.Repeat("Word ", length / 5 + 1))[..length];
        Raise(message);
        _kit.Host.Step(2);
        // The switch lies between 299 and 300 characters. Exactly one of label and scroll view is
        // active, and the full text goes to that one.
        Assert.Equal(scrolled, Active("Panel/InfoScreen/Layout/Scroll View"));
        Assert.Equal(!scrolled, Active("Panel/InfoScreen/Layout/InfoMessageText"));
        // The button to the details belongs to failures; an information does not get it, however
        // long it is.
        Assert.False(Active("Panel/InfoScreen/Layout/MoreInfoButton"));
        if (!scrolled)
        {
            Assert.Equal(message, Info);
            return;
        }
        var text = TextOf("Panel/InfoScreen/Layout/Scroll View/Viewport/Content/ScrollText");
        Assert.Equal(message, text.text);
        var scroll = _view.GameObject.FindComponent<ScrollRect>("Panel/InfoScreen/Layout/Scroll View")!;
        Assert.False(text.Layout.Overflowed);
        // Checked for the longest text only, as 300 characters may still fit inside the viewport.
        if (length >= 5000) Assert.True(scroll.Content!.Height > scroll.Viewport.Height, "a long text does not outgrow its view");
    }

    [Theory]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    public void A_failure_shows_the_generic_text_and_its_details_cut_after_two_thousand_characters(int length, bool cut)
    {
        var details = new string('d', length);
        NubiroError.ThrowNubiroError("Server said no", details, new System.Diagnostics.StackTrace(), true);
        _kit.Host.Step();
        // A failure hides the raised message behind the generic text; "Server said no" is found
        // only on the detail screen, which takes the place of the info screen.
        Assert.Equal(NubiroErrorView.GenericFailureText, Info);
        Assert.True(Active("Panel/InfoScreen/Layout/MoreInfoButton"));
        Assert.False(Active("Panel/ErrorDetailScreen"));
        UiTestDriver.Click(_kit.Host, _view.GameObject, "Panel/InfoScreen/Layout/MoreInfoButton");
        Assert.True(Active("Panel/ErrorDetailScreen"));
        Assert.False(Active("Panel/InfoScreen"));
        Assert.Equal("Server said no", TextOf(Content + "ErrorMessageText").text);
        // 2000 characters are still shown whole. At 2001 the first 2000 are kept and the marker is
        // added, so the shown text has 2012 characters.
        Assert.Equal(cut ? new string('d', 2000) + " (truncated)" : details, TextOf(Content + "ErrorDetailsText").text);
        // The trace was captured in this test method, so this class name must appear in it.
        Assert.Contains("ErrorViewTests", TextOf(Content + "ErrorStackTraceText").text);
    }

    [Fact]
    public void A_record_without_message_details_or_trace_shows_empty_texts_and_counts_as_one_message()
    {
        NubiroError.ThrowNubiroError(null, (string?)null, null, true);
        NubiroError.ThrowNubiroError("   ", (string?)null, null, false);
        // A null message and one of blanks both count as empty after trimming, so the second is
        // dropped as a duplicate.
        Assert.Equal(1, _view.QueuedCount);
        // A null record handed straight to the handler must not throw or push out the record
        // already waiting.
        _view.OnNubiroError(null!);
        _kit.Host.Step();
        Assert.Equal(NubiroErrorView.GenericFailureText, Info);
        _view.ShowErrorDetails();
        Assert.Equal("", TextOf(Content + "ErrorMessageText").text);
        Assert.Equal("", TextOf(Content + "ErrorDetailsText").text);
        Assert.Equal("", TextOf(Content + "ErrorStackTraceText").text);
    }

    [Fact]
    public void Truncation_leaves_absent_empty_and_short_values_alone()
    {
        Assert.Null(NubiroErrorView.TruncateString(null, 3));
        Assert.Equal("", NubiroErrorView.TruncateString("", 3));
        Assert.Equal("abc", NubiroErrorView.TruncateString("abc", 3));
        // The limit applies to the kept part alone, so the result with its marker may be longer
        // than the limit.
        Assert.Equal("abc (truncated)", NubiroErrorView.TruncateString("abcd", 3));
    }

    [Fact]
    public void Copy_writes_all_three_headings_also_without_details_or_trace()
    {
        Raise("Only a message");
        _kit.Host.Step();
        _view.CopyToClipboard();
        // Headings are written even when their values are missing: empty details leave a blank
        // line, and an empty trace ends the text after its heading.
        Assert.Equal("Message:\nOnly a message\n\nDetails:\n\n\nStack Trace:\n", _kit.Platform.Device.ClipboardText);

        _view.CloseErrorView();
        NubiroError.ThrowNubiroError("Broken", "why", null, true);
        _kit.Host.Step();
        UiTestDriver.Click(_kit.Host, _view.GameObject, "Panel/InfoScreen/Layout/MoreInfoButton");
        UiTestDriver.Click(_kit.Host, _view.GameObject, "Panel/ErrorDetailScreen/CopyButton");
        Assert.Equal("Message:\nBroken\n\nDetails:\nwhy\n\nStack Trace:\n", _kit.Platform.Device.ClipboardText);
    }

    [Fact]
    public void The_failure_text_and_the_buttons_follow_the_device_language()
    {
        // The view from the constructor has to go first, since a second view removes itself while
        // another is the instance.
        EngineObject.DestroyImmediate(_view.GameObject);
        using var swedish = new ShellScreens("sv_SE");
        var view = NubiroErrorView.Template(swedish.Canvas.Transform);
        swedish.Host.Step();
        NubiroError.ThrowNubiroError("x", (string?)null, null, true);
        swedish.Host.Step();
        Assert.Equal("Ett oväntat fel inträffade! Försök att starta om spelet.", view.GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/InfoMessageText")!.text);
        Assert.Equal("Mer info", view.GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/MoreInfoButton/Text")!.text);
        Assert.Equal("Hoppsan!", view.GameObject.FindComponent<LocaliseText>("Panel/Window/Header/Text")!.text);
        // Destroyed by hand before the Swedish kit is disposed at the end of the method; Dispose
        // knows only the view in _view.
        EngineObject.DestroyImmediate(view.GameObject);
    }

    [Fact]
    public void Records_raised_on_many_threads_are_queued_once_each()
    {
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // The remainder makes every thread raise each of its 25 messages twice, and the thread
            // number keeps them apart from those of other threads. Of 400 records 200 are
            // distinct. No step runs meanwhile, so the queue must hold them all.
            for (var k = 0; k < 50; k++) Raise("message " + (k % 25) + " of " + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(8 * 25, _view.QueuedCount);
    }

    [Fact]
    public void A_destroyed_view_hears_no_more_records_and_a_second_view_removes_itself()
    {
        // The surplus view is gone after one step and the first stays the instance, so "once" is
        // queued a single time.
        var second = NubiroErrorView.Template(_kit.Canvas.Transform);
        _kit.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(_view, NubiroErrorView.Instance);
        Raise("once");
        Assert.Equal(1, _view.QueuedCount);

        // Destroy takes effect in the step, which still moves "once" from the queue to the screen.
        // The later record is not heard, and the fields of the destroyed view can still be read.
        EngineObject.Destroy(_view.GameObject);
        _kit.Host.Step();
        Raise("after");
        Assert.Equal(0, _view.QueuedCount);
        Assert.Equal("once", _view.CurrentError?.ErrorMessage);
        Assert.Null(NubiroErrorView.Instance);
    }

    [Fact]
    public void Records_raised_before_the_view_first_ran_are_not_heard()
    {
        var other = new ShellScreens();
        try
        {
            var view = NubiroErrorView.Template(other.Canvas.Transform);
            Raise("too early");
            other.Host.Step();
            Raise("heard");
            // The sum counts a record whether it is still queued or already shown. If the early
            // one had been heard as well, it would be 2.
            Assert.Equal(1, view.QueuedCount + (view.IsShown ? 1 : 0));
            EngineObject.DestroyImmediate(view.GameObject);
        }
        finally { other.Dispose(); }
    }
}
