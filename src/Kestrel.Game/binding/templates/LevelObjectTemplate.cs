using Kestrel.Ecs;
using Modules.Kestrel.Environment;
using Modules.UPhysics;
using Modules.ViewHub;

namespace Modules.Kestrel;

/// <summary>Static level geometry whose contacts reach its entity.</summary>
public sealed class LevelObjectTemplate : ViewElement
{
    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        entity.Get<LevelObject>();
        // Initialised with the entity by the spawn step that follows.
        // A pooled object has its listener from its last life.
        if (Node.GetComponent<CollisionListener>() is null) (_components ??= []).Add(Node.AddComponent<CollisionListener>());
    }
}
