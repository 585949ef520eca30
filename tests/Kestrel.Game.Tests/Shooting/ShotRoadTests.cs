/*
 * Follows arrows through the real view binding instead of the fake one. The first test drives the
 * whole chain from pointer input: aiming, spawning, raycasting, movement, a bounce and a hit on a
 * bound target. The second starts at the stuck request, written straight onto a bullet, and
 * follows it to the torn-off limb. Both run the systems registered by Road, whose order matters,
 * and use Arrow for the bullet's template and Box for colliders.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>A whole shot through the game's own binding: drag, release, flight, bounce, strike, stick.</summary>
public sealed class ShotRoadTests
{
    /// <summary>
    /// BulletTemplate names the tip and the node to spin; the first test checks that a spawned
    /// bullet received both, as its ForwardPoint and a RotateThis component.
    /// </summary>
    private static NodeTemplate Arrow()
    {
        var root = new SceneNode("Arrow");
        var tip = new SceneNode("Tip");
        tip.SetParent(root);
        tip.LocalPosition = new Vec3(0f, 0f, 0.3f);
        var spinner = new SceneNode("Fletching");
        spinner.SetParent(root);
        var template = root.AddComponent<BulletTemplate>();
        template.ForwardPoint = tip;
        template.TransformForRotate = spinner;
        return new NodeTemplate(root, "prefabs/test/arrow");
    }

    /// <summary>
    /// No binding is passed to the systems here, so they use their own. The raycaster reports
    /// strikes before RicochetSystem reads them, and the report is cleared last so that it cannot
    /// cause a second bounce in the next frame.
    /// </summary>
    private static void Road(ShootingFixture f, SystemGroup g) => g
        .Add(new HoldBridge())
        .Add(new AimingSystem(f.Aiming))
        .Add(new AimingEnterProcessing(f.Aiming))
        .Add(new AimingExitProcessing(f.Aiming))
        .Add(new AimDisplacementSystem())
        .Add(new BulletSpawner(f.Shooting))
        .Add(new BulletCollisionRaycaster(f.Shooting, null))
        .Add(new BulletMovementProcessing())
        .Add(new BulletStuckSystem())
        .Add(new RicochetSystem(new ParticlesCollection()))
        .Add(new RotateSystem())
        // The bullet's strike report lives one frame, as the end-of-frame group has it.
        .OneFrame<BulletCollided>();

    private static BoxCollider Box(Engine engine, string name, Vec3 at, Vec3 size)
    {
        var node = engine.CreateNode(name);
        node.Position = at;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void A_level_shot_to_the_right_bounces_off_a_wall_and_strikes_a_bound_target_behind_the_shooter()
    {
        // With the player at the origin, the shoot point lies at (0.5, 1.5, 0), level with the
        // centres of the wall and the dummy.
        var f = new ShootingFixture(Road, configure: s => s.Shooting.Arrow = Arrow()).WithPlayer(Vec3.Zero).WithLevel().Playing();
        Box(f.Engine, "Wall", new Vec3(8f, 1.5f, 0f), new Vec3(0.5f, 6f, 2f));
        var dummy = Box(f.Engine, "Dummy", new Vec3(-6f, 1.5f, 0f), new Vec3(0.5f, 3f, 2f));
        var target = f.World.NewEntity();
        // EntityRef links the collider's node to the target, which lets the binding turn a struck
        // collider into an entity.
        dummy.Node.AddComponent<EntityRef>().Entity = target;

        // Pull back to the left: the bullet flies to the right, about level.
        f.Script(
            (0, InputAction.Press, ShootingFixture.Centre),
            (2, InputAction.Move, ShootingFixture.Centre + new Vec2(-200f, 0f)),
            (7, InputAction.Release, null));
        // Frames 0 to 7, so the release in frame 7 has been handled and the bullet exists.
        f.Frame(8);

        var bullets = f.World.GetFilter<Filter<Bullet, StageView>>();
        Assert.Equal(1, bullets.GetEntitiesCount());
        var bullet = bullets.GetEntity(0);
        Assert.NotNull(bullet.Get<Bullet>().ForwardPoint);
        Assert.True(bullet.Has<RotateThis>());
        Assert.True(bullet.Get<Bullet>().Direction.X > 0.99f);

        // Counts the frames run until the hit; the limit of 120 ends the loop if the bullet never
        // arrives.
        int frames = 0;
        while (!target.Has<BulletHit>() && frames++ < 120) f.Frame();

        Assert.True(target.Has<BulletHit>(), "the bullet came back to the dummy");
        Assert.Equal(bullet, target.Get<BulletHit>().Bullet);
        // The fixture allows two ricochets and the wall used one; striking the dummy used none.
        Assert.Equal(1, bullet.Get<Bullet>().RemainingRichochetes);
        Assert.True(bullet.Get<Bullet>().Direction.X < -0.99f);
        // From the muzzle at x 0.5 out to the wall face at 7.75 and back to the dummy at −5.75: 20.75
        // units at 20 units per second.
        Assert.InRange(frames, 58, 64);
    }

    [Fact]
    public void A_bullet_stuck_in_a_limb_tears_it_off_and_leaves_with_it()
    {
        // No player or gameplay state is set up, because the stuck request is handled without
        // them. A frame of 1/16 s is exact in binary.
        var f = new ShootingFixture(Road, frameTime: 0.0625f, configure: s => s.Shooting.Arrow = Arrow());
        var body = f.Engine.CreateNode("Ragdoll");
        var torso = Box(f.Engine, "Arm", new Vec3(2f, 0f, 0f), Vec3.One);
        torso.Node.SetParent(body);
        var torsoBody = torso.Node.AddComponent<RigidBody>();
        // Without gravity the arm stays where the arrow is placed.
        torsoBody.UseGravity = false;

        var limbNode = f.Engine.CreateNode("ArmLimb");
        // The limb begins hidden and the test never switches it on; it is the separate piece for
        // the torn-off arm.
        limbNode.SetActive(false);
        var limb = limbNode.AddComponent<Limb>();
        limb.ParentCollider = torso;
        limb.Root = body;
        limb.rBody = limbNode.AddComponent<RigidBody>();
        limb.selfCollider = limbNode.AddComponent<BoxCollider>();

        var bullet = f.World.NewEntity();
        // The arrow starts at x 1.5, on the near face of the unit-sized arm centred at x 2.
        new ViewBinding().Spawn(f.Engine.Instantiate(f.Shooting.Arrow!, new Vec3(1.5f, 0f, 0f), Quat.Identity), bullet, f.World);
        bullet.Get<Bullet>().Direction = Vec3.UnitX;
        // Writing the request by hand takes the place of flight and strike, and supplies the
        // struck collider and the ragdoll whose limbs are searched.
        ref var request = ref bullet.Get<BulletStuckTag>();
        request.Other = torso;
        request.HasRagdoll = true;
        request.RagdollComponent = new CustomRagdollComponent { Limbs = [limb] };

        f.Frame(6);

        Assert.True(limb.TearedOff);
        // The arrow now hangs under the limb's node, so it moves along with the torn-off piece.
        Assert.Same(limbNode, bullet.Get<StageView>().Object!.Parent);
        Assert.True(bullet.Get<BulletStuck>().tearedOff);
    }
}
