using Kestrel.Ecs;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.UPhysics;

/// <summary>The object's main physics body.</summary>
public struct RigidbodyComponent
{
    public RigidBody? Rigidbody;
}

/// <summary>One frame: the last contact reported on the entity's object before the run.</summary>
public struct Collidied
{
    /// <summary>The other collider, its object, its body and the contact point.</summary>
    public Collision Collision;

    /// <summary>The other object's entity; the null handle when it has none.</summary>
    public Entity Other;
}

/// <summary>One frame: the last trigger entry reported on the entity's object before the run.</summary>
public struct Triggered
{
    public Collider? Collider;

    /// <summary>The other collider's entity; the null handle when it has none.</summary>
    public Entity Other;
}
