using Kestrel.Ecs;
using Modules.Kestrel.UI;

namespace Modules.EventGroup;

/// <summary>Shows the fail screen when a level is lost.</summary>
public sealed class OnRoundFailedEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<RoundFailedState, StateEnter> _signal = null!;
    private World _world = null!;

    public void Run()
    {
        if (!_signal.IsEmpty()) ScreenRequest.Show(_world, MainScreens.Fail);
    }
}
