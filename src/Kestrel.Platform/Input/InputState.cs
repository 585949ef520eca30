namespace Kestrel.Platform;

/// <summary>Keys the game and the window react to.</summary>
public enum Key
{
    None = 0,
    Space,
    Escape,
    F1,
    F11,
    F12,
    M,
}

/// <summary>
/// Per-frame input: the primary pointer (mouse left button or first touch) in pixels with the origin at the
/// bottom left, and keys. Filled once at the start of every frame from an <see cref="IInputSource"/>.
/// </summary>
public sealed class InputState
{
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }
    public Vec2 PointerPosition { get; set; }

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public bool IsKeyDown(Key key) => throw new NotImplementedException();
    public bool WasKeyPressed(Key key) => throw new NotImplementedException();
}

/// <summary>Where a frame's input comes from: the window, a scripted timeline or a recording.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> for frame <paramref name="frame"/> (0-based) at real time <paramref name="time"/>.</summary>
    void Poll(InputState state, long frame, float time);
}
