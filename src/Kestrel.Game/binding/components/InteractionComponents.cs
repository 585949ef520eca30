using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Interactions;

public struct Bomb
{
    /// <summary>Blast radius, world units.</summary>
    public float Radius;

    /// <summary>Push given to loose objects in the radius.</summary>
    public float Force;

    /// <summary>Only bullets detonate it; contacts never do.</summary>
    public bool ImmuneToCollision;
}

public struct Destructible
{
    /// <summary>A bullet that breaks it is destroyed.</summary>
    public bool IsConsumeBullet;

    /// <summary>Collider of an inner object released on breaking; may be null.</summary>
    public Collider? InnerObjectCollider;

    public RigidBody? InnerObjectRbody;

    /// <summary>Contacts from objects on the layers of <see cref="DestructByCollisionMask"/> break it.</summary>
    public bool DestructByCollision;

    /// <summary>Set of layer indices (bit n = layer n).</summary>
    public LayerMask DestructByCollisionMask;

    /// <summary>Holds a collectable: contacts and blasts cannot break it, and it counts against the stars while intact.</summary>
    public bool Collectable;
}

/// <summary>A blast has broken this destructible.</summary>
public struct KillDestructible;

/// <summary>Signal entity, one frame: a destructible holding a collectable broke.</summary>
public struct CollectableItemDestroyedTag;

/// <summary>A loose object.</summary>
public struct DynamicObject
{
    public RigidBody? Rigidbody;
}

/// <summary>A contact with this entity detonates bombs and can crush the princess.</summary>
public struct CanKillByCollide;

public struct Coin
{
    public int CoinsAmmount;
}

/// <summary>One frame, on a coin collected this frame, so that it is collected once.</summary>
public struct CoinsUIAmmountSignal;

public struct InteractableButton
{
    /// <summary>Body released when the button is shot.</summary>
    public RigidBody? RigidbodyForEnable;

    /// <summary>May be null.</summary>
    public AnimationController? Animator;
}

public struct Door
{
    public AnimationController? Animator;

    /// <summary>Point the door opens toward.</summary>
    public SceneNode? OpenPoint;
}
