using Kestrel.Ecs;
using Modules.Kestrel.UI;

namespace Modules.EventGroup;

/// <summary>Shows the gameplay screen when play begins and forgets the last round's fail reason.</summary>
public sealed class OnGamePlayStateEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<GamePlayState, StateEnter> _signal = null!;
    private Filter<RoundFailReason> _reasons = null!;
    private World _world = null!;

    public void Run()
    {
        if (_signal.IsEmpty()) return;
        RoundFailReasons.Clear(_reasons);
        ScreenRequest.Show(_world, MainScreens.Gameplay);
    }
}
