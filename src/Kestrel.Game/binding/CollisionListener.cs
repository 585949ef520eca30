using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.UPhysics;

/// <summary>Reports contacts on its object as <see cref="Collidied"/> on the entity; the last one before a run wins.</summary>
public sealed class CollisionListener : ViewComponent, IReusableBehaviour
{
    public Entity Entity;

    public void ResetForReuse(SceneBehaviour? prototype) => Entity = default;

    public override void EntityInit(Entity entity, World world, bool parentOnScene) => Entity = entity;

    protected override void OnContactBegin(in Collision collision)
    {
        if (!Entity.IsAlive()) return;
        ref var c = ref Entity.Get<Collidied>();
        c.Collision = collision;
        c.Other = EntityRef.Find(collision.Node);
    }
}
