namespace Nubiro.Engine.Input;

/// <summary>The keys the app reads. Back is the phone's back button; the desktop maps Escape onto it too.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Back,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Count,
}
