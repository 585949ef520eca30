/*
 * Builds the ECS world and scene nodes on which the princess, shark, enemy and electricity tests
 * run. The constructor takes a factory for the systems, so a test picks its own set or uses `All`,
 * and the bullet-hit and rope-cut marks are removed at the end of the frame. The builder methods
 * then add entities with the components and animator parameters that the systems work with, and
 * return the parts a test wants to check. Frames are run through `Host` once the scene is filled.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.UPhysics;
using Modules.Utils;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>Princesses, sharks, enemies and electric objects built in code, with the water at height 0.</summary>
internal sealed class MechanicsRig : AreaRig
{
    /// <summary>
    /// `LandingLayers` in the config is the mask with this bit, 1 &lt;&lt; 10 = 1024, and `Ground`
    /// puts its box on this layer; the two must agree or a princess finds no ground to land on.
    /// </summary>
    public const int GroundLayer = 10;

    public MechanicsRig(Func<MechanicsRig, IEnumerable<ISystem>> systems, float frameTime = 1f / 60f)
    {
        Host = new EcsTestHost((group, end, _) =>
        {
            // `Water` and `Config` have their values before this constructor body runs, so the
            // factory may use them. `Level` is assigned only after the host is built, so a factory
            // called during the build would read it as null.
            foreach (var s in systems(this)) group.Add(s);
            end.OneFrame<BulletHit>();
            end.OneFrame<RopeCutTag>();
        }, frameTime);
        Level = Engine.CreateNode("Level");
        BoundParent = Level;
    }

    public WaterConfig Water { get; } = new() { WaterLevel = 0f, SharkIdleOffset = -0.2f, SharkAttackOffset = 0.1f, FloadBodyOffset = 0.3f };
    public PrincessConfig Config { get; } = new() { LandingLayers = new LayerMask(1u << GroundLayer) };
    public SceneNode Level { get; }
    public RecordingHaptics Haptics => (RecordingHaptics)Engine.Haptics;

    /// <summary>The systems that run a princess, water and sharks, in game order.</summary>
    public IEnumerable<ISystem> All(int firstVariant = 0) =>
    [
        new PrincessHitProcessing(),
        new SharkSystem(Water),
        new CanKillSharkSystem(Water),
        new PrincessSystem(Config, firstVariant),
        new FloatBodySystem(Water),
        new ElectricitySystem(),
        new RopeCutSystem(),
    ];

    public PrincessParts Princess(Vec3 position, int variants = 0, bool tied = true)
    {
        var (node, entity) = Bound("Princess", position);
        var body = node.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Constraints = RigidBodyConstraints.PlaneXY;
        var own = node.AddComponent<SphereCollider>();
        own.Radius = 0.1f;
        entity.Get<RigidbodyComponent>().Rigidbody = body;

        var animator = node.AddComponent<AnimationController>();
        // The parameters and their kinds are declared by hand, as no animation asset is loaded;
        // names must match those the princess code sets.
        foreach (var p in new[] { "Untied", "Landed", "Dead" }) animator.DeclareParameter(p, AnimatorParameterKind.Bool);
        var lifebuoy = Engine.CreateNode("Lifebuoy", node).AddComponent<AnimationController>();
        lifebuoy.DeclareParameter("activated", AnimatorParameterKind.Bool);
        var ropes = Engine.CreateNode("Ropes", node);
        var bone = Engine.CreateNode("Hips", node);
        var boneBody = bone.AddComponent<RigidBody>();
        boneBody.UseGravity = false;
        var boneCollider = bone.AddComponent<BoxCollider>();
        bone.Layer = 9;
        var mesh = Engine.CreateNode("Mesh", node).AddComponent<MeshRenderer>();

        var looks = new List<AccessoriesVariant>();
        for (int v = 0; v < variants; v++)
        {
            var accessory = Engine.CreateNode($"Accessory{v}", node);
            // Accessories start hidden, so one found active later was switched on by the chosen
            // look. With `variants` at 0 the list stays empty.
            accessory.SetActive(false);
            looks.Add(new AccessoriesVariant { Accessories = [accessory], Material = new Material { Name = $"Look{v}" } });
        }

        ref var princess = ref entity.Get<Princess>();
        princess.Animator = animator;
        princess.LifebuoyAnimator = lifebuoy;
        princess.Ropes = ropes;
        princess.MeshRenderer = mesh;
        princess.Variants = looks;
        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        ragdoll.Colliders = [boneCollider];
        ragdoll.Rigidbodies = [boneBody];
        ragdoll.Animator = animator;
        // Called after the colliders, bodies and animator are in place, since the mode is applied
        // to them. False starts her animated, not as a ragdoll.
        ragdoll.SetMode(false);
        if (tied) entity.Get<Tied>();
        entity.Get<FloatBody>();
        return new PrincessParts(node, entity, body, own, boneBody, animator, lifebuoy, ropes, mesh, looks);
    }

    public (SceneNode Node, Entity Entity, AnimationController Animator, RigidBody Body) Shark(Vec3 position)
    {
        var (node, entity) = Bound("Shark", position);
        var body = node.AddComponent<RigidBody>();
        // Kinematic and without gravity, so physics forces do not move the shark and its position
        // is left to code.
        body.IsKinematic = true;
        body.UseGravity = false;
        var animator = node.AddComponent<AnimationController>();
        animator.DeclareParameter("attack", AnimatorParameterKind.Bool);
        animator.DeclareParameter("death", AnimatorParameterKind.Bool);
        entity.Get<Shark>().Animator = animator;
        entity.Get<RigidbodyComponent>().Rigidbody = body;
        return (node, entity, animator, body);
    }

    public (Entity Entity, AnimationController Animator) Enemy(Vec3 position)
    {
        var (node, entity) = Bound("Enemy", position);
        var animator = node.AddComponent<AnimationController>();
        animator.DeclareParameter("Attack", AnimatorParameterKind.Trigger);
        entity.Get<TargetDummy>();
        entity.Get<UCharacterAnimator>().Animator = animator;
        return (entity, animator);
    }

    public Entity ElectricObject(Vec3 position, float seconds)
    {
        var (_, entity) = Bound("Battery", position);
        entity.Get<CanKillShark>().ElectricityTime = seconds;
        return entity;
    }

    public SceneNode Ground(Vec3 position)
    {
        var node = Engine.CreateNode("Ground", Level);
        node.Position = position;
        node.Layer = GroundLayer;
        // The box is 0.2 high about its centre, so its top is 0.1 above `position`: ground at y
        // 1.9 carries a princess at y 2.
        node.AddComponent<BoxCollider>().Size = new Vec3(4, 0.2f, 2);
        return node;
    }

    public Entity Bullet()
    {
        var entity = World.NewEntity();
        entity.Get<Bullet>();
        return entity;
    }
}

internal sealed record PrincessParts(
    SceneNode Node, Entity Entity, RigidBody Body, Collider Collider, RigidBody Bone, AnimationController Animator,
    AnimationController Lifebuoy, SceneNode Ropes, MeshRenderer Mesh, List<AccessoriesVariant> Looks)
{
    /// <summary>
    /// Read from the bone's body, since ragdoll mode hands the bone to physics by making it
    /// non-kinematic.
    /// </summary>
    public bool IsRagdoll => !Bone.IsKinematic;
}
