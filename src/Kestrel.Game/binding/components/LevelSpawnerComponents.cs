using Kestrel.Platform.Content;

namespace Modules.LevelSpawner;

/// <summary>Signal entity: load the level with this 0-based index.</summary>
public struct SpawnLevelSignal
{
    public int LevelID;
}

/// <summary>One frame, on the level-load entity: the requested level's objects exist.</summary>
public struct LevelSpawnedSignal;

/// <summary>On the level-load entity: the load in progress.</summary>
public struct KeyedLevelAsset
{
    /// <summary>The asset loader's handle of the level's root template load.</summary>
    public AssetHandle? Handle;

    /// <summary>Frame time when the load started.</summary>
    public float StartTime;

    /// <summary>The asset address being loaded.</summary>
    public string? TargetAddres;
}

/// <summary>The level-load entity's asset has been instantiated.</summary>
public struct AssetSpawnedTag;

/// <summary>The entity belongs to the current level and is destroyed with it.</summary>
public struct LevelEntityTag;

/// <summary>The entity belongs to a level that is being replaced.</summary>
public struct CleanEntityTag;
