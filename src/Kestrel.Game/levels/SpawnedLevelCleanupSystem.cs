using Kestrel.Ecs;
using Kestrel.Platform.Content;

namespace Modules.LevelSpawner;

/// <summary>Once a new level has spawned, destroys the marked entities of the old one and frees its asset.</summary>
public sealed class SpawnedLevelCleanupSystem : IRunSystem
{
    /// <summary>Time slice of the collection after an unload: 0.1 s.</summary>
    public const long CollectSliceNanoseconds = 100_000_000;

    // Set by the group's injection.
    private Filter<LevelSpawnedSignal> _signal = null!;
    private Filter<LevelEntityTag, CleanEntityTag> _prevEntities = null!;
    private Filter<KeyedLevelAsset, CleanEntityTag> _prevLevel = null!;
    private AssetStore _assets = null!;

    public void Run()
    {
        if (_signal.IsEmpty()) return;
        // Destroying the entities resets their StageView, which destroys the old level's objects.
        foreach (var i in _prevEntities) _prevEntities.GetEntity(i).Destroy();
        foreach (var i in _prevLevel)
        {
            _prevLevel.Get1(i).Handle?.Release();
            _prevLevel.GetEntity(i).Destroy();
        }
        _assets.UnloadUnused();
        _assets.CollectIncremental(CollectSliceNanoseconds);
    }
}
