namespace Modules.Kestrel.UI.Shell;

/// <summary>How the level map shows one level.</summary>
public enum LevelCellState
{
    /// <summary>Behind the player: shows its best stars and can be played again.</summary>
    Done = 0,

    /// <summary>The newest level reached, highlighted; the one a tap on the start screen plays.</summary>
    Next = 1,

    /// <summary>Not reached yet: shows a lock and ignores taps.</summary>
    Locked = 2,
}
