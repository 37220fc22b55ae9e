using Nubiro.Engine.Input;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

/// <summary>
/// Presses faster than the frames: a press and release inside one frame is one press and one release of that frame,
/// and several quick presses come out one a frame, each a click where nothing changes the screen between them.
/// </summary>
public sealed class PointerQueueTests
{
    [Theory]
    // The button's presses (true) and releases (false) since the last frame, held before; what the frame reports.
    [InlineData(new[] { true, false }, false, true, true, false)]
    [InlineData(new[] { true }, false, true, false, true)]
    [InlineData(new[] { false }, true, false, true, false)]
    [InlineData(new[] { false, true }, true, false, true, false)]
    public void A_frame_takes_one_press_and_the_release_after_it(bool[] events, bool heldBefore, bool pressed, bool released, bool held)
    {
        var queue = new PointerEventQueue();
        foreach (var e in events) queue.Add(e);
        var frame = new InputFrame { PointerHeld = heldBefore };
        queue.Fill(frame, held: heldBefore);
        Assert.Equal((pressed, released, held), (frame.PointerPressedThisFrame, frame.PointerReleasedThisFrame, frame.PointerHeld));
    }

    [Fact]
    public void With_nothing_queued_the_device_says_whether_the_button_is_held()
    {
        var queue = new PointerEventQueue();
        var frame = new InputFrame();
        queue.Fill(frame, held: true);
        Assert.Equal((false, false, true), (frame.PointerPressedThisFrame, frame.PointerReleasedThisFrame, frame.PointerHeld));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Quick_taps_on_a_button_that_changes_no_screen_are_each_a_click(int taps)
    {
        using var ui = new UiFixture();
        var clicks = 0;
        UiBuilder.Button("B", ui.Root, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 80), "B").OnClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Input.Taps(taps, new System.Numerics.Vector2(400, 300));
        var downs = 0;
        for (var i = 0; i < taps + 2; i++)
        {
            ui.Host.Step();
            var st = Input.Input.Of(ui.Host.Runtime);
            if (st.Down) downs++;
        }
        Assert.Equal(taps, clicks);
        Assert.Equal(taps, downs);
    }
}
