using System.Numerics;

namespace Nubiro.Engine.Input;

/// <summary>
/// What a host reports once per frame: the desktop from the mouse, touch and keyboard,
/// tests through <see cref="ScriptedInput"/>. Positions are screen pixels, origin top-left, y down.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with this frame's state.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// A source that keeps presses arriving faster than the frames (several in one frame) to hand them out one a frame.
/// </summary>
public interface IQueuedInputSource : IInputSource
{
    /// <summary>Forgets the presses, releases and wheel turns still queued; the pointer's held state stays as it is.</summary>
    void DropQueued();
}

/// <summary>One frame of raw input as the source reports it.</summary>
public sealed class InputFrame
{
    internal readonly bool[] KeysHeld = new bool[(int)KeyCode.Count];
    internal readonly int[] KeysPressed = new int[(int)KeyCode.Count];
    internal readonly List<char> TypedChars = new(16);

    /// <summary>Whether a pointer (mouse, touch) is present at all; false hides hover.</summary>
    public bool PointerPresent { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    /// <summary>Primary button or first touch is down.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>A press happened this frame (set it too when press and release fall in one frame).</summary>
    public bool PointerPressedThisFrame { get; set; }
    /// <summary>A release happened this frame.</summary>
    public bool PointerReleasedThisFrame { get; set; }
    /// <summary>Wheel movement this frame; y positive scrolls up (content moves down).</summary>
    public Vector2 Scroll { get; set; }

    public void SetKeyHeld(KeyCode key, bool held) { if (Valid(key)) KeysHeld[(int)key] = held; }

    /// <summary>A key press this frame (also a key-repeat); Backspace repeats delete again.</summary>
    public void AddKeyPress(KeyCode key) { if (Valid(key)) KeysPressed[(int)key]++; }

    /// <summary>A typed character for text fields (no control characters).</summary>
    public void AddTypedChar(char c) { if (!char.IsControl(c)) TypedChars.Add(c); }

    internal void Clear()
    {
        Array.Clear(KeysHeld);
        Array.Clear(KeysPressed);
        TypedChars.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        Scroll = Vector2.Zero;
    }

    private static bool Valid(KeyCode key) => key > KeyCode.None && key < KeyCode.Count;
}
