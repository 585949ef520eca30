using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.URenderer;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Harness;

/// <summary>Read-only questions about one game world, asked through shared filters (nothing allocated per question).</summary>
internal sealed class WorldProbe
{
    private readonly Filter<NextLevelState> _nextLevel;
    private readonly Filter<GamePlayState> _playing;
    private readonly Filter<RoundCompletedState> _completed;
    private readonly Filter<RoundFailedState> _failed;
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
    private readonly Filter<GunnerDummy, StageView>.Exclude<DestroyedDummyTag> _gunners;
    private readonly Filter<Player, StageView> _player;
    private readonly Filter<Player, LineRendererComponent> _aimLine;
    private readonly Filter<Destructible> _destructibles;
    private readonly Filter<DynamicObject> _loose;
    private readonly Filter<Electricity> _electricity;
    private readonly Filter<Shark> _sharks;
    private readonly Engine _engine;

    public WorldProbe(World world, Engine engine)
    {
        World = world;
        _engine = engine;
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
        _gunners = world.GetFilter<Filter<GunnerDummy, StageView>.Exclude<DestroyedDummyTag>>();
        _player = world.GetFilter<Filter<Player, StageView>>();
        _aimLine = world.GetFilter<Filter<Player, LineRendererComponent>>();
        _destructibles = world.GetFilter<Filter<Destructible>>();
        _loose = world.GetFilter<Filter<DynamicObject>>();
        _electricity = world.GetFilter<Filter<Electricity>>();
        _sharks = world.GetFilter<Filter<Shark>>();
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
    /// <summary>The first point of the aim line the player sees, when one is drawn: where the bullet will leave.</summary>
    public Vec3? AimLineStart
    {
        get
        {
            foreach (var i in _aimLine)
                if (_aimLine.Get2(i).LineRenderer is { PositionCount: > 0 } line) return line.GetPosition(0);
            return null;
        }
    }

    public bool AimBusy => !_exiting.IsEmpty() || !_entering.IsEmpty();
    public int AmmoLeft => _ammo.IsEmpty() ? 0 : _ammo.Get1(0).BulletsAmmount;
    public int Enemies => _enemies.GetEntitiesCount();
    public int EnemiesKilled => _deadEnemies.GetEntitiesCount();
    public int HostagesKilled => _deadHostages.GetEntitiesCount();

    /// <summary>A living gunner would see the player if he aimed now: a player who has watched the cones waits.</summary>
    public bool GunnerSeesPlayer
    {
        get
        {
            if (_gunners.IsEmpty() || _player.IsEmpty()) return false;
            var target = GunnerSight.TargetPoint(in _player.Get2(0));
            int playerLayer = _engine.Layers.NameToLayer("Player");
            foreach (var g in _gunners)
            {
                var node = _gunners.Get2(g).Node;
                if (node is not null && GunnerSight.Sees(_engine.Physics, node, in _gunners.Get1(g), target, playerLayer)) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Nothing the shots set going is still under way: no bullet flies, the water is not electrified and no
    /// loose object is moving. A player waits for this before the next shot.
    /// </summary>
    public bool Calm
    {
        get
        {
            if (BulletsInFlight > 0 || !_electricity.IsEmpty()) return false;
            foreach (var i in _loose)
                if (_loose.Get1(i).Rigidbody is { IsAlive: true, IsKinematic: false } body && body.Velocity.LengthSquared() > MovingSpeed * MovingSpeed)
                    return false;
            return true;
        }
    }

    // Units per second below which a loose object counts as come to rest.
    private const float MovingSpeed = 0.3f;

    public int Sharks => _sharks.GetEntitiesCount();

    /// <summary>Intact destructibles that hold a collectable: each costs the rating its third star.</summary>
    public int CollectablesLeft
    {
        get
        {
            int left = 0;
            foreach (var d in _destructibles)
                if (_destructibles.Get1(d).Collectable) left++;
            return left;
        }
    }

    public RoundResult Result =>
        !_failed.IsEmpty() ? RoundResult.Lost : !_completed.IsEmpty() ? RoundResult.Won : RoundResult.Undecided;
}
