namespace Kestrel.Platform.Input;

/// <summary>Keys the game and the window react to.</summary>
public enum Key
{
    None = 0,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F4,
    F5,
    F11,
    F12,
    A,
    D,
    M,
    P,
    R,
    S,
    W,
}
