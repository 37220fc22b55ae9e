using System.Numerics;

namespace Nubiro.Engine.Input;

/// <summary>
/// Input for headless tests. Calls take effect at the next frame: <c>Press(p); host.Step(); Release(); host.Step();</c>
/// is one click. A press and release before one step count as a tap within that frame. <see cref="Taps"/> queues
/// presses faster than the frames, as a quick hand does, which come out one a frame until the queue is dropped.
/// </summary>
public sealed class ScriptedInput : IQueuedInputSource
{
    private readonly PointerEventQueue _queue = new();
    private readonly List<char> _typed = [];
    private readonly List<KeyCode> _keyPresses = [];
    private readonly HashSet<KeyCode> _keysHeld = [];
    private bool _pressed, _released;
    private Vector2 _scroll;

    /// <summary>Makes a scripted source and plugs it into the runtime (the current one by default).</summary>
    public static ScriptedInput Install(EngineRuntime? runtime = null)
    {
        var s = new ScriptedInput();
        Input.Of(runtime ?? EngineRuntime.Current).Source = s;
        return s;
    }

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }

    public ScriptedInput Move(Vector2 position) { Position = position; return this; }
    public ScriptedInput Move(float x, float y) => Move(new Vector2(x, y));

    public ScriptedInput Press(Vector2 position) { Position = position; return Press(); }
    public ScriptedInput Press(float x, float y) => Press(new Vector2(x, y));
    public ScriptedInput Press() { Held = true; _pressed = true; return this; }

    public ScriptedInput Release() { if (Held) _released = true; Held = false; return this; }

    /// <summary>Typed characters for the focused text field; '\b' presses Backspace, '\n' Enter.</summary>
    public ScriptedInput Type(string text)
    {
        foreach (var c in text)
        {
            if (c == '\b') _keyPresses.Add(KeyCode.Backspace);
            else if (c == '\n') _keyPresses.Add(KeyCode.Enter);
            else _typed.Add(c);
        }
        return this;
    }

    /// <summary>One press of a key in the next frame.</summary>
    public ScriptedInput Key(KeyCode key) { _keyPresses.Add(key); return this; }

    /// <summary>Holds a key down from the next frame until <see cref="KeyUp"/>.</summary>
    public ScriptedInput KeyDown(KeyCode key) { _keysHeld.Add(key); return this; }
    public ScriptedInput KeyUp(KeyCode key) { _keysHeld.Remove(key); return this; }

    /// <summary>Wheel movement in the next frame; y positive scrolls up.</summary>
    public ScriptedInput Scroll(float dy, float dx = 0) { _scroll += new Vector2(dx, dy); return this; }

    /// <summary>Presses and releases at the pointer, all before the next frame: <paramref name="count"/> quick taps.</summary>
    public ScriptedInput Taps(int count, Vector2? at = null)
    {
        if (at is { } p) Position = p;
        for (var i = 0; i < count; i++)
        {
            _queue.Add(true);
            _queue.Add(false);
        }
        return this;
    }

    /// <summary>Taps still queued for later frames.</summary>
    public int QueuedTaps => _queue.Count / 2;

    public void DropQueued() => _queue.Clear();

    public void Poll(InputFrame frame)
    {
        frame.PointerPresent = true;
        frame.PointerPosition = Position;
        frame.PointerHeld = Held;
        frame.PointerPressedThisFrame = _pressed;
        frame.PointerReleasedThisFrame = _released;
        if (!_pressed && !_released && _queue.Count > 0) _queue.Fill(frame, Held);
        frame.Scroll = _scroll;
        foreach (var k in _keysHeld) frame.SetKeyHeld(k, true);
        foreach (var k in _keyPresses) frame.AddKeyPress(k);
        foreach (var c in _typed) frame.AddTypedChar(c);
        _pressed = _released = false;
        _scroll = Vector2.Zero;
        _typed.Clear();
        _keyPresses.Clear();
    }
}
