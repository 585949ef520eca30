using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.Kestrel.Environment;
using Modules.LevelSpawner;
using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Decides a struck bullet's own fate: consumed, bounced off scenery or a ricocheting object (leaving a
/// hole) while it has ricochets left, destroyed when it has none; other strikes are the struck entity's.
/// </summary>
public sealed class RicochetSystem : IRunSystem
{
    private World _world = null!;
    private Filter<Bullet, BulletCollided, StageView> _filter = null!;
    private Engine _engine = null!;
    private readonly NodeTemplate? _bulletHole;
    private readonly IViewBinding _binding;

    /// <param name="bulletHole">The effect collection's bullet-hole template; null leaves no holes.</param>
    public RicochetSystem(NodeTemplate? bulletHole = null, IViewBinding? binding = null)
    {
        _bulletHole = bulletHole;
        _binding = binding ?? new ViewBinding();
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
            if ((_filter.Get3(i).Transform ?? _filter.Get3(i).Object) is { } node)
            {
                node.Rotation = MathX.Euler(0f, MathF.Atan2(r.X, 0f) * 57.29578f, 0f);
                node.Position = hitPoint;
            }

            if (_bulletHole is not null) SpawnHole(hitPoint, hitNormal);
        }
    }

    private void SpawnHole(Vec3 point, Vec3 normal)
    {
        var hole = _world.NewEntity();
        var instance = _engine.Instantiate(_bulletHole!, point, MathX.LookRotation(-normal, Vec3.UnitY));
        _binding.Spawn(instance, hole, _world);
        hole.Get<LevelEntityTag>();
    }
}
