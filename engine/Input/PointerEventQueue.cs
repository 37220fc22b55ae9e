namespace Nubiro.Engine.Input;

/// <summary>
/// The primary button's presses and releases in the order they happened, handed out to the frames: each frame
/// takes at most one press and the release after it, so a press shorter than a frame is one press and one release
/// in that frame, and a second press inside the same frame waits for the next frame instead of being lost.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly Queue<bool> _events = new();

    /// <summary>Presses and releases not handed out yet.</summary>
    public int Count => _events.Count;

    /// <summary>The button went down (true) or up (false).</summary>
    public void Add(bool down)
    {
        // Never more than a few frames of a very fast hand; beyond that the oldest go.
        if (_events.Count >= 64) _events.Dequeue();
        _events.Enqueue(down);
    }

    public void Clear() => _events.Clear();

    /// <summary>
    /// Sets this frame's press, release and held flags from the queue. With nothing queued the button keeps
    /// <paramref name="held"/> (what the device says now) and no edge is reported.
    /// </summary>
    public void Fill(InputFrame frame, bool held)
    {
        if (_events.Count == 0)
        {
            frame.PointerHeld = held;
            return;
        }
        var wasHeld = frame.PointerHeld;
        var down = _events.Dequeue();
        if (down)
        {
            frame.PointerPressedThisFrame = true;
            frame.PointerHeld = true;
            if (_events.Count > 0 && !_events.Peek())
            {
                _events.Dequeue();
                frame.PointerReleasedThisFrame = true;
                frame.PointerHeld = false;
            }
        }
        else
        {
            frame.PointerReleasedThisFrame = wasHeld;
            frame.PointerHeld = false;
        }
    }
}
