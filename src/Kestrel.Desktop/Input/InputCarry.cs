using Kestrel.Platform.Input;

namespace Kestrel.Desktop;

/// <summary>
/// Carries the window's input from drawn frames to simulation frames, which need not match one to one.
/// Edges (pointer pressed or released, key pressed or released) wait until one simulation frame takes
/// them, however many drawn frames pass first, and no later frame sees them again; held states, the
/// pointer's position and the screen size are whatever was sampled last, for every frame.
/// </summary>
internal sealed class InputCarry
{
    private readonly Key[] _keys;
    private readonly bool[] _down;
    private readonly bool[] _pressed;
    private readonly bool[] _released;
    private bool _pointerPressed;
    private bool _pointerReleased;
    private bool _pointerHeld;
    private bool _withheld;
    private Vec2 _pointer;
    private int _width = PlayOptions.DefaultWidth, _height = PlayOptions.DefaultHeight;

    /// <param name="keys">The keys carried, in the slot order of <see cref="Key(int, bool, bool, bool)"/>.</param>
    public InputCarry(Key[] keys)
    {
        _keys = keys;
        _down = new bool[keys.Length];
        _pressed = new bool[keys.Length];
        _released = new bool[keys.Length];
    }

    /// <summary>
    /// Asked on each press, with where it is, before the game sees it; true keeps the whole gesture (press,
    /// hold, release) from the game, as when the press skips the window's slow motion.
    /// </summary>
    public Func<Vec2, bool>? ClaimPress { get; set; }

    /// <summary>A drawn frame's pointer: its edges join those not yet taken.</summary>
    public void Pointer(bool pressed, bool released, bool held, Vec2 position, int width, int height)
    {
        if (pressed && !_withheld && ClaimPress?.Invoke(position) == true) _withheld = true;
        if (_withheld)
        {
            // The claimed gesture ends with its release; the game never knew it began.
            if (released || !held) _withheld = false;
            pressed = released = held = false;
        }
        _pointerPressed |= pressed;
        _pointerReleased |= released;
        _pointerHeld = held;
        _pointer = position;
        _width = width;
        _height = height;
    }

    /// <summary>A drawn frame's state of the key in <paramref name="slot"/>.</summary>
    public void Key(int slot, bool down, bool pressed, bool released)
    {
        _down[slot] = down;
        _pressed[slot] |= pressed;
        _released[slot] |= released;
    }

    /// <summary>Hands the input to one simulation frame; the edges are then spent.</summary>
    public void Deliver(InputState state)
    {
        state.PointerPressed = _pointerPressed;
        state.PointerReleased = _pointerReleased;
        state.PointerHeld = _pointerHeld;
        state.PointerPosition = _pointer;
        state.ScreenWidth = _width;
        state.ScreenHeight = _height;
        for (int i = 0; i < _keys.Length; i++) state.SetKey(_keys[i], _down[i], _pressed[i], _released[i]);
        _pointerPressed = _pointerReleased = false;
        Array.Clear(_pressed);
        Array.Clear(_released);
    }
}
