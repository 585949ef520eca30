/*
 * Sets up the world in which the hit tests run and builds its contents from code, without level
 * files. A test passes its systems as a callback, creates bodies and bullets with Dummy and
 * Bullet, files a BulletHit with Hit and then runs frames on Host. Effects are found afterwards by
 * name with Spawned.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Hits;

/// <summary>A level root, effect templates, and helpers that build bodies, bullets and bound objects in code.</summary>
internal sealed class HitFixture : AreaRig
{
    /// <summary>
    /// The callback receives the fixture itself so that systems can take its Particles and Config.
    /// Particles is therefore filled before the host is created; Level and BoundParent are set only
    /// after it. Systems run in the order the callback lists them.
    /// </summary>
    public HitFixture(Func<HitFixture, IEnumerable<ISystem>> systems, Action<SystemGroup>? endFrame = null)
    {
        Particles = new ParticlesCollection
        {
            BombExplosion = Fx("Explosion"),
            CoinPickUp = Fx("CoinFx"),
            Destructable = Fx("Debris"),
            Collectible = Fx("Sparkle"),
            DummyDeath = Fx("DummyFx"),
            HostageDeath = Fx("HostageFx"),
            PlayerDeath = Fx("PlayerFx"),
        };
        Host = new EcsTestHost((group, end, _) =>
        {
            foreach (var s in systems(this)) group.Add(s);
            endFrame?.Invoke(end);
        });
        Level = Engine.CreateNode("Level");
        BoundParent = Level;
    }

    public ParticlesCollection Particles { get; }
    public DummyDestructForceConfig Config { get; } = new();
    public SceneNode Level { get; }

    /// <summary>
    /// Spawned finds effects by this name among the engine's root nodes, so each effect needs a
    /// name of its own.
    /// </summary>
    private static NodeTemplate Fx(string name) => new(new SceneNode(name));

    /// <summary>Effects of that name spawned so far.</summary>
    public SceneNode[] Spawned(string name) => Engine.Roots.Where(r => r.Name == name && r.IsAlive).ToArray();

    public Entity Bullet(Vec3 position)
    {
        var (node, entity) = Bound("Bullet", position);
        entity.Get<Bullet>().BloodParticles = Emitter(node);
        return entity;
    }

    public void Hit(Entity target, Entity bullet, Collider? collider, Vec3 point, Vec3 direction = default, float impulse = 0f)
    {
        ref var hit = ref target.Get<BulletHit>();
        hit.Bullet = bullet;
        hit.HitPoint = point;
        hit.HitDirection = direction;
        hit.Impulse = impulse;
        hit.OtherCollider = collider;
        // A dead bullet has no component to read, so its hit carries a default one.
        hit.BulletComponent = bullet.IsAlive() ? bullet.Get<Bullet>() : default;
    }

    /// <summary>
    /// The emitter starts stopped and emptied, so a test that later finds it playing knows that a
    /// hit started it.
    /// </summary>
    public ParticleEmitter Emitter(SceneNode parent)
    {
        var fx = Engine.CreateNode("Blood", parent).AddComponent<ParticleEmitter>();
        fx.PlayOnCreate = false;
        fx.Stop(clear: true);
        return fx;
    }

    /// <summary>
    /// Builds a body with two bones, trunk and head, and two limbs: the arm limb belongs to the
    /// trunk collider and the head limb to the head collider. SetMode is called once all the
    /// ragdoll's parts are in place.
    /// </summary>
    public Body Dummy(Vec3 position)
    {
        var (node, entity) = Bound("Dummy", position);
        var trunk = Bone(node, "Trunk");
        var head = Bone(node, "Head");
        var headLimb = LimbOf(node, "HeadLimb", head.Collider, isHead: true);
        var armLimb = LimbOf(node, "ArmLimb", trunk.Collider, isHead: false);
        var trigger = node.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        entity.Get<TargetDummy>();
        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        // The null entry makes the systems cope with a gap in the collider list.
        ragdoll.Colliders = [trunk.Collider, head.Collider, null!];
        ragdoll.Rigidbodies = [trunk.Body, head.Body];
        ragdoll.Animator = node.AddComponent<AnimationController>();
        ragdoll.HitTrigger = trigger;
        // The head limb is second on purpose of the lookup: code has to find it by its collider or
        // IsHead, not by taking the first limb.
        ragdoll.Limbs = [armLimb, headLimb];
        ragdoll.Center = trunk.Collider.Node;
        ragdoll.SetMode(false);
        return new Body(node, entity, trunk.Collider, head.Collider, trigger, headLimb, armLimb);
    }

    private (Collider Collider, RigidBody Body) Bone(SceneNode parent, string name)
    {
        var bone = Engine.CreateNode(name, parent);
        var body = bone.AddComponent<RigidBody>();
        body.IsKinematic = true;
        return (bone.AddComponent<BoxCollider>(), body);
    }

    /// <summary>
    /// A limb starts attached: its node is inactive, its collider is off and its body is kinematic
    /// without gravity. The head limb sits one unit above the root, any other half a unit to the
    /// side. The blood emitter hangs on the root, so it isn't under the inactive limb node.
    /// </summary>
    private Limb LimbOf(SceneNode root, string name, Collider parentCollider, bool isHead)
    {
        var node = Engine.CreateNode(name, root);
        node.LocalPosition = new Vec3(isHead ? 0 : 0.5f, isHead ? 1 : 0, 0);
        var limb = node.AddComponent<Limb>();
        limb.rBody = node.AddComponent<RigidBody>();
        limb.rBody.IsKinematic = true;
        limb.rBody.UseGravity = false;
        limb.selfCollider = node.AddComponent<BoxCollider>();
        limb.selfCollider.Enabled = false;
        limb.ParentCollider = parentCollider;
        limb.ChildCollider = Engine.CreateNode(name + "Child", parentCollider.Node).AddComponent<BoxCollider>();
        limb.ParentRenderer = parentCollider.Node.AddComponent<MeshRenderer>();
        limb.Root = root;
        limb.IsHead = isHead;
        limb.bloodFx = Emitter(root);
        node.SetActive(false);
        return limb;
    }
}

/// <summary>
/// Handles to the parts Dummy built: tests aim Hit at Trunk or Head and then read the limbs to see
/// what came off.
/// </summary>
internal sealed record Body(SceneNode Node, Entity Entity, Collider Trunk, Collider Head, Collider Trigger, Limb HeadLimb, Limb ArmLimb);
