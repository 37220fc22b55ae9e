using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nubiro.Engine.Input;

/// <summary>
/// Input of the current runtime: the primary pointer (mouse or first touch) and keys.
/// The state is read from the runtime's <see cref="IInputSource"/> once per frame, at the first
/// read of the frame (the event system reads it at the start of the frame), so every reader sees the same values.
/// Positions are screen pixels, origin top-left, y down.
/// </summary>
public static class Input
{
    private static readonly ConditionalWeakTable<EngineRuntime, InputState> States = new();

    /// <summary>The state object of a runtime (created on first use).</summary>
    public static InputState Of(EngineRuntime runtime) => States.GetValue(runtime, rt => new InputState(rt));

    private static InputState Current => Of(EngineRuntime.Current);

    /// <summary>Plugs a source into the current runtime (the host does this at start).</summary>
    public static void SetSource(IInputSource? source) => Of(EngineRuntime.Current).Source = source;

    public static IInputSource? Source => Of(EngineRuntime.Current).Source;

    // The scene's reads: nothing is pressed, turned or typed for the scene while a screen lies over it
    // (InputState.SceneCovered); held states and the position stay true.
    private static bool Covered => Current.SceneCovered;

    public static Vector2 PointerPosition => Current.Position;
    public static Vector2 PointerDelta => Current.Delta;
    public static bool PointerPresent => Current.Present;
    /// <summary>Pressed this frame (never while a screen covers the scene).</summary>
    public static bool PointerDown => !Covered && Current.Down;
    /// <summary>Held (pressed now or earlier and not released).</summary>
    public static bool PointerHeld => Current.Held;
    /// <summary>Released this frame (never while a screen covers the scene).</summary>
    public static bool PointerUp => !Covered && Current.Up;
    public static Vector2 ScrollDelta => Covered ? Vector2.Zero : Current.Scroll;

    public static bool GetKey(KeyCode key) => Current.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => !Covered && Current.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => !Covered && Current.GetKeyUp(key);

    /// <summary>Escape or Back pressed this frame.</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape) || GetKeyDown(KeyCode.Back);

    /// <summary>Characters typed this frame, in order.</summary>
    public static IReadOnlyList<char> TypedCharacters => Covered ? [] : Current.Typed;

    /// <summary>Mouse buttons in the classic style: 0 is the primary pointer.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && PointerUp;
}

/// <summary>One runtime's input for the current frame.</summary>
public sealed class InputState
{
    private readonly EngineRuntime _runtime;

    internal InputState(EngineRuntime runtime) { _runtime = runtime; }

    private readonly InputFrame _frame = new();
    private readonly bool[] _prevHeld = new bool[(int)KeyCode.Count];
    private readonly bool[] _held = new bool[(int)KeyCode.Count];
    private readonly int[] _pressed = new int[(int)KeyCode.Count];
    private readonly List<char> _typed = new(16);
    private long _polledFrame = -1;
    private bool _hadPosition;

    public IInputSource? Source { get; set; }
    private Vector2 _position, _delta, _scroll;
    private bool _present, _down, _heldPointer, _up;

    // Every read makes sure this frame's input has been taken from the source.
    private InputState P { get { EnsurePolled(_runtime.FrameCount); return this; } }

    public Vector2 Position => P._position;
    public Vector2 Delta => P._delta;
    public bool Present => P._present;
    public bool Down => P._down;
    public bool Held => P._heldPointer;
    public bool Up => P._up;
    public Vector2 Scroll => P._scroll;
    public IReadOnlyList<char> Typed => P._typed;

    public bool GetKey(KeyCode key) => Valid(key) && P._held[(int)key];
    public bool GetKeyDown(KeyCode key) => Valid(key) && P._pressed[(int)key] > 0;
    /// <summary>Presses (repeats included) of a key this frame.</summary>
    public int GetKeyPressCount(KeyCode key) => Valid(key) ? P._pressed[(int)key] : 0;
    public bool GetKeyUp(KeyCode key) => Valid(key) && P._prevHeld[(int)key] && !_held[(int)key];

    /// <summary>
    /// Takes this frame's presses of a key from every reader after this call: the screen that answered the key has
    /// used it up (see <see cref="UI.BackRouter"/>). The key still reads as held.
    /// </summary>
    public void UseKey(KeyCode key)
    {
        if (Valid(key)) P._pressed[(int)key] = 0;
    }

    /// <summary>
    /// True while a screen lies over the scene (set by the event system each frame, see <see cref="UI.EventSystem"/>):
    /// the scene's reads through <see cref="Input"/> then see no press, release, wheel turn, key press or typing.
    /// </summary>
    public bool SceneCovered { get; internal set; }

    /// <summary>
    /// Takes this frame's press, release and wheel turn from every reader after this call, and drops what the
    /// source still holds queued for later frames (a screen has just opened: nothing pressed before it may reach it).
    /// </summary>
    public void UsePointer()
    {
        var st = P;
        st._down = false;
        st._up = false;
        st._scroll = Vector2.Zero;
        (Source as IQueuedInputSource)?.DropQueued();
    }

    /// <summary>Reads the source if this frame has not been read yet.</summary>
    public void EnsurePolled(long frame)
    {
        if (_polledFrame == frame) return;
        _polledFrame = frame;
        Array.Copy(_held, _prevHeld, _held.Length);
        var wasHeld = _heldPointer;
        _frame.Clear();
        _frame.PointerPosition = _position;
        _frame.PointerHeld = _heldPointer;
        _frame.PointerPresent = true;
        Source?.Poll(_frame);

        var pos = _frame.PointerPosition;
        _delta = _hadPosition ? pos - _position : Vector2.Zero;
        _position = pos;
        _hadPosition = true;
        _present = Source is not null && _frame.PointerPresent;
        _heldPointer = _frame.PointerHeld;
        _down = _frame.PointerPressedThisFrame || (_heldPointer && !wasHeld);
        _up = _frame.PointerReleasedThisFrame || (!_heldPointer && wasHeld);
        _scroll = _frame.Scroll;

        for (var i = 0; i < _held.Length; i++)
        {
            _pressed[i] = Math.Max(_frame.KeysPressed[i], _frame.KeysHeld[i] && !_prevHeld[i] ? 1 : 0);
            _held[i] = _frame.KeysHeld[i];
        }
        _typed.Clear();
        for (var i = 0; i < _frame.TypedChars.Count; i++) _typed.Add(_frame.TypedChars[i]);
    }

    private static bool Valid(KeyCode key) => key > KeyCode.None && key < KeyCode.Count;
}
