/*
 * Feeds the physics layer values it cannot simulate and checks that the world keeps stepping and
 * says what it did. The cases are non-finite numbers, an axis too long to square, huge scales and
 * bodies that fly out of the world. Most tests use a bare PhysicsScene and read World.Warnings;
 * the last one runs a whole engine, where the node is destroyed as well and the message appears in
 * the engine's log.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

/// <summary>What game code or content hands the physics layer never reaches the engine world as a broken number.</summary>
public sealed class PhysicsGuardTests
{
    /// <summary>
    /// Each row pairs a RigidBody member's name with a call that passes it a NaN or an infinity.
    /// The name must match the member exactly, because the test looks for it in the warning text.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> BadInputs => new()
    {
        { "Velocity", rb => rb.Velocity = new Vec3(float.NaN, 0f, 0f) },
        { "AngularVelocity", rb => rb.AngularVelocity = new Vec3(0f, float.PositiveInfinity, 0f) },
        { "AddForce", rb => rb.AddForce(new Vec3(0f, float.NegativeInfinity, 0f), ForceMode.Impulse) },
        { "AddForceAtPosition", rb => rb.AddForceAtPosition(Vec3.UnitX, new Vec3(float.NaN), ForceMode.Force) },
        { "AddTorque", rb => rb.AddTorque(new Vec3(float.NaN), ForceMode.VelocityChange) },
        { "MovePosition", rb => rb.MovePosition(new Vec3(1f, float.NaN, 0f)) },
        { "MoveRotation", rb => rb.MoveRotation(new Quat(float.NaN, 0f, 0f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_value_that_is_not_finite_is_ignored_with_a_warning_naming_the_node(string entry, Action<RigidBody> feed)
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball("Ball", new Vec3(0f, 2f, 0f));
        // The body takes part in one ordinary step first, so the bad value meets a body that is
        // already being simulated.
        scene.Step();

        // Record here is xUnit's class, not the Record() extension for nodes. It hands back the
        // exception, so the world can still be stepped before the result is judged.
        var error = Record.Exception(() => feed(ball.Body()));
        scene.Step(30);

        Assert.Null(error);
        // One sum checks three components, because a NaN or infinity in any of them makes the
        // total non-finite.
        Assert.True(float.IsFinite(ball.Position.X + ball.Position.Y + ball.Position.Z), $"ball at {ball.Position}");
        Assert.Contains(scene.World.Warnings, w => w.Contains($"RigidBody.{entry} on 'Ball'", StringComparison.Ordinal) && w.Contains("not finite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hinge_axis_too_long_to_normalise_keeps_its_direction_and_the_world_steps_on()
    {
        using var scene = new PhysicsScene();
        var door = scene.Crate("Door", new Vec3(0f, 2f, 0f), new Vec3(1f, 2f, 0.1f), mass: 1f);
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Anchor = new Vec3(-0.5f, 0f, 0f);

        // The square of 1e38 overflows a float to infinity, so dividing by a length computed that
        // way would lose the direction. The axis must still read back as exactly up.
        var error = Record.Exception(() => hinge.Axis = new Vec3(0f, 1e38f, 0f));
        scene.Step(30);

        Assert.Null(error);
        Assert.Equal(MathX.Up, hinge.Axis);
        Assert.True(float.IsFinite(door.Position.X + door.Position.Y + door.Position.Z), $"door at {door.Position}");
    }

    [Theory]
    [InlineData(1e8f)]
    [InlineData(1e15f)]
    [InlineData(1e30f)]
    public void A_collider_scaled_beyond_what_the_engine_takes_is_clamped_and_the_world_steps_on(float scale)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Node("Floor", new Vec3(0f, -0.5f, 0f));
        floor.AddComponent<BoxCollider>();
        // The size comes from the node's scale and not from the collider's Size, so the limit has
        // to apply to the scaled shape. Floor covers the static case and Crate the moving one,
        // each stretched along a different axis.
        floor.LocalScale = new Vec3(scale, 1f, 1f);
        scene.Track(floor);
        var crate = scene.Node("Crate", new Vec3(0f, 2f, 0f));
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        crate.LocalScale = new Vec3(1f, scale, 1f);
        scene.Track(crate);

        var error = Record.Exception(() => scene.Step(10));

        Assert.Null(error);
        Assert.Contains(scene.World.Warnings, w => w.Contains("'Floor' is larger than the simulation takes", StringComparison.Ordinal));
        Assert.Contains(scene.World.Warnings, w => w.Contains("'Crate' is larger than the simulation takes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    public void A_body_that_leaves_the_world_is_taken_out_of_it(float dx, float dy, float dz)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vec3.Zero);
        var stay = scene.Ball("Stay", new Vec3(-50f, 0f, 0f));
        stay.Body().UseGravity = false;
        ball.Body().UseGravity = false;
        // At 30,000 units per second the ball covers about 15,000 units in the 30 steps. With
        // gravity off it moves only along the tested direction, and Stay does not drift away as
        // well.
        ball.Body().Velocity = new Vec3(dx, dy, dz) * 3e4f;

        scene.Step(30);

        Assert.False(ball.Body().Enabled);
        Assert.True(stay.Body().Enabled);
        // Only Stay is left in the count; the ball's body is both disabled and gone from the
        // world.
        Assert.Equal(1, scene.World.Stats.Bodies);
        Assert.Contains(scene.World.Warnings, w => w.Contains("'Ball' left the world", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_with_a_trigger_that_leaves_the_world_is_taken_out_and_the_step_goes_on()
    {
        using var scene = new PhysicsScene();
        var sensor = scene.Ball("Sensor", Vec3.Zero);
        sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
        scene.Ball("Stay", new Vec3(-50f, 0f, 0f)).Body().UseGravity = false;
        sensor.Body().UseGravity = false;
        sensor.Body().Velocity = new Vec3(0f, -3e4f, 0f);

        scene.Step(30); // the step that takes it out still looks for trigger overlaps

        Assert.False(sensor.Body().Enabled);
        Assert.Equal(1, scene.World.Stats.Bodies);
        // Steps again after the removal, to show that nothing left over from the sensor disturbs
        // later steps.
        scene.Step(5);
    }

    [Fact]
    public void In_a_scene_a_body_that_falls_out_of_the_world_is_destroyed_with_its_node()
    {
        // A full engine takes the place of PhysicsScene here, so no node is tracked by hand.
        var runner = new HeadlessRunner();
        var engine = runner.Engine;
        var crate = engine.CreateNode("Crate");
        var part = engine.CreateNode("Lid", crate);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<RigidBody>();
        var floor = engine.CreateNode("Floor");
        floor.Position = new Vec3(0f, -2f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vec3(4f, 1f, 4f);
        // The floor reaches only from x = -2 to 2, so at x = 10 the crate falls past it. No frame
        // has run yet, so its earlier place at the origin has no effect.
        crate.Position = new Vec3(10f, 0f, 0f);

        runner.Run(300); // about 5 s of free fall: well below y = -100

        Assert.False(crate.IsAlive);
        // The lid has no body of its own and goes only because its parent is destroyed.
        Assert.False(part.IsAlive);
        Assert.True(floor.IsAlive);
        Assert.Contains(engine.Log.Recent, e => e.Message.Contains("'Crate' left the world", StringComparison.Ordinal));
    }
}
