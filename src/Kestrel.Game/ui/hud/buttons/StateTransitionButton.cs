using Modules.EventGroup;
using Modules.LevelSpawner;
using UICoreECS;

namespace Modules.Kestrel.UI.StageComponents;

/// <summary>A button that enters the authored game state.</summary>
public sealed class StateTransitionButton : WordEventButton
{
    public States _state;

    /// <summary>
    /// Moves the stored progress on by one level before entering the state: the fail screen's skip, which
    /// passes a level without the reward a win pays.
    /// </summary>
    public bool _skipLevel;

    public override void Do()
    {
        if (_world is not { } world) return;
        if (_skipLevel) SkipLevel();
        switch (_state)
        {
            case States.NextLevelState: StateFactory.CreateState<NextLevelState>(world); break;
            case States.GamePlayState: StateFactory.CreateState<GamePlayState>(world); break;
            case States.RoundCompletedState: StateFactory.CreateState<RoundCompletedState>(world); break;
            case States.RoundFailedState: StateFactory.CreateState<RoundFailedState>(world); break;
            case States.RestartRoundState: StateFactory.CreateState<RestartRoundState>(world); break;
        }
    }

    private void SkipLevel()
    {
        ProgressionInfo.CurrentLevel++;
        if (Engine?.Prefs is { } prefs) ProgressionInfo.Save(prefs);
    }
}
