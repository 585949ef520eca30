namespace Kestrel.Platform.Input;

/// <summary>
/// Per-frame input: the primary pointer (mouse left button or first touch) in pixels with the origin at the
/// bottom left, and keys. Each frame the engine calls <see cref="BeginFrame"/> and then lets its
/// <see cref="IInputSource"/> report what happened with <see cref="PointerDown"/>, <see cref="PointerMove"/>,
/// <see cref="PointerUp"/>, <see cref="KeyDown"/> and <see cref="KeyUp"/> (or set the state outright).
/// A press and a release within one frame count as both: pressed and released are set, held is not.
/// </summary>
public sealed class InputState
{
    /// <summary>Every key but <see cref="Key.None"/>.</summary>
    internal static readonly Key[] AllKeys = Array.FindAll(Enum.GetValues<Key>(), k => k != Key.None);

    private static readonly int KeySlots = MaxKey() + 1;

    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _pressed = new bool[KeySlots];
    private readonly bool[] _released = new bool[KeySlots];

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>The pointer is down at the end of this frame's input.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Pixels, origin bottom left.</summary>
    public Vec2 PointerPosition { get; set; }

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>0-based number of the frame this input belongs to.</summary>
    public long Frame { get; private set; }

    /// <summary>Real seconds since start, as of this frame.</summary>
    public float Time { get; private set; }

    /// <summary>Real seconds of this frame (what a recorder stores and a replay gives back).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Starts a frame: clears the pressed and released flags; held pointer, position and held keys stay.</summary>
    public void BeginFrame(long frame, float time, float deltaTime)
    {
        Frame = frame;
        Time = time;
        DeltaTime = deltaTime;
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    public void PointerDown(Vec2 position)
    {
        PointerPosition = position;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressed = true;
    }

    public void PointerMove(Vec2 position) => PointerPosition = position;

    public void PointerUp(Vec2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleased = true;
    }

    public void KeyDown(Key key)
    {
        int i = Slot(key);
        if (_down[i]) return;
        _down[i] = true;
        _pressed[i] = true;
    }

    public void KeyUp(Key key)
    {
        int i = Slot(key);
        if (!_down[i]) return;
        _down[i] = false;
        _released[i] = true;
    }

    /// <summary>Sets one key's state outright (used by replays).</summary>
    public void SetKey(Key key, bool down, bool pressedThisFrame, bool releasedThisFrame)
    {
        int i = Slot(key);
        _down[i] = down;
        _pressed[i] = pressedThisFrame;
        _released[i] = releasedThisFrame;
    }

    public bool IsKeyDown(Key key) => _down[Slot(key)];
    public bool WasKeyPressed(Key key) => _pressed[Slot(key)];
    public bool WasKeyReleased(Key key) => _released[Slot(key)];

    /// <summary>Every key that is down, was pressed or was released this frame, in enum order.</summary>
    public void GetActiveKeys(List<Key> results)
    {
        for (int i = 1; i < KeySlots; i++)
            if (_down[i] || _pressed[i] || _released[i]) results.Add((Key)i);
    }

    private static int Slot(Key key)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeySlots) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        return i;
    }

    private static int MaxKey()
    {
        int max = 0;
        foreach (Key k in Enum.GetValues<Key>()) max = Math.Max(max, (int)k);
        return max;
    }
}
