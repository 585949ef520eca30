namespace Kestrel.Platform.Input;

/// <summary>Plays an <see cref="InputScript"/>; between events the pointer and keys keep their last state.</summary>
public sealed class ScriptedInput : IInputSource
{
    // Scripted times are compared with accumulated float time; a small slack keeps 1.0 from landing a frame late.
    private const float TimeSlack = 1e-4f;

    private readonly InputScript _script;
    private int _next;
    private bool _started;

    public ScriptedInput(InputScript script) => _script = script;

    /// <summary>Every event has been applied.</summary>
    public bool IsFinished => _next >= _script.Events.Count;

    public void Poll(InputState state, long frame, float time)
    {
        if (!_started)
        {
            _started = true;
            if (_script.ScreenWidth is { } w && _script.ScreenHeight is { } h) { state.ScreenWidth = w; state.ScreenHeight = h; }
        }
        var events = _script.Events;
        while (_next < events.Count)
        {
            var e = events[_next];
            bool due = e.Frame >= 0 ? frame >= e.Frame : time + TimeSlack >= e.Time;
            if (!due) break;
            Apply(state, e);
            _next++;
        }
    }

    private static void Apply(InputState state, in InputEvent e)
    {
        switch (e.Action)
        {
            case InputAction.Press: state.PointerDown(e.Position!.Value); break;
            case InputAction.Move: state.PointerMove(e.Position!.Value); break;
            case InputAction.Release: state.PointerUp(e.Position ?? state.PointerPosition); break;
            case InputAction.KeyDown: state.KeyDown(e.Key); break;
            case InputAction.KeyUp: state.KeyUp(e.Key); break;
        }
    }
}
