using Kestrel.Ecs;
using Modules.Utils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Shooting;

/// <summary>Who fired a bullet.</summary>
public enum BulletSource
{
    Player = 0,
    Enemy = 1,
}

/// <summary>On the player: the aiming rig.</summary>
public struct AimingTarget
{
    /// <summary>The rig, moved out while aiming.</summary>
    public SceneNode? AimingRoot;

    /// <summary>The spine node bent toward the aim.</summary>
    public SceneNode? AimingSpineRoot;

    /// <summary>World-axis offset of the fully moved-out rig.</summary>
    public Vec3 AimOffset;

    public bool Disable;
}

/// <summary>Where bullets leave the shooter.</summary>
public struct ShootingTarget
{
    public SceneNode? ShootPoint;
}

/// <summary>While the player aims.</summary>
public struct Aiming
{
    /// <summary>Signed fraction of a full turn: 0 up, ±0.25 level, ±0.5 down.</summary>
    public float AimPosition;

    /// <summary>Shot strength, 0.05 to 1.</summary>
    public float force;
}

/// <summary>The hold began and the aiming rig is moving out.</summary>
public struct AimingEnter;

/// <summary>While the rig moves back after a release.</summary>
public struct AimingExit
{
    public float LastAimValue;
    public float LastAimForce;

    /// <summary>The release ended a full aim and fires.</summary>
    public bool CanShoot;

    /// <summary>World position of the shoot point at release.</summary>
    public Vec3 LastAimPoint;
}

/// <summary>Progress of the rig's move, 0 at rest to 1 fully out.</summary>
public struct AimTransition
{
    public float Duration;
}

/// <summary>One frame: aiming began.</summary>
public struct DoAimEnter;

/// <summary>One frame: aiming ended.</summary>
public struct DoAimExit;

/// <summary>This release has fired; no further shot until the rig has returned.</summary>
public struct Reloading;

/// <summary>One frame: a bullet was fired.</summary>
public struct DoShoot;

public struct Bullet
{
    /// <summary>World units per second.</summary>
    public float Speed;

    /// <summary>Downward acceleration, world units per second squared.</summary>
    public float GravityModifier;

    /// <summary>Unit direction of flight.</summary>
    public Vec3 Direction;

    public int RemainingRichochetes;

    /// <summary>The bullet's nose, origin of its look-ahead ray.</summary>
    public SceneNode? ForwardPoint;

    public ParticleEmitter? RichocheteParticles;
    public ParticleEmitter? BloodParticles;
    public ParticleEmitter? BlackParticles;
    public BulletSource Source;

    /// <summary>Push handed to what it strikes.</summary>
    public float Impulse;
}

/// <summary>One frame, on the bullet: what it struck.</summary>
public struct BulletCollided
{
    public Vec3 HitPoint;
    public Vec3 HitNormal;

    /// <summary>The entity struck; the null handle for plain scenery.</summary>
    public Entity Other;
}

/// <summary>One frame, on the struck entity; two strikes in one frame share it and the last wins.</summary>
public struct BulletHit
{
    public Entity Bullet;
    public Vec3 HitPoint;

    /// <summary>The bullet's direction at the strike.</summary>
    public Vec3 HitDirection;

    public float Impulse;
    public Collider? OtherCollider;
    public Bullet BulletComponent;
}

/// <summary>Request to stick the bullet, deleted when carried out.</summary>
public struct BulletStuckTag
{
    /// <summary>The collider that will hold the bullet.</summary>
    public Collider? Other;

    public CustomRagdollComponent RagdollComponent;
    public bool HasRagdoll;
}

/// <summary>On a stuck bullet; its presence stops flight, look-ahead and spin.</summary>
public struct BulletStuck
{
    /// <summary>Seconds of push left; 0.2 when the bullet sticks.</summary>
    public float timer;

    public RigidBody? ParentRigidbody;
    public Collider? ParentCollider;

    /// <summary>Flight direction when it stuck.</summary>
    public Vec3 Direction;

    public CustomRagdollComponent RagdollComponent;

    /// <summary>The limb has been torn off.</summary>
    public bool tearedOff;

    public bool HasRagdoll;
}
