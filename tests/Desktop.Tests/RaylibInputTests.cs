using Nubiro.Desktop;
using Nubiro.Engine.Input;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// raylib's once-a-frame flags of the mouse button as presses: a press and a release seen in one frame are one
/// press (shorter than the frame) or, with the button held again, a release and a new press; nothing is lost.
/// </summary>
public class RaylibInputTests
{
    [Theory]
    // raylib's pressed, released and down flags of a frame; what the engine's frame reports after it.
    [InlineData(true, true, false, true, true, false)]
    [InlineData(true, false, true, true, false, true)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(false, false, true, false, false, true)]
    public void One_frame_of_flags_is_a_press_and_a_release_as_they_came(bool pressed, bool released, bool down, bool press, bool release, bool held)
    {
        var queue = new PointerEventQueue();
        RaylibInput.AddFrameFlags(queue, pressed, released, down);
        var frame = new InputFrame { PointerHeld = released && !pressed };
        queue.Fill(frame, down);
        Assert.Equal((press, release, held), (frame.PointerPressedThisFrame, frame.PointerReleasedThisFrame, frame.PointerHeld));
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_old_press_then_start_the_new_one_a_frame_later()
    {
        var queue = new PointerEventQueue();
        RaylibInput.AddFrameFlags(queue, pressed: true, released: true, held: true);
        var first = new InputFrame { PointerHeld = true };
        queue.Fill(first, true);
        var second = new InputFrame { PointerHeld = first.PointerHeld };
        queue.Fill(second, true);
        Assert.Equal((false, true, false), (first.PointerPressedThisFrame, first.PointerReleasedThisFrame, first.PointerHeld));
        Assert.Equal((true, false, true), (second.PointerPressedThisFrame, second.PointerReleasedThisFrame, second.PointerHeld));
    }
}
