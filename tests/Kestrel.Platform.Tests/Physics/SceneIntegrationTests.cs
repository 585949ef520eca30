/*
 * Checks that colliders, bodies and joints added to scene nodes take part in physics just by
 * running frames, with no call that registers them by hand. Two builders, Ground and Ball, make
 * the nodes in the engine of one HeadlessRunner, whose Step and RunSeconds drive the frames. A
 * test builds its nodes, runs frames, then reads node positions, raycasts and the counts in
 * Engine.Physics.Stats. A frame is run between a change to the scene and the counts that should
 * show it, because a removal may wait for the end of the frame.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

/// <summary>Physics driven by the engine's frame loop: hooks register the components, frames step the world.</summary>
public sealed class SceneIntegrationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the engine is not shared and the
    /// exact body, collider and joint counts see only the test's own nodes.
    /// </summary>
    private readonly HeadlessRunner _runner = new();
    private Engine Engine => _runner.Engine;

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top face is at y = 0 and a ball of radius
    /// 0.5 rests on it with its centre at y = 0.5. It spans -20 to 20 in x and z.
    /// </summary>
    private SceneNode Ground()
    {
        var ground = Engine.CreateNode("Ground");
        ground.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(40, 1, 40);
        return ground;
    }

    private SceneNode Ball(string name, Vec3 position, SceneNode? parent = null)
    {
        var ball = Engine.CreateNode(name, parent);
        ball.Position = position;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<RigidBody>();
        return ball;
    }

    /// <summary>Notes the frame in which contacts arrive and what the per-frame hook saw by then.</summary>
    private sealed class FrameProbe : SceneBehaviour
    {
        public readonly List<long> ContactFrames = [];
        /// <summary>
        /// Stays true once set, so the test can read it long after the landing frame.
        /// </summary>
        public bool SeenInUpdate;

        protected internal override void OnContactBegin(in Collision collision) => ContactFrames.Add(Engine!.Time.FrameCount);

        protected internal override void OnUpdate()
        {
            // The last contact carries the current frame number only if it arrived earlier in this
            // same frame, so a contact delivered after the updates would leave the flag false.
            if (ContactFrames.Count > 0 && ContactFrames[^1] == Engine!.Time.FrameCount) SeenInUpdate = true;
        }
    }

    /// <summary>Pushes its body every physics step.</summary>
    private sealed class Thruster : SceneBehaviour
    {
        public Vec3 Acceleration;

        protected internal override void OnPhysicsStep() => Node.GetComponent<RigidBody>()!.AddForce(Acceleration, ForceMode.Acceleration);
    }

    [Fact]
    public void Ball_lands_and_reports_once_before_the_frames_updates()
    {
        Ground();
        var ball = Ball("Ball", new Vec3(0, 3, 0));
        var probe = ball.AddComponent<FrameProbe>();

        _runner.RunSeconds(3f);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        // The ball falls 2.5 units in about 0.7 s and then rests for the remaining time, so a
        // single entry shows that lasting contact does not begin again.
        Assert.Single(probe.ContactFrames);
        Assert.True(probe.SeenInUpdate);
        Assert.Same(Engine.Physics, Engine.Modules.OfType<PhysicsWorld>().Single());
    }

    [Fact]
    public void Physics_step_hook_forces_act_in_that_step()
    {
        var rocket = Ball("Rocket", new Vec3(0, 10, 0));
        rocket.AddComponent<Thruster>().Acceleration = new Vec3(0, 9.81f, 0); // cancels gravity
        _runner.RunSeconds(1f);
        // Unopposed gravity would take the ball down by about 4.9 units in this second, so a push
        // that was lost or came a step late would show here.
        Assert.Equal(10f, rocket.Position.Y, 1);
    }

    [Fact]
    public void Inactive_node_leaves_the_simulation_and_comes_back_where_it_was()
    {
        var ball = Ball("Ball", new Vec3(0, 10, 0));
        _runner.RunSeconds(0.5f);
        Assert.Equal(1, Engine.Physics.Stats.Bodies);
        float y = ball.Position.Y;
        var v = ball.GetComponent<RigidBody>()!.Velocity;

        ball.SetActive(false);
        _runner.RunSeconds(1f);
        Assert.Equal(0, Engine.Physics.Stats.Bodies);
        Assert.Equal(y, ball.Position.Y, 4);
        // The ray runs from x = -5 to x = 5 at the ball's height, straight through the place where
        // it hangs, so a miss means the collider has left the world too.
        Assert.False(Engine.Physics.Raycast(new Vec3(-5, y, 0), Vec3.UnitX, 10f, uint.MaxValue, out _));

        ball.SetActive(true);
        // Read before any further step: the fall speed from before the pause must be back already,
        // not rebuilt by gravity.
        Assert.Equal(v.Y, ball.GetComponent<RigidBody>()!.Velocity.Y, 3);
        _runner.Step();
        Assert.Equal(1, Engine.Physics.Stats.Bodies);
        Assert.True(ball.Position.Y < y);
    }

    [Fact]
    public void Destroying_a_collider_or_a_body_node_takes_it_out_at_the_end_of_the_frame()
    {
        var ground = Ground();
        var ball = Ball("Ball", new Vec3(0, 0.5f, 0));
        _runner.RunSeconds(1f);

        ground.GetComponent<BoxCollider>()!.Destroy();
        // The ray starts 5 units outside the ground's edge at z = -20 and passes through the
        // middle of the box, below the ball, so only the ground can be hit.
        Assert.True(Engine.Physics.Raycast(new Vec3(0, -0.5f, -25), Vec3.UnitZ, 10f, uint.MaxValue, out _)); // until the frame ends
        _runner.Step();
        Assert.False(Engine.Physics.Raycast(new Vec3(0, -0.5f, -25), Vec3.UnitZ, 10f, uint.MaxValue, out _));
        _runner.RunSeconds(0.5f);
        // Without the ground the ball drops about 1.2 units in half a second, from 0.5 to well
        // below zero.
        Assert.True(ball.Position.Y < 0f);

        ball.Destroy();
        _runner.Step();
        Assert.Equal(0, Engine.Physics.Stats.Bodies);
        Assert.Equal(0, Engine.Physics.Stats.Colliders);
    }

    [Fact]
    public void Instantiated_copies_simulate_on_their_own_with_joints_remapped()
    {
        var proto = new SceneNode("Pendulum");
        var bob = new SceneNode("Bob");
        bob.SetParent(proto, keepWorld: false);
        bob.LocalPosition = new Vec3(0, -1, 0);
        bob.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = bob.AddComponent<RigidBody>();
        var stick = bob.AddComponent<FixedJoint>();
        var anchor = proto.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        // The joint points at a body on another node of the same tree. A copy must point at its
        // own anchor, or both pendulums would hang on the prototype's.
        stick.ConnectedBody = anchor;
        var template = new NodeTemplate(proto);

        var a = Engine.Instantiate(template, new Vec3(0, 5, 0), Quat.Identity);
        var b = Engine.Instantiate(template, new Vec3(10, 5, 0), Quat.Identity);
        var aJoint = a.Find("Bob")!.GetComponent<FixedJoint>()!;
        Assert.Same(a.GetComponent<RigidBody>(), aJoint.ConnectedBody);
        _ = rb;

        _runner.RunSeconds(1f);
        Assert.Equal(2, Engine.Physics.Stats.Joints);
        // The root is placed at y = 5 and the bob hangs 1 below it, so a joint that holds keeps
        // the bob at y = 4.
        Assert.Equal(4f, a.Find("Bob")!.Position.Y, 1);

        aJoint.Destroy();
        _runner.RunSeconds(1f);
        // One second of free fall is about 4.9 units, which takes the bob from 4 to below zero,
        // while the second pendulum keeps its own joint and stays.
        Assert.True(a.Find("Bob")!.Position.Y < 0f);
        Assert.Equal(4f, b.Find("Bob")!.Position.Y, 1);
        Assert.Equal(1, Engine.Physics.Stats.Joints);
    }

    [Fact]
    public void Copy_of_a_live_body_gets_a_body_of_its_own()
    {
        var ball = Ball("Ball", new Vec3(0, 10, 0));
        _runner.RunSeconds(0.5f);
        var copy = Engine.Instantiate(ball, new Vec3(5, 10, 0), Quat.Identity);
        _runner.Step();
        Assert.Equal(2, Engine.Physics.Stats.Bodies);
        Assert.NotSame(ball.GetComponent<RigidBody>(), copy.GetComponent<RigidBody>());
        // Only the copy becomes kinematic. The original must go on falling, which it would not do
        // if the two shared one body.
        copy.GetComponent<RigidBody>()!.IsKinematic = true;
        float y = ball.Position.Y;
        _runner.RunSeconds(0.5f);
        Assert.True(ball.Position.Y < y - 0.5f);
        Assert.Equal(5f, copy.Position.X, 3);
    }

    [Fact]
    public void Reparented_body_follows_its_new_moving_parent()
    {
        var cart = Engine.CreateNode("Cart");
        var rider = Ball("Rider", new Vec3(3, 0, 0));
        var body = rider.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        _runner.Step();

        rider.SetParent(cart);
        // Thirty moves of 0.1 lift the cart to y = 3; the rider keeps its offset of 3 along x and
        // should end at (3, 3, 0). The raycast then proves that the collider moved along with the
        // body.
        for (int i = 1; i <= 30; i++)
        {
            cart.Position = new Vec3(0, i * 0.1f, 0);
            _runner.Step();
        }
        RaycastTests.AssertVec(new Vec3(3, 3, 0), body.Position, 1e-3f);
        Assert.True(Engine.Physics.Raycast(new Vec3(-2, 3, 0), Vec3.UnitX, 10f, uint.MaxValue, out var hit));
        Assert.Same(rider, hit.Node);
    }

    [Fact]
    public void Time_scale_zero_stops_the_simulation()
    {
        var ball = Ball("Ball", new Vec3(0, 10, 0));
        Engine.Time.TimeScale = 0f;
        _runner.RunSeconds(1f);
        Assert.Equal(10f, ball.Position.Y, 4);
    }
}
