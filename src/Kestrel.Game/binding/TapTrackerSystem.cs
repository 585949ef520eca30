using Kestrel.Ecs;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Modules.UserInput;

/// <summary>Turns the primary pointer into tap-down, tap-up and hold signal entities for the game.</summary>
public sealed class TapTrackerSystem : IRunSystem
{
    private Filter<OnScreenTapUp> _up = null!;
    private Filter<OnScreenTapDown> _down = null!;
    private Filter<OnScreenHold> _filter = null!;
    private World _ecsWorld = null!;
    private InputState _input = null!;
    // The UI module lives on the engine and is made on first use; a world without an engine has no UI to consume presses.
    private Engine? _engine = null;

    public void Run()
    {
        foreach (var i in _up) _up.GetEntity(i).Del<OnScreenTapUp>();

        // A press that landed on the UI, with its hold and release, belongs to the UI.
        bool consumed = _engine is not null && _engine.UI.PressConsumedByUi;
        bool released = !consumed && _input.PointerReleased;
        bool pressed = !consumed && _input.PointerPressed;
        bool held = !consumed && _input.PointerHeld;

        if (released && _up.IsEmpty()) _ecsWorld.NewEntity().Get<OnScreenTapUp>();
        else foreach (var i in _up) _up.GetEntity(i).Del<OnScreenTapUp>();

        if (pressed && _down.IsEmpty()) _ecsWorld.NewEntity().Get<OnScreenTapDown>();
        else foreach (var i in _down) _down.GetEntity(i).Del<OnScreenTapDown>();

        if (held)
        {
            if (!_filter.IsEmpty()) return;
            _ecsWorld.NewEntity().Get<OnScreenHold>();
        }
        else
        {
            foreach (var i in _filter) _filter.GetEntity(i).Destroy();
        }
    }
}
