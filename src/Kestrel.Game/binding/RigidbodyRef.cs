/*
 * Copies the authored body reference, null included, into the entity's RigidbodyComponent when the
 * view element initialises its components.
 */
using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Physics;

namespace Modules.UPhysics;

/// <summary>Hands the object's body to the entity.</summary>
public sealed class RigidbodyRef : ViewComponent
{
    public RigidBody? _rb;

    public override void EntityInit(Entity entity, World world, bool parentOnScene) =>
        entity.Get<RigidbodyComponent>().Rigidbody = _rb;
}
