using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Support;

/// <summary>Input a test hands to the next frame: a press, a release, a key, in the order queued.</summary>
public sealed class ManualInput : IInputSource
{
    private readonly Queue<Action<InputState>> _next = new();

    public void Press(Vec2 at) => _next.Enqueue(s => s.PointerDown(at));
    public void Release(Vec2 at) => _next.Enqueue(s => s.PointerUp(at));
    public void Key(Key key) => _next.Enqueue(s =>
    {
        s.KeyDown(key);
        s.KeyUp(key);
    });

    /// <summary>Press and release in one frame: a tap.</summary>
    public void Tap(Vec2 at)
    {
        Press(at);
        Release(at);
    }

    public void Poll(InputState state, long frame, float time)
    {
        state.ScreenWidth = 1280;
        state.ScreenHeight = 720;
        while (_next.TryDequeue(out var action)) action(state);
    }
}
