/*
 * Builds one 300x300 scroll view over 900-high content, lets it come to rest, then disturbs it and
 * steps on until it should be still again. The test class is created anew for each case, so no
 * case inherits another's scroll position or recorded values. Each case checks the final position,
 * the velocity and whether the listener wrote to the shared list.
 */
using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// A scroll view at rest answers every change that puts its content out of its edges as it did while stepping every
/// frame: the content springs back (or is clamped) and the value-changed listeners hear of it.
/// </summary>
public sealed class ScrollRestTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly ScrollRect _view;
    private readonly List<Vector2> _values = [];

    public ScrollRestTests()
    {
        _view = UiBuilder.ScrollView("List", _f.Root, Vector2.Zero, new Vector2(300, 300));
        _view.Content!.SizeDelta = new Vector2(0, 900);
        _view.OnValueChanged.AddListener(v => _values.Add(v));
        _f.Host.Step(30);
        // Whatever was reported while settling is dropped, so the list speaks only for what a test
        // does next.
        _values.Clear();
    }

    public void Dispose() => _f.Dispose();

    public static TheoryData<string> Changes => new()
    {
        "content moved past the top",
        "content moved past the bottom",
        "content shrunk below its position",
        "viewport grown",
        "clamped after the content moved while unrestricted",
        "velocity set",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_resting_view_answers_a_change_that_puts_its_content_out_of_its_edges(string change)
    {
        var content = _view.Content!;
        switch (change)
        {
            case "content moved past the top": content.AnchoredPosition = new Vector2(0, -120); break;
            case "content moved past the bottom": content.AnchoredPosition = new Vector2(0, 800); break;
            case "content shrunk below its position":
                // 500 lies within the 600 that can scroll, so the view rests there. Shrinking the
                // content to 400 then leaves only 100 to scroll, and the position is 400 too far.
                content.AnchoredPosition = new Vector2(0, 500);
                _f.Host.Step(60);
                _values.Clear();
                content.SizeDelta = new Vector2(0, 400);
                break;
            case "viewport grown":
                // 600 is the bottom edge for a 300-high view. At 500 high only 400 stays hidden,
                // so the unmoved content is out of range.
                content.AnchoredPosition = new Vector2(0, 600);
                _f.Host.Step(60);
                _values.Clear();
                _view.RectTransform.SizeDelta = new Vector2(300, 500);
                break;
            case "clamped after the content moved while unrestricted":
                _view.MovementType = MovementType.Unrestricted;
                content.AnchoredPosition = new Vector2(0, -200);
                _f.Host.Step(10);
                Assert.Equal(-200, content.AnchoredPosition.Y, 2);
                _values.Clear();
                // Only the mode changes here, so the view must notice content that was already
                // out.
                _view.MovementType = MovementType.Clamped;
                break;
            case "velocity set": _view.Velocity = new Vector2(0, 900); break;
        }
        _f.Host.Step(300);
        var y = content.AnchoredPosition.Y;
        var hidden = content.Rect.Height - _view.Viewport.Rect.Height;
        Assert.InRange(y, -0.5f, Math.Max(0, hidden) + 0.5f);
        Assert.NotEmpty(_values);
        // Zero would pass the range check too, so this proves the velocity really moved the
        // content.
        if (change == "velocity set") Assert.True(y > 1);
        Assert.Equal(Vector2.Zero, _view.Velocity);
    }

    [Fact]
    public void A_view_at_rest_tells_its_listeners_nothing_frame_after_frame()
    {
        _f.Host.Step(30);
        Assert.Empty(_values);
        Assert.Equal(0, _view.Content!.AnchoredPosition.Y, 3);
    }
}
