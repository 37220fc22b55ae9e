using System.Numerics;
using Nubiro.Engine.Input;
using Raylib_cs;

namespace Nubiro.Desktop;

/// <summary>
/// Mouse, touch and keyboard from raylib as the engine's primary pointer and keys. Escape is Back. The mouse button's
/// presses come from the X server's own events where it has the input extension (<see cref="X11ButtonEvents"/>),
/// queued and handed out a press a frame, so a press shorter than a frame and several quick presses in one frame are
/// each one press; elsewhere from raylib's once-a-frame flags.
/// </summary>
internal sealed class RaylibInput : IQueuedInputSource, IDisposable
{
    private readonly PointerEventQueue _queue = new();
    private readonly X11ButtonEvents? _x11;

    public RaylibInput(bool listenToX11 = true)
    {
        _x11 = listenToX11 ? X11ButtonEvents.TryOpen() : null;
    }

    /// <summary>Whether the presses come from the X server's events.</summary>
    public bool ListensToX11 => _x11 is not null;

    public void DropQueued() => _queue.Clear();

    public void Dispose() => _x11?.Dispose();

    /// <summary>
    /// One frame of raylib's flags for the button as queued presses and releases: a press and a release both seen
    /// in one frame are a press shorter than the frame (or, while the button is held again, a release and a new
    /// press), never lost.
    /// </summary>
    internal static void AddFrameFlags(PointerEventQueue queue, bool pressed, bool released, bool held)
    {
        if (pressed && released)
        {
            queue.Add(!held);
            queue.Add(held);
        }
        else if (pressed) queue.Add(true);
        else if (released) queue.Add(false);
    }
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys =
    [
        (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Back, KeyboardKey.Back),
        (KeyCode.Enter, KeyboardKey.Enter),
        (KeyCode.Enter, KeyboardKey.KpEnter),
        (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.Tab, KeyboardKey.Tab),
        (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End),
        (KeyCode.LeftShift, KeyboardKey.LeftShift),
        (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl),
        (KeyCode.RightControl, KeyboardKey.RightControl),
    ];

    public void Poll(InputFrame frame)
    {
        // A touch only says where the pointer is held: the input state derives its press and release from the
        // held flag's edges. The mouse's presses go through the queue, one a frame.
        if (Raylib.GetTouchPointCount() > 0)
        {
            frame.PointerPosition = Raylib.GetTouchPosition(0);
            frame.PointerHeld = true;
        }
        else
        {
            frame.PointerPosition = Raylib.GetMousePosition();
            var held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (_x11 is not null)
            {
                var inside = Raylib.IsCursorOnScreen();
                _x11.Drain(down => { if (inside || !down) _queue.Add(down); });
            }
            else AddFrameFlags(_queue, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left), held);
            _queue.Fill(frame, held);
        }
        frame.PointerPresent = true;
        var wheel = Raylib.GetMouseWheelMoveV();
        frame.Scroll = new Vector2(wheel.X, wheel.Y);
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) frame.SetKeyHeld(key, true);
            if (Raylib.IsKeyPressed(rl) || Raylib.IsKeyPressedRepeat(rl)) frame.AddKeyPress(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) frame.AddTypedChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) frame.AddTypedChar(ch);
        }
    }
}
