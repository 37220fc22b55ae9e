using System.Numerics;
using Nubiro.Engine.Input;
using Raylib_cs;

namespace Nubiro.Desktop;

/// <summary>Mouse, touch and keyboard from raylib as the engine's primary pointer and keys. Escape is Back.</summary>
internal sealed class RaylibInput : IInputSource
{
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
        // held flag's edges. The mouse also reports its own edges, so a click within one frame is not lost.
        if (Raylib.GetTouchPointCount() > 0)
        {
            frame.PointerPosition = Raylib.GetTouchPosition(0);
            frame.PointerHeld = true;
        }
        else
        {
            frame.PointerPosition = Raylib.GetMousePosition();
            frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
            frame.PointerPressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left);
            frame.PointerReleasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left);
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
