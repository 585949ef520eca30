/*
 * Answers questions about the state of a round from which entities currently carry certain
 * components. The constructor fetches the filters from one world and keeps them; the properties
 * read those filters again at each access, so an answer holds only for the moment it is asked and
 * may change once systems have run. Nothing here adds, removes or writes a component.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.ViewHub;

namespace Kestrel.Desktop.Tools;

/// <summary>Read-only questions about one game world, asked through shared filters (nothing allocated per question).</summary>
internal sealed class WorldProbe
{
    private readonly Filter<NextLevelState> _nextLevel;
    private readonly Filter<GamePlayState> _playing;
    private readonly Filter<RoundCompletedState> _completed;
    private readonly Filter<RoundFailedState> _failed;
    /// <summary>
    /// An entity with KeyedLevelAsset matches this filter until it gains AssetSpawnedTag, and from
    /// then on matches the next one instead.
    /// </summary>
    private readonly Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag> _loading;
    private readonly Filter<KeyedLevelAsset, AssetSpawnedTag> _spawned;
    private readonly Filter<LevelSpawnedSignal> _spawnedSignal;
    private readonly Filter<Bullet, StageView>.Exclude<BulletStuck> _bullets;
    private readonly Filter<AimingTarget, Aiming> _aiming;
    private readonly Filter<AimingTarget, AimingExit> _exiting;
    private readonly Filter<AimingTarget, AimingEnter> _entering;
    private readonly Filter<BulletsInfo> _ammo;
    private readonly Filter<TargetDummy>.Exclude<HostageDummy> _enemies;
    private readonly Filter<TargetDummy, DestroyedDummyTag>.Exclude<HostageDummy> _deadEnemies;
    private readonly Filter<HostageDummy, DestroyedDummyTag> _deadHostages;

    public WorldProbe(World world)
    {
        World = world;
        _nextLevel = world.GetFilter<Filter<NextLevelState>>();
        _playing = world.GetFilter<Filter<GamePlayState>>();
        _completed = world.GetFilter<Filter<RoundCompletedState>>();
        _failed = world.GetFilter<Filter<RoundFailedState>>();
        _loading = world.GetFilter<Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag>>();
        _spawned = world.GetFilter<Filter<KeyedLevelAsset, AssetSpawnedTag>>();
        _spawnedSignal = world.GetFilter<Filter<LevelSpawnedSignal>>();
        _bullets = world.GetFilter<Filter<Bullet, StageView>.Exclude<BulletStuck>>();
        _aiming = world.GetFilter<Filter<AimingTarget, Aiming>>();
        _exiting = world.GetFilter<Filter<AimingTarget, AimingExit>>();
        _entering = world.GetFilter<Filter<AimingTarget, AimingEnter>>();
        _ammo = world.GetFilter<Filter<BulletsInfo>>();
        _enemies = world.GetFilter<Filter<TargetDummy>.Exclude<HostageDummy>>();
        _deadEnemies = world.GetFilter<Filter<TargetDummy, DestroyedDummyTag>.Exclude<HostageDummy>>();
        _deadHostages = world.GetFilter<Filter<HostageDummy, DestroyedDummyTag>>();
    }

    public World World { get; }

    public bool WaitingForLevel => !_nextLevel.IsEmpty();
    public bool Playing => !_playing.IsEmpty();
    public bool Loading => !_loading.IsEmpty();
    public bool LevelShown => !_spawned.IsEmpty();
    public bool LevelJustSpawned => !_spawnedSignal.IsEmpty();
    /// <summary>Bullets still flying; a bullet stuck in a body has done its work.</summary>
    public int BulletsInFlight => _bullets.GetEntitiesCount();
    public bool Aiming => !_aiming.IsEmpty();
    public bool AimBusy => !_exiting.IsEmpty() || !_entering.IsEmpty();
    /// <summary>
    /// BulletsInfo is deleted when the last bullet is fired, so an empty filter reads as 0. The
    /// emptiness test has to come first, because Get1(0) needs a matching entity at index 0.
    /// </summary>
    public int AmmoLeft => _ammo.IsEmpty() ? 0 : _ammo.Get1(0).BulletsAmmount;
    /// <summary>
    /// Dead enemies count too, since the filter does not exclude DestroyedDummyTag: with three
    /// enemies, one of them killed, this gives 3 and EnemiesKilled gives 1.
    /// </summary>
    public int Enemies => _enemies.GetEntitiesCount();
    public int EnemiesKilled => _deadEnemies.GetEntitiesCount();
    public int HostagesKilled => _deadHostages.GetEntitiesCount();

    /// <summary>
    /// Failure is tested first, so a world that holds both round states at once reports Lost; with
    /// neither it is Undecided.
    /// </summary>
    public RoundResult Result =>
        !_failed.IsEmpty() ? RoundResult.Lost : !_completed.IsEmpty() ? RoundResult.Won : RoundResult.Undecided;
}
