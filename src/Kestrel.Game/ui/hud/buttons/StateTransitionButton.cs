using Modules.EventGroup;
using UICoreECS;

namespace Modules.Kestrel.UI.StageComponents;

/// <summary>A button that enters the authored game state.</summary>
public sealed class StateTransitionButton : WordEventButton
{
    public States _state;

    public override void Do()
    {
        if (_world is not { } world) return;
        switch (_state)
        {
            case States.NextLevelState: StateFactory.CreateState<NextLevelState>(world); break;
            case States.GamePlayState: StateFactory.CreateState<GamePlayState>(world); break;
            case States.RoundCompletedState: StateFactory.CreateState<RoundCompletedState>(world); break;
            case States.RoundFailedState: StateFactory.CreateState<RoundFailedState>(world); break;
            case States.RestartRoundState: StateFactory.CreateState<RestartRoundState>(world); break;
        }
    }
}
