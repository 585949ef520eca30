using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

/// <summary>Crates, glass and the like.</summary>
public sealed class DestructableTemplate : ViewElement
{
    public bool _IsConsumeBullet = true;
    public Collider? innerObjectCollider;
    public RigidBody? innerObjectRbody;
    public bool DestructByCollision;
    public LayerMask DestructByCollisionMask;
    public bool Collectable;
    public bool CanKillByCollide;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var d = ref entity.Get<Destructible>();
        d.IsConsumeBullet = _IsConsumeBullet;
        d.InnerObjectCollider = innerObjectCollider;
        d.InnerObjectRbody = innerObjectRbody;
        d.DestructByCollision = DestructByCollision;
        d.DestructByCollisionMask = DestructByCollisionMask;
        d.Collectable = Collectable;
        if (CanKillByCollide) entity.Get<Interactions.CanKillByCollide>();
    }
}
