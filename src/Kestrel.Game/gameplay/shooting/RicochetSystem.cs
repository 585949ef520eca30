using Kestrel.Ecs;
using Modules.Kestrel.Environment;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Decides a struck bullet's own fate: consumed, bounced off scenery or a ricocheting object (leaving a
/// hole) while it has ricochets left, destroyed when it has none; other strikes are the struck entity's.
/// </summary>
public sealed class RicochetSystem : IRunSystem, IInitSystem
{
    // Built before play (holes bound once, see PooledSpawns): holes stay until the level goes, effects play out in a second.
    private const int PrewarmedHoles = 16;
    private const int PrewarmedEffects = 2;

    private World _world = null!;
    private Filter<Bullet, BulletCollided, StageView> _filter = null!;
    private Engine _engine = null!;
    private readonly ParticlesCollection? _particlesCollection;
    private readonly IViewBinding _binding;

    /// <param name="particlesCollection">Effect templates; without a bullet hole among them ricochets leave none.</param>
    public RicochetSystem(ParticlesCollection? particlesCollection = null, IViewBinding? binding = null)
    {
        _particlesCollection = particlesCollection;
        _binding = binding ?? new ViewBinding();
    }

    public void Init()
    {
        if (_particlesCollection is not { } effects) return;
        if (effects.BulletHole is { } hole) PooledSpawns.Ready(_engine, _world, _binding, hole, PrewarmedHoles);
        Prewarm(effects.BombExplosion, PrewarmedEffects);
        Prewarm(effects.CoinPickUp, PrewarmedEffects);
        Prewarm(effects.Destructable, PrewarmedEffects);
        Prewarm(effects.Collectible, PrewarmedEffects);
        Prewarm(effects.DummyDeath, PrewarmedEffects);
        Prewarm(effects.HostageDeath, PrewarmedEffects);
        Prewarm(effects.PlayerDeath, PrewarmedEffects);
        Prewarm(effects.Splash, PrewarmedEffects);
    }

    private void Prewarm(NodeTemplate? template, int count)
    {
        if (template is not null) _engine.PoolOf(template).Prewarm(count);
    }

    public void Run()
    {
        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            ref var collided = ref _filter.Get2(i);
            var other = collided.Other;
            bool struckEntity = !other.IsNull();

            if (struckEntity && other.Has<ConsumeBullet>())
            {
                entity.Destroy();
                continue;
            }

            if (struckEntity && !other.Has<AbleToRicocheted>()) continue;

            ref var bullet = ref _filter.Get1(i);
            if (bullet.RemainingRichochetes <= 0)
            {
                entity.Destroy();
                continue;
            }

            bullet.RichocheteParticles?.Play();
            var r = MathX.Reflect(bullet.Direction, collided.HitNormal);
            // Depth is dropped and not renormalised: a depth-tilted surface also slows the bullet.
            bullet.Direction = new Vec3(r.X, r.Y, 0f);
            bullet.RemainingRichochetes--;

            var hitPoint = collided.HitPoint;
            var hitNormal = collided.HitNormal;
            if (_filter.Get3(i).Node is { } node)
            {
                node.Rotation = MathX.Euler(0f, MathF.Atan2(r.X, 0f) * MathX.Rad2Deg, 0f);
                node.Position = hitPoint;
            }

            if (_particlesCollection?.BulletHole is { } hole) SpawnHole(hole, hitPoint, hitNormal);
        }
    }

    private void SpawnHole(NodeTemplate template, Vec3 point, Vec3 normal)
    {
        var hole = _world.NewEntity();
        var instance = _engine.PoolOf(template).Rent(point, MathX.LookRotation(-normal, MathX.Up));
        _binding.Spawn(instance, hole, _world);
        hole.Get<LevelEntityTag>();
    }
}
