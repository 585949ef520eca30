using Kestrel.Ecs;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>A projectile; speed, direction and the rest are set by the spawner.</summary>
public sealed class BulletTemplate : ViewElement
{
    public SceneNode? ForwardPoint;
    public ParticleEmitter? RichocheteParticles;
    public ParticleEmitter? BloodParticles;
    public ParticleEmitter? BlackParticles;

    /// <summary>Optional part that spins in flight.</summary>
    public SceneNode? TransformForRotate;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var bullet = ref entity.Get<Bullet>();
        bullet.ForwardPoint = ForwardPoint;
        bullet.RichocheteParticles = RichocheteParticles;
        bullet.BloodParticles = BloodParticles;
        bullet.BlackParticles = BlackParticles;
        if (TransformForRotate is not null) entity.Get<RotateThis>().TransformForRotate = TransformForRotate;
    }
}
