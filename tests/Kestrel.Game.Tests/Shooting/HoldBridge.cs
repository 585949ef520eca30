using Kestrel.Ecs;
using Modules.UserInput;
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>Keeps an entity with <see cref="OnScreenHold"/> while the pointer is held, as the input bridge does.</summary>
internal sealed class HoldBridge : IRunSystem
{
    private World _world = null!;
    private InputState _input = null!;
    private Entity _hold;

    public void Run()
    {
        if (_input.PointerHeld)
        {
            if (!_hold.IsAlive()) _hold = _world.NewEntity();
            _hold.Get<OnScreenHold>();
        }
        else if (_hold.IsAlive())
        {
            _hold.Destroy();
        }
    }
}
