using Kestrel.Platform.Content;
using Kestrel.Platform.Input;

namespace Kestrel.Harness;

/// <summary>
/// Input driven one frame ahead by the session: the pointer goes where it was last told, pressing or
/// releasing on the next poll. The screen size is set on the first poll.
/// </summary>
public sealed class PointerScript : IInputSource
{
    private enum Pending { None, Press, Release }

    private Pending _pending;
    private Vec2 _position;
    private bool _sized;

    public PointerScript(int width, int height, Vec2 start)
    {
        Width = width;
        Height = height;
        _position = start;
    }

    public int Width { get; }
    public int Height { get; }

    public void Press(Vec2 at) { _position = at; _pending = Pending.Press; }

    public void MoveTo(Vec2 at) => _position = at;

    public void Release() => _pending = Pending.Release;

    public void Poll(InputState state, long frame, float time)
    {
        if (!_sized)
        {
            _sized = true;
            state.ScreenWidth = Width;
            state.ScreenHeight = Height;
        }
        switch (_pending)
        {
            case Pending.Press: state.PointerDown(_position); break;
            case Pending.Release: state.PointerUp(_position); break;
            default: state.PointerMove(_position); break;
        }
        _pending = Pending.None;
    }
}
