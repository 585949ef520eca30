namespace Modules.EventGroup;

/// <summary>The game states by number, as authored on state buttons.</summary>
public enum States
{
    NextLevelState = 0,
    GamePlayState = 1,
    RoundCompletedState = 2,
    RoundFailedState = 3,
    RestartRoundState = 4,
}
