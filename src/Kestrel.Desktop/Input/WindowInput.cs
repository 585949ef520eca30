using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Input;

namespace Kestrel.Desktop;

/// <summary>
/// Input from the window: the left mouse button (or the first touch) as the primary pointer, in pixels with
/// the origin at the bottom left, the screen size, and the keys. <see cref="Sample"/> reads the window once
/// per drawn frame (the window's own keys work from it even while a replay feeds the game); <see cref="Poll"/>
/// hands it to a simulation frame of the game. A drawn frame may run no simulation frame or several: an
/// edge waits for the next simulation frame and is seen by one only (<see cref="InputCarry"/>). Clicks
/// quicker than a frame, which the window library misses, come from <see cref="QuickClicks"/> when one is
/// available; quick key taps come from the library's press queue.
/// </summary>
public sealed class WindowInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D), (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R),
        (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W),
    ];

    private static readonly Key[] GameKeys = Array.ConvertAll(KeyMap, k => k.Key);

    private readonly PointerLatch _latch = new();
    private readonly InputCarry _carry = new(GameKeys);
    private readonly bool[] _down = new bool[KeyMap.Length];
    private readonly bool[] _pressed = new bool[KeyMap.Length];
    private readonly bool[] _released = new bool[KeyMap.Length];
    private Vec2 _pointer;
    private int _width = 1280, _height = 720;
    private long _sampledFrame = -1;
    private long _frames;

    internal X11ClickWatcher? QuickClicks { get; init; }

    /// <summary>Asked on each press; true keeps that press, its hold and its release from the game (<see cref="InputCarry.ClaimPress"/>).</summary>
    internal Func<Vec2, bool>? ClaimPress
    {
        get => _carry.ClaimPress;
        set => _carry.ClaimPress = value;
    }

    /// <summary>Reads the window's pointer and keys for this drawn frame; a second call in the same frame does nothing.</summary>
    public void Sample()
    {
        if (_sampledFrame == _frames) return;
        _sampledFrame = _frames;

        bool touching = GetTouchPointCount() > 0;
        bool down = IsMouseButtonDown(MouseButton.Left) || touching;
        int rawPresses = 0, rawReleases = 0;
        if (QuickClicks is { } watcher)
        {
            watcher.Take(out int p, out int r);
            if (IsWindowFocused() && IsCursorOnScreen()) (rawPresses, rawReleases) = (p, r);
        }
        _latch.Update(down, IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), rawPresses, rawReleases);

        _width = GetScreenWidth();
        _height = GetScreenHeight();
        Vec2 m = touching ? GetTouchPosition(0) : GetMousePosition();
        _pointer = new Vec2(m.X, _height - m.Y);

        for (int i = 0; i < KeyMap.Length; i++)
        {
            _down[i] = Raylib.IsKeyDown(KeyMap[i].Raylib);
            _pressed[i] = Raylib.IsKeyPressed(KeyMap[i].Raylib);
            _released[i] = Raylib.IsKeyReleased(KeyMap[i].Raylib);
        }
        // A key tapped within one frame is down and up again before it is sampled; the press queue keeps it.
        for (var queued = (KeyboardKey)GetKeyPressed(); queued != KeyboardKey.Null; queued = (KeyboardKey)GetKeyPressed())
        {
            int i = IndexOf(queued);
            if (i < 0) continue;
            _pressed[i] = true;
            if (!_down[i]) _released[i] = true;
        }

        _carry.Pointer(_latch.Pressed, _latch.Released, _latch.Held, _pointer, _width, _height);
        for (int i = 0; i < KeyMap.Length; i++) _carry.Key(i, _down[i], _pressed[i], _released[i]);
    }

    /// <summary>Marks the end of the window's drawn frame: the next <see cref="Sample"/> reads fresh input.</summary>
    public void EndFrame() => _frames++;

    /// <summary>One simulation frame's input: what the drawn frames since the last one saw.</summary>
    public void Poll(InputState state, long frame, float time)
    {
        Sample();
        _carry.Deliver(state);
    }

    /// <summary>The pointer this drawn frame (pixels, origin bottom left).</summary>
    public Vec2 PointerPosition => _pointer;

    public bool PointerPressed => _latch.Pressed;
    public bool PointerReleased => _latch.Released;

    /// <summary>The key is down this drawn frame (as of the last sample).</summary>
    public bool IsKeyDown(Key key) => Find(key) is int i && _down[i];

    /// <summary>The key went down this drawn frame (the window's own keys act once per press from this).</summary>
    public bool WasKeyPressed(Key key) => Find(key) is int i && _pressed[i];

    private static int? Find(Key key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Key == key) return i;
        return null;
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Raylib == key) return i;
        return -1;
    }

    public void Dispose() => QuickClicks?.Dispose();
}
