using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.LevelSpawner;
using Modules.URenderer;
using Modules.Utils;
using Modules.ViewHub;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>Fires one bullet per full-aim release during gameplay and takes it from the level's ammunition.</summary>
public sealed class BulletSpawner : IRunSystem, IInitSystem
{
    /// <summary>Bullets built before play: more than are ever in flight or stuck at once.</summary>
    private const int PrewarmedBullets = 8;

    private Filter<AimingExit, ShootingTarget, StageView>.Exclude<Reloading> _filter = null!;
    private Filter<Reloading>.Exclude<AimingExit> _reloading = null!;
    private Filter<BulletsInfo> _bulletsInfo = null!;
    private Filter<GamePlayState> _gameplay = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private World _world = null!;
    private Engine _engine = null!;
    private IHaptics _haptics = null!;
    private readonly ShootingConfig _config;
    private readonly NodeTemplate projectile;
    private readonly IViewBinding _binding;

    public BulletSpawner(ShootingConfig config, IViewBinding? binding = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        projectile = config.Arrow ?? throw new ArgumentException("ShootingConfig.Arrow is not set: the bullet spawner needs a projectile template.", nameof(config));
        _binding = binding ?? new ViewBinding();
    }

    public void Init()
    {
        ShotRecords.Reserve(_world);
        PooledSpawns.Ready(_engine, _world, _binding, projectile, PrewarmedBullets);
    }

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) ReadyBullets();
        if (_gameplay.IsEmpty()) return;

        foreach (var i in _filter)
        {
            var exit = _filter.Get1(i);
            if (!exit.CanShoot) continue;
            // A shooter without its nodes was reported when it spawned; it does not fire.
            if (_filter.Get3(i).Node is not { } node || _filter.Get2(i).ShootPoint is not { } shootPoint) continue;
            Fire(_filter.GetEntity(i), node, shootPoint, exit);
        }

        foreach (var i in _reloading)
        {
            _reloading.GetEntity(i).Del<Reloading>();
        }
    }

    private void Fire(Entity shooter, SceneNode node, SceneNode shootPoint, AimingExit exit)
    {
        var bullet = _world.NewEntity();
        float heading = exit.LastAimValue * AimMath.DegreesPerAim + node.EulerAngles.Y;
        var direction = AimMath.HeadingToDirection(heading);
        var start = LineStart(shooter) ?? shootPoint.Position;
        start.Z = 0f;

        var instance = _engine.PoolOf(projectile).Rent(start, MathX.Euler(0f, heading, 0f));
        _binding.Spawn(instance, bullet, _world);
        shooter.Get<ShootAnimationTag>();

        ref var record = ref bullet.Get<Bullet>();
        record.Speed = _config.BulletSpeed * exit.LastAimForce;
        record.Direction = Vec3.Normalize(direction);
        record.RemainingRichochetes = _config.MaxRicochetes;
        record.GravityModifier = _config.BulletGravityModifier;
        record.Impulse = _config.BulletImpulse;
        bullet.Get<LiveTime>().RemainingTime = _config.BulletLiveTime;
        bullet.Get<LevelEntityTag>();

        shooter.Get<Reloading>();
        shooter.Get<DoShoot>();
        _haptics.Play(HapticKind.Light);

        foreach (var j in _bulletsInfo)
        {
            ref var info = ref _bulletsInfo.Get1(j);
            info.BulletsAmmount--;
            if (info.BulletsAmmount < 1) _bulletsInfo.GetEntity(j).Del<BulletsInfo>();
            _world.NewEntity().Get<UIUpdate>();
        }
    }

    // In the level's loading frame: a bullet ready for every round of the level's ammunition. Each may stay
    // stuck in a body and go with it when the level ends, so the pool is topped up for every level.
    private void ReadyBullets()
    {
        int rounds = 0;
        foreach (var j in _bulletsInfo) rounds += _bulletsInfo.Get1(j).BulletsAmmount;
        PooledSpawns.Ready(_engine, _world, _binding, projectile, Math.Max(rounds, PrewarmedBullets));
    }

    /// <summary>
    /// Where the aim line the player let go on begins, when one was drawn. The arm may still be swinging up
    /// and the spine starts to relax in the frame of the release, so the muzzle has moved since that line
    /// was drawn; the bullet must follow the line the player saw.
    /// </summary>
    private static Vec3? LineStart(Entity shooter)
    {
        if (!shooter.Has<LineRendererComponent>()) return null;
        return shooter.Get<LineRendererComponent>().LineRenderer is { PositionCount: > 0 } line ? line.GetPosition(0) : null;
    }
}
