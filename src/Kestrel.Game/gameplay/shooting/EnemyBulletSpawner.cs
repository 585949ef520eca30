/*
 * Carries a gunner through three components: DoEnemyDelayedShot runs out and becomes DoEnemyShoot,
 * firing replaces that with EnemyReloading, and the end of the reload removes it. Run handles
 * these in reverse order, firing first and delays last, so a delay that ends in one run leads to a
 * bullet in a later one. Both timers count down by the same frame time.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>Counts a gunner's delayed shot down, fires it level toward the player, and reloads.</summary>
public sealed class EnemyBulletSpawner : IRunSystem
{
    private const float ReloadTime = 1.5f;

    private Filter<DoEnemyShoot, ShootingTarget, StageView, GunnerDummy>.Exclude<EnemyReloading> _filter = null!;
    private Filter<GunnerDummy, EnemyReloading> _reloading = null!;
    private Filter<GunnerDummy, DoEnemyDelayedShot> _delayedShot = null!;
    private Filter<Player, StageView> _player = null!;
    private Filter<GamePlayState> _gameplay = null!;
    private World _world = null!;
    private TimeService _t = null!;
    private Engine _engine = null!;
    private readonly ShootingConfig _config;
    private readonly NodeTemplate _projectile;
    private readonly IViewBinding _binding;

    public EnemyBulletSpawner(ShootingConfig config, IViewBinding? binding = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        // Checked here so that Fire can rent from the projectile's pool without testing for a
        // missing template.
        _projectile = config.Arrow ?? throw new ArgumentException("ShootingConfig.Arrow is not set: gunners need a projectile template.", nameof(config));
        _binding = binding ?? new ViewBinding();
    }

    public void Run()
    {
        // Without a gameplay state neither timer moves, so delays and reloads resume where they
        // stopped.
        if (_gameplay.IsEmpty()) return;

        foreach (var g in _filter)
        {
            var gunner = _filter.GetEntity(g);
            var node = _filter.Get3(g).Node;
            var muzzle = _filter.Get2(g).ShootPoint;
            // DoEnemyShoot stays on the gunner here, so the shot is tried again on the next run.
            if (node is null || muzzle is null) continue;
            foreach (var q in _player)
            {
                Fire(node, muzzle, GunnerSight.TargetPoint(in _player.Get2(q)));
                gunner.Get<EnemyReloading>().ReloadTimer = ReloadTime;
                gunner.Del<DoEnemyShoot>();
            }
        }

        float dt = _t.DeltaTime;
        foreach (var g in _reloading)
        {
            ref var reloading = ref _reloading.Get2(g);
            reloading.ReloadTimer -= dt;
            if (reloading.ReloadTimer <= 0f) _reloading.GetEntity(g).Del<EnemyReloading>();
        }

        foreach (var g in _delayedShot)
        {
            ref var delayed = ref _delayedShot.Get2(g);
            delayed.Delay -= dt;
            if (delayed.Delay > 0f) continue;
            var gunner = _delayedShot.GetEntity(g);
            gunner.Del<DoEnemyDelayedShot>();
            gunner.Get<DoEnemyShoot>();
        }
    }

    private void Fire(SceneNode gunnerNode, SceneNode muzzle, Vec3 target)
    {
        var bullet = _world.NewEntity();
        var start = muzzle.Position;
        // With the target right at the muzzle there is no direction to normalise, so the gunner's
        // forward is used.
        var n = AimMath.NormalizedOr(target - start, gunnerNode.Forward);
        float yaw = MathX.Angle(gunnerNode.Position, target) * 365f + gunnerNode.EulerAngles.Y;
        var instance = _engine.PoolOf(_projectile).Rent(start, MathX.Euler(0f, yaw, 0f));
        _binding.Spawn(instance, bullet, _world);

        ref var record = ref bullet.Get<Bullet>();
        // Level flight: the height difference is dropped and the rest is not renormalised.
        record.Direction = new Vec3(n.X, 0f, n.Z);
        record.Speed = _config.BulletSpeed;
        // With no ricochets left, RicochetSystem destroys the bullet on its first strike against
        // scenery or a ricocheting object.
        record.RemainingRichochetes = 0;
        record.Source = BulletSource.Enemy;
        // Lifetime grows with the distance from the gunner's node, not from the muzzle: a target 6
        // units away gives 3 s.
        bullet.Get<LiveTime>().RemainingTime = 0.5f * Vec3.Distance(gunnerNode.Position, target);
        bullet.Get<LevelEntityTag>();
    }
}
