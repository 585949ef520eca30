/*
 * Copies the test's pointer values into the engine's input at each poll; they stay until changed,
 * so Pressed left true is reported again the next frame.
 */
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Support;

/// <summary>Pointer state for the next frames, set by the test before each frame.</summary>
public sealed class TestInput : IInputSource
{
    public bool Pressed { get; set; }
    public bool Released { get; set; }
    public bool Held { get; set; }
    public Vec2 Position { get; set; } = new(640, 360);

    /// <summary>
    /// The order is pressed, held, released, unlike that of the properties.
    /// </summary>
    public void Set(bool pressed, bool held, bool released) => (Pressed, Held, Released) = (pressed, held, released);

    public void Poll(InputState state, long frame, float time)
    {
        state.PointerPosition = Position;
        state.PointerPressed = Pressed;
        state.PointerReleased = Released;
        state.PointerHeld = Held;
    }
}
