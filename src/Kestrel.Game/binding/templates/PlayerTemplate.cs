using Kestrel.Ecs;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.URenderer;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>The player character.</summary>
public sealed class PlayerTemplate : ViewElement, IAuthoredReferences
{
    public const string NullAnimatorError = "Null animator";

    public SceneNode? _aimingRoot;
    public SceneNode? _aimingSpineRoot;
    public Vec3 _aimingOffset = new(1f, 0f, 0f);
    public SceneNode? BulletSpawnPoint;
    public PolylineRenderer? BulletTrajectoryRenderer;
    public AnimationController? Animator;
    public CustomRagdollComponent Ragdoll;

    /// <summary>The character faces the other way.</summary>
    public bool inverted;

    public void FindMissing(List<string> problems)
    {
        if (_aimingRoot is null) problems.Add("_aimingRoot is not set: the player cannot aim");
        if (BulletSpawnPoint is null) problems.Add("BulletSpawnPoint is not set: the player cannot fire");
    }

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        AuthoredReferences.LogMissing(this);
        entity.Get<Player>();
        // The player is a body too, one whose death loses the round: an enemy gunner's bullet kills him.
        entity.Get<TargetDummy>();
        entity.Get<HostageDummy>();
        // Ready while the level loads, so that a gunner's first hit on him allocates nothing.
        Effects.HitFlash.Prepare(Node);

        ref var aiming = ref entity.Get<AimingTarget>();
        aiming.AimingRoot = _aimingRoot;
        aiming.AimingSpineRoot = _aimingSpineRoot;
        aiming.AimOffset = _aimingOffset;

        entity.Get<ShootingTarget>().ShootPoint = BulletSpawnPoint;
        entity.Get<LineRendererComponent>().LineRenderer = BulletTrajectoryRenderer;

        entity.Del<UCharacterAnimator>();
        ref var animator = ref entity.Get<UCharacterAnimator>();
        // A level must provide the controller; without it the player still spawns, unanimated.
        if (Animator is null) Engine?.Log.Error(NullAnimatorError);
        animator.Animator = Animator;
        animator.AnimatorObject = Animator?.Node;

        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        ragdoll.Colliders = Ragdoll.Colliders;
        ragdoll.Rigidbodies = Ragdoll.Rigidbodies;
        ragdoll.Animator = Ragdoll.Animator;
        ragdoll.SetMode(false);

        if (inverted && _aimingRoot is { } root)
        {
            // Half a turn about its own up axis negates its forward direction.
            root.Rotation = Quat.Normalize(Quat.CreateFromAxisAngle(root.Up, MathF.PI) * root.Rotation);
        }
    }
}
