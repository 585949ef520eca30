using Kestrel.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// Input from the window: the left mouse button (or the first touch) as the primary pointer, in pixels with
/// the origin at the bottom left, the screen size, and the game's keys. Clicks quicker than a frame, which
/// the window library misses, come from <see cref="QuickClicks"/> when one is available; quick key taps
/// come from the window library's press queue.
/// </summary>
public sealed class WindowInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.F1, KeyboardKey.F1),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.M, KeyboardKey.M),
    ];

    private readonly PointerLatch _latch = new();
    private readonly bool[] _down = new bool[KeyMap.Length + 1];
    private readonly bool[] _pressed = new bool[KeyMap.Length + 1];

    internal X11ClickWatcher? QuickClicks { get; init; }

    public void Poll(InputState state, long frame, float time)
    {
        bool touching = GetTouchPointCount() > 0;
        bool down = IsMouseButtonDown(MouseButton.Left) || touching;
        int rawPresses = 0, rawReleases = 0;
        if (QuickClicks is { } watcher && IsWindowFocused() && IsCursorOnScreen()) watcher.Take(out rawPresses, out rawReleases);
        else QuickClicks?.Take(out _, out _);
        _latch.Update(down, IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), rawPresses, rawReleases);

        int height = GetScreenHeight();
        Vec2 p = touching ? GetTouchPosition(0) : GetMousePosition();
        state.PointerPressed = _latch.Pressed;
        state.PointerReleased = _latch.Released;
        state.PointerHeld = _latch.Held;
        state.PointerPosition = new Vec2(p.X, height - p.Y);
        state.ScreenWidth = GetScreenWidth();
        state.ScreenHeight = height;

        for (int i = 0; i < KeyMap.Length; i++)
        {
            int k = (int)KeyMap[i].Key;
            if ((uint)k >= (uint)_down.Length) continue;
            _down[k] = Raylib.IsKeyDown(KeyMap[i].Raylib);
            _pressed[k] = Raylib.IsKeyPressed(KeyMap[i].Raylib);
        }
        // A key tapped within one frame is down and up again before it is sampled; the press queue keeps it.
        for (var queued = (KeyboardKey)GetKeyPressed(); queued != KeyboardKey.Null; queued = (KeyboardKey)GetKeyPressed())
        {
            for (int i = 0; i < KeyMap.Length; i++)
                if (KeyMap[i].Raylib == queued) _pressed[(int)KeyMap[i].Key] = true;
        }
    }

    /// <summary>The key is down this frame (as of the last poll).</summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)_down.Length && _down[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    public void Dispose() => QuickClicks?.Dispose();
}
