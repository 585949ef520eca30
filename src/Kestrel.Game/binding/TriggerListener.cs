using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Physics;

namespace Modules.UPhysics;

/// <summary>Reports trigger entries on its object as <see cref="Triggered"/> on the entity.</summary>
public sealed class TriggerListener : ViewComponent
{
    public Entity Entity;

    public override void EntityInit(Entity entity, World world, bool parentOnScene) => Entity = entity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Entity.IsAlive()) return;
        ref var t = ref Entity.Get<Triggered>();
        t.Collider = other;
        t.Other = EntityRef.Find(other?.Node);
    }
}
