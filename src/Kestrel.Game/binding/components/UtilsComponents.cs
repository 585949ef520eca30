using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Utils;

/// <summary>Seconds until the entity is destroyed.</summary>
public struct LiveTime
{
    public float RemainingTime;
}

/// <summary>Seconds until the entity is destroyed.</summary>
public struct DestroyTag
{
    public float DestroyTime;
}

/// <summary>
/// A humanoid body's physics skeleton. Copied by value into stuck-bullet records, so the lists are
/// shared between the copies.
/// </summary>
public struct CustomRagdollComponent
{
    public List<Collider>? Colliders;

    /// <summary>Kinematic while the body is animated.</summary>
    public List<RigidBody>? Rigidbodies;

    /// <summary>Enabled while the body is animated.</summary>
    public AnimationController? Animator;

    /// <summary>Catches bullets while the body is animated; may be null.</summary>
    public Collider? HitTrigger;

    /// <summary>Enabled state of <see cref="Colliders"/> while the body is animated.</summary>
    public bool DefaultColliderEnable;

    public List<Limb>? Limbs;
    public SceneNode? Center;
}

/// <summary>A dead body's fall as it is heard: the body at its centre, its vertical speed last frame, and whether it was under water.</summary>
public struct BodyFall
{
    public RigidBody? Body;
    public float LastVerticalSpeed;
    public bool UnderWater;
}
