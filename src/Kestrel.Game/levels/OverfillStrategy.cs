namespace Modules.LevelSpawner;

/// <summary>What the catalogue serves once the level index passes the end of the authored list.</summary>
public enum OverfillStrategy
{
    Loop = 0,
    PureRandom = 1,
    Shuffled = 2,
}
