namespace Modules.EventGroup;

// A game state is an entity with GameState, one state marker and, in the frame it is created, StateEnter.

/// <summary>Marks every game-state entity.</summary>
public struct GameState;

/// <summary>The state was entered this frame; removed at the end of the frame.</summary>
public struct StateEnter;

/// <summary>The level is loading or waiting for the tap to start.</summary>
public struct NextLevelState : IStateMarker;

/// <summary>The level is being played.</summary>
public struct GamePlayState : IStateMarker;

/// <summary>The level was won.</summary>
public struct RoundCompletedState : IStateMarker;

/// <summary>The level was lost.</summary>
public struct RoundFailedState : IStateMarker;

/// <summary>The player asked to retry; replaced by a new level state within its frame.</summary>
public struct RestartRoundState : IStateMarker;

/// <summary>Why the level was lost, in the player's words; the fail screen shows it. Cleared when play begins.</summary>
public struct RoundFailReason
{
    public string Text;
}
