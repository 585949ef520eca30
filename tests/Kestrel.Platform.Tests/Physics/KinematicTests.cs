/*
 * Checks how bodies and nodes follow each other when code, rather than the simulation, does the
 * moving. Kinematic bodies must ignore forces yet push others, and poses written to a node or its
 * parent must reach the body in the next step. The tests therefore write a pose, step the scene,
 * and only then read the body, the node or a raycast. Raycasts show that the collision shape moved
 * too, not just the reported position.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class KinematicTests
{
    [Fact]
    public void Kinematic_body_ignores_gravity_forces_and_pushes()
    {
        using var s = new PhysicsScene();
        var platform = s.Crate("Platform", new Vec3(0, 2, 0), new Vec3(4, 0.5f, 4), kinematic: true);
        var crate = s.Crate("Crate", new Vec3(0, 4, 0), mass: 50f);
        platform.Body().AddForce(new Vec3(1000, 0, 0));
        platform.Body().AddForce(new Vec3(10, 0, 0), ForceMode.VelocityChange);
        s.StepSeconds(2f);
        RaycastTests.AssertVec(new Vec3(0, 2, 0), platform.Position, 1e-4f);
        // The platform's top is at 2.25 and the crate's half height is 0.5, so it rests at about
        // 2.75. Its 50 kg must not press the platform down either.
        Assert.InRange(crate.Position.Y, 2.7f, 2.76f); // resting on the platform
    }

    [Fact]
    public void Move_position_reaches_the_target_in_one_step_and_pushes_a_crate()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Crate("Pusher", new Vec3(0, 0.5f, 0), kinematic: true);
        var crate = s.Crate("Crate", new Vec3(2, 0.5f, 0));
        // Locked to the plane, the crate is pushed straight along x and cannot slip off sideways.
        crate.Body().Constraints = RigidBodyConstraints.PlaneXY;
        s.Step();

        pusher.Body().MovePosition(new Vec3(0.1f, 0.5f, 0));
        s.Step();
        RaycastTests.AssertVec(new Vec3(0.1f, 0.5f, 0), pusher.Position, 1e-4f);
        RaycastTests.AssertVec(pusher.Position, pusher.Body().Position, 1e-4f);
        Assert.Equal(Vec3.Zero, pusher.Body().Velocity); // velocity for that one step only

        for (int i = 0; i < 90; i++)
        {
            // A move lasts for one step, so the target has to be renewed each time. Ninety moves
            // of 2/60 add 3 to the 0.1 already covered, giving 3.1.
            pusher.Body().MovePosition(pusher.Position + new Vec3(2f * PhysicsScene.Dt, 0, 0));
            s.Step();
        }
        Assert.Equal(3.1f, pusher.Position.X, 2);
        // The pusher's front face ends at 3.6, which puts a unit crate touching it at about 4.1.
        Assert.True(crate.Position.X > 3.5f, $"crate x = {crate.Position.X}");
    }

    [Fact]
    public void Kinematic_body_follows_its_node_moved_by_code_and_under_a_moving_parent()
    {
        using var s = new PhysicsScene();
        var arm = s.Node("Arm", Vec3.Zero);
        var hand = s.Node("Hand", new Vec3(1, 0, 0), arm);
        hand.AddComponent<SphereCollider>().Radius = 0.2f;
        hand.AddComponent<RigidBody>().IsKinematic = true;
        // Only the parent is tracked, and that has to bring in the hand below it.
        s.Track(arm);
        s.Step();

        arm.Position = new Vec3(0, 3, 0);
        s.Step();
        RaycastTests.AssertVec(new Vec3(1, 3, 0), hand.Body().Position, 1e-4f);
        RaycastTests.AssertVec(new Vec3(1, 3, 0), hand.Position, 1e-4f);

        // A quarter turn about z takes the hand's offset from (1, 0, 0) to (0, 1, 0), so with the
        // arm at y = 3 it ends at (0, 4, 0).
        arm.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
        s.Step();
        RaycastTests.AssertVec(new Vec3(0, 4, 0), hand.Body().Position, 1e-3f);
        Assert.True(s.World.Raycast(new Vec3(-3, 4, 0), Vec3.UnitX, 10f, uint.MaxValue, out var hit));
        Assert.Same(hand, hit.Node);
    }

    [Fact]
    public void Dynamic_body_is_carried_along_when_code_moves_it_or_its_parent()
    {
        using var s = new PhysicsScene();
        var holder = s.Node("Holder", Vec3.Zero);
        var crate = s.Node("Crate", new Vec3(0, 1, 0), holder);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<RigidBody>();
        rb.UseGravity = false;
        s.Track(holder);
        // The body drifts along z while code moves it along x and y, so the two motions can be
        // told apart afterwards.
        rb.Velocity = new Vec3(0, 0, 1);
        s.Step();

        holder.Position = new Vec3(5, 0, 0);
        s.Step();
        Assert.Equal(5f, rb.Position.X, 4);
        Assert.Equal(1f, rb.Velocity.Z, 4); // a move by code keeps the velocity

        // Position is in world space: the crate must end at x = -3 although its parent now stands
        // at x = 5.
        crate.Position = new Vec3(-3, 2, 0);
        s.Step();
        Assert.Equal(-3f, rb.Position.X, 4);
        Assert.Equal(2f, crate.Position.Y, 4);
        // The ray takes the crate's current z because the body has kept drifting.
        Assert.True(s.World.Raycast(new Vec3(-3, 10, crate.Position.Z), -MathX.Up, 20f, uint.MaxValue, out var hit));
        Assert.Same(crate, hit.Node);
    }

    [Fact]
    public void A_broken_pose_from_code_is_ignored_and_reported()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
        var wall = s.StaticBox("Wall", new Vec3(3, 1, 0), Vec3.One);
        s.Step();
        crate.Position = new Vec3(float.NaN, 0, 0);
        // An infinite scale would break the wall's collision shape, so the last usable one must
        // stay in place; the raycast below has to find it.
        wall.LocalScale = new Vec3(float.PositiveInfinity, 1, 1);
        s.Step(30);
        // The NaN must not reach the simulation: the crate still rests on the ground at half its
        // height.
        Assert.InRange(crate.Body().Position.Y, 0.45f, 0.55f);
        Assert.True(float.IsFinite(crate.Position.X)); // the body's pose was written back over it
        Assert.True(s.World.Raycast(new Vec3(0, 1, 0), Vec3.UnitX, 10f, uint.MaxValue, out var hit));
        Assert.Same(wall, hit.Node);
        Assert.Contains(s.World.Warnings, w => w.Contains("'Crate'") && w.Contains("RigidBody"));
        Assert.Contains(s.World.Warnings, w => w.Contains("'Wall'"));
    }

    [Fact]
    public void Switching_to_dynamic_makes_it_fall_from_where_it_is()
    {
        using var s = new PhysicsScene(allowSleep: true);
        var node = s.Crate("Part", new Vec3(0, 5, 0), kinematic: true);
        // Two seconds without motion, with sleep allowed, make sure that the switch also works on
        // a body that has long been idle.
        s.StepSeconds(2f);
        Assert.Equal(5f, node.Position.Y, 4);
        node.Body().IsKinematic = false;
        s.StepSeconds(0.5f);
        // Half a second of free fall covers about 1.2, so the crate should be near 3.8.
        Assert.True(node.Position.Y < 4f, $"y = {node.Position.Y}");
    }
}
