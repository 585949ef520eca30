using Kestrel.Ecs;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Modules.Utils;

/// <summary>Operations on the engine objects that a ragdoll record names.</summary>
public static class CustomRagdollOperations
{
    public const string NullColliderError = "Try hit null collider";

    private static readonly Vec3 TearOriginOffset = new(0f, 0f, 4f);

    /// <summary>True: limp ragdoll (solid colliders, dynamic bodies, no animation). False: animated.</summary>
    public static void SetMode(this in CustomRagdollComponent ragdoll, bool enabled)
    {
        if (ragdoll.Colliders is { } colliders)
        {
            foreach (var c in colliders)
            {
                if (c is null) continue;
                if (enabled)
                {
                    c.Enabled = true;
                    c.IsTrigger = false;
                }
                else
                {
                    c.Enabled = ragdoll.DefaultColliderEnable;
                }
            }
        }
        if (ragdoll.Rigidbodies is { } bodies)
        {
            foreach (var b in bodies)
                if (b is not null) b.IsKinematic = !enabled;
        }
        if (ragdoll.Animator is not null) ragdoll.Animator.Enabled = !enabled;
        if (ragdoll.HitTrigger is not null) ragdoll.HitTrigger.Enabled = !enabled;
    }

    /// <summary>Returns the hit collider; <paramref name="isHead"/> tells whether it is a head limb's own collider.</summary>
    public static Collider? RagdollHitted(this in CustomRagdollComponent ragdoll, Collider? hittedCollider, Vec3 origin, ref bool isHead, Log log)
    {
        isHead = false;
        if (hittedCollider is null)
        {
            log?.Error(NullColliderError);
            return hittedCollider;
        }
        if (ragdoll.Limbs is { } limbs)
        {
            foreach (var limb in limbs)
            {
                if (limb is not null && limb.IsHead && ReferenceEquals(limb.ParentCollider, hittedCollider))
                {
                    isHead = true;
                    break;
                }
            }
        }
        return hittedCollider;
    }

    /// <summary>
    /// Sticks the hit's bullet into the limb it struck (the stuck system pins it there next) and returns
    /// whether that limb is the head.
    /// </summary>
    public static bool StickBullet(this in CustomRagdollComponent ragdoll, in BulletHit hit, Log log)
    {
        bool isHead = false;
        ref var stuck = ref hit.Bullet.Get<BulletStuckTag>();
        stuck.Other = ragdoll.RagdollHitted(hit.OtherCollider, hit.HitPoint, ref isHead, log);
        stuck.RagdollComponent = ragdoll;
        stuck.HasRagdoll = true;
        return isHead;
    }

    /// <summary>Tears off the limb the collider belongs to and returns the limb's own collider (else the hit one).</summary>
    public static Collider? TearOff(this in CustomRagdollComponent ragdoll, Collider? hittedCollider, Log log)
    {
        if (hittedCollider is null)
        {
            log?.Error(NullColliderError);
            return hittedCollider;
        }
        if (ragdoll.Limbs is { } limbs)
        {
            foreach (var limb in limbs)
            {
                if (limb is null) continue;
                if (ReferenceEquals(limb.ParentCollider, hittedCollider) || ReferenceEquals(limb.ChildCollider, hittedCollider))
                {
                    limb.TearOff();
                    return limb.selfCollider;
                }
            }
        }
        return hittedCollider;
    }

    /// <summary>Tears every limb off and pushes each away from a point in front of the body's centre.</summary>
    public static void TearAllLimbsOff(this in CustomRagdollComponent ragdoll)
    {
        var origin = (ragdoll.Center?.Position ?? Vec3.Zero) + TearOriginOffset;
        if (ragdoll.Limbs is not { } limbs) return;
        foreach (var limb in limbs)
            limb?.TearOff(origin);
    }

    /// <summary>Plays the blood effect of every limb but the head.</summary>
    public static void Bleed(this in CustomRagdollComponent ragdoll)
    {
        if (ragdoll.Limbs is not { } limbs) return;
        foreach (var limb in limbs)
            if (limb is not null && !limb.IsHead) limb.Bleed();
    }
}
