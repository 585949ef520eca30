namespace Modules.LevelSpawner;

/// <summary>What the player chose on the loading view after a level failed to load.</summary>
public enum LevelLoadingViewChoice
{
    None,

    /// <summary>Load the same level again.</summary>
    Retry,

    /// <summary>Go on to the next level of the list.</summary>
    Skip,
}
