using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Flow;

/// <summary>An input source that presses a key in the next frame only.</summary>
internal sealed class KeyPresses : IInputSource
{
    private Key? _pending;
    private Key? _held;

    public void PressNext(Key key) => _pending = key;

    public void Poll(InputState state, long frame, float time)
    {
        if (_held is { } held) { state.KeyUp(held); _held = null; }
        if (_pending is { } key) { state.KeyDown(key); _held = key; _pending = null; }
    }
}
