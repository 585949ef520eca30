using Kestrel.Ecs;
using Modules.Kestrel.UI;

namespace Modules.EventGroup;

/// <summary>Shows the gameplay screen when play begins.</summary>
public sealed class OnGamePlayStateEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<GamePlayState, StateEnter> _signal = null!;
    private World _world = null!;

    public void Run()
    {
        if (!_signal.IsEmpty()) ScreenRequest.Show(_world, MainScreens.Gameplay);
    }
}
