using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Modules.LevelSpawner;

/// <summary>Contributes the "LevelSpawner" group: loading levels by key and tearing the old one down.</summary>
public sealed class LevelSpawnerProvider : SceneBehaviour, ISystemsProvider
{
    public const string GroupName = "LevelSpawner";

    public LevelsCollection? _levels;
    public LevelLoadingView? _levelLoadingView;

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(mainSystems);
        var levels = _levels ?? throw new InvalidOperationException(
            $"{nameof(LevelSpawnerProvider)} on '{Node?.Path}' has no _levels: author a level list.");
        var engine = mainSystems.Resolve<Engine>() ?? Engine ?? throw new InvalidOperationException(
            $"{nameof(LevelSpawnerProvider)} on '{Node?.Path}' found no engine to load levels with.");

        var group = new SystemGroup(world, GroupName);
        levels.Init(engine.Prefs, engine.Random);
        // The spawned signal lives from one run of this group to the next, so every other system sees it once.
        group.OneFrame<LevelSpawnedSignal>();
        var view = _levelLoadingView is { IsAlive: true } v ? v : null;
        group.Add(new KeyedLevelSpawner(levels, view));
        group.OneFrame<SpawnLevelSignal>();
        group.Add(new SpawnedLevelCleanupSystem());
        return group;
    }
}
