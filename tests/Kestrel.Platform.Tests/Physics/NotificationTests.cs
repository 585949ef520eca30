/*
 * Checks which contact and trigger notifications nodes receive from the physics world, how often,
 * and what each one carries. A test builds a small world with PhysicsScene, attaches a Recorder to
 * the nodes of interest through Record(), steps the world by hand and then inspects the recorded
 * lists. The recorder has to be attached before the steps under test, because it holds only what
 * arrives after that. Its lists are not cleared between phases, so a count of two after a second
 * phase means one new notification.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class NotificationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Contact_begins_once_per_pair_on_both_nodes_and_again_after_separation(bool allowSleep)
    {
        using var s = new PhysicsScene(allowSleep);
        var ground = s.Ground();
        var ball = s.Ball("Ball", new Vec3(0, 2, 0));
        var onGround = ground.Record();
        var onBall = ball.Record();

        // Three seconds are 180 steps: the ball drops 1.5 units until its underside meets the
        // ground at y = 0, then lies there. A single entry shows that a lasting contact is not
        // reported again on later steps, with sleeping allowed or not.
        s.StepSeconds(3f);
        Assert.Single(onBall.Contacts);
        Assert.Single(onGround.Contacts);
        var seenByBall = onBall.Contacts[0];
        Assert.Same(ground.Collider(), seenByBall.Collider);
        Assert.Same(ground, seenByBall.Node);
        // The ground has a collider but no RigidBody, so the ball sees a null Body, while the
        // ground sees the ball's.
        Assert.Null(seenByBall.Body);
        RaycastTests.AssertVec(MathX.Up, seenByBall.Normal);          // from the other towards the receiver
        RaycastTests.AssertVec(Vec3.Zero, seenByBall.Point, 0.05f);
        var seenByGround = onGround.Contacts[0];
        Assert.Same(ball.Collider(), seenByGround.Collider);
        Assert.Same(ball.Body(), seenByGround.Body);
        RaycastTests.AssertVec(-MathX.Up, seenByGround.Normal);

        // At y = 3 the ball's underside is 2.5 units above the ground, which ends the pair;
        // landing again therefore counts as a new beginning.
        ball.Position = new Vec3(0, 3, 0); // lifted by code, falls again
        s.StepSeconds(3f);
        Assert.Equal(2, onBall.Contacts.Count);
        Assert.Equal(2, onGround.Contacts.Count);
    }

    [Fact]
    public void Contacts_and_triggers_are_delivered_after_the_step_not_during_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // With radius 0.5 the ball already overlaps the ground by 0.01, so the contact exists
        // without any fall.
        var ball = s.Ball("Ball", new Vec3(0, 0.49f, 0));
        var rec = ball.Record();
        // Simulate is called directly instead of Step, which leaves a gap before AfterSimulate in
        // which the recorder must still be empty. Two simulated steps then yield one entry, not
        // two.
        s.World.Simulate(PhysicsScene.Dt);
        s.World.Simulate(PhysicsScene.Dt);
        Assert.Empty(rec.Contacts);
        s.World.AfterSimulate();
        Assert.Single(rec.Contacts);
    }

    [Fact]
    public void Falling_body_enters_a_static_trigger_once_and_is_not_pushed()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The water spans y = 2.5 to 3.5. The ball starts above it and comes to rest with its top
        // near y = 1, so it passes through completely and is counted once.
        var water = s.StaticBox("Water", new Vec3(0, 3, 0), new Vec3(4, 1, 4), trigger: true);
        var ball = s.Ball("Ball", new Vec3(0, 6, 0));
        var onWater = water.Record();
        var onBall = ball.Record();

        s.StepSeconds(3f);
        Assert.Single(onWater.Triggers);
        Assert.Same(ball.Collider(), onWater.Triggers[0]);
        Assert.Single(onBall.Triggers);
        Assert.Same(water.Collider(), onBall.Triggers[0]);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f); // fell through onto the ground
        Assert.Single(onBall.Contacts);                 // with the ground only
        Assert.Empty(onWater.Contacts);
    }

    [Fact]
    public void Kinematic_body_carried_into_a_static_trigger_enters_it()
    {
        using var s = new PhysicsScene(allowSleep: true);
        var zone = s.StaticBox("Zone", new Vec3(5, 0, 0), new Vec3(1, 1, 1), trigger: true);
        var carrier = s.Node("Carrier", Vec3.Zero);
        var hook = s.Node("Hook", new Vec3(0, 0, 0), carrier);
        // Collider and body sit on the child, while the loop moves only the parent, so the hook's
        // motion reaches physics through the node hierarchy alone.
        hook.AddComponent<BoxCollider>().Size = new Vec3(0.5f, 0.5f, 0.5f);
        hook.AddComponent<RigidBody>().IsKinematic = true;
        s.Track(carrier);
        var onZone = zone.Record();
        var onHook = hook.Record();

        // The carrier goes from x = 0 to 11.9. Hook and zone overlap while x is between 4.25 and
        // 5.75, about 15 steps, and that whole passage must give one entry on each side.
        for (int i = 0; i < 120; i++)
        {
            carrier.Position = new Vec3(i * 0.1f, 0, 0);
            s.Step();
        }
        Assert.Single(onZone.Triggers);
        Assert.Single(onHook.Triggers);
    }

    [Fact]
    public void Body_asleep_inside_a_trigger_is_reported_once_and_again_after_it_leaves()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        var zone = s.StaticBox("Zone", new Vec3(0, 0.5f, 0), new Vec3(3, 1, 3), trigger: true);
        var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
        var onZone = zone.Record();

        s.StepSeconds(4f);
        // Sleep is asserted first, so that the counts below really describe a resting body whose
        // pairs are still held.
        Assert.True(crate.Body().IsSleeping);
        Assert.Single(onZone.Triggers);
        Assert.Equal(1, s.World.Stats.TriggerPairs);
        Assert.Equal(1, s.World.Stats.TouchingPairs); // crate on the ground

        // x = 10 is outside the zone, which ends at 1.5, but still over the ground, which reaches
        // 20. The half second there lets the world see the pair end before the crate returns.
        crate.Position = new Vec3(10, 0.5f, 0);
        s.StepSeconds(0.5f);
        crate.Position = new Vec3(0, 0.5f, 0);
        s.StepSeconds(0.5f);
        Assert.Equal(2, onZone.Triggers.Count);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(120f)]
    public void Fast_small_body_crossing_a_thin_trigger_within_one_step_enters_it(float speed)
    {
        using var s = new PhysicsScene();
        // Gate thickness plus bullet diameter is only 0.2 units, while one step at speed 120
        // covers 2 units, roughly from x = 4 to x = 6. Testing positions only at the end of steps
        // would miss it.
        var gate = s.StaticBox("Gate", new Vec3(5, 0, 0), new Vec3(0.1f, 4, 4), trigger: true);
        var bullet = s.Ball("Bullet", Vec3.Zero, radius: 0.05f);
        bullet.Body().UseGravity = false;
        bullet.Body().Velocity = new Vec3(speed, 0, 0);
        var onGate = gate.Record();
        var onBullet = bullet.Record();

        s.StepSeconds(0.5f);
        Assert.True(bullet.Position.X > 6f, "the bullet flies through a trigger");
        Assert.Single(onGate.Triggers);
        Assert.Single(onBullet.Triggers);
    }

    [Fact]
    public void Trigger_on_a_moving_body_meets_static_colliders_and_other_triggers()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vec3(3, 0, 0), new Vec3(0.5f, 2, 2));
        var zone = s.StaticBox("Zone", new Vec3(6, 0, 0), new Vec3(1, 2, 2), trigger: true);
        var sensor = s.Ball("Sensor", Vec3.Zero, radius: 0.3f);
        // The flag is switched after Ball has tracked the node, so the change has to reach a
        // collider the world already knows.
        sensor.Collider().IsTrigger = true;
        sensor.Body().UseGravity = false;
        sensor.Body().Velocity = new Vec3(6, 0, 0);
        var onSensor = sensor.Record();
        var onWall = wall.Record();

        s.StepSeconds(1.5f);
        Assert.True(sensor.Position.X > 8f, "a trigger never pushes");
        // The entries come in order of travel: the wall starts at x = 2.75, the zone at 5.5. At 6
        // units per second the sensor covers about 9 units, which a solid wall would have
        // prevented.
        Assert.Equal(2, onSensor.Triggers.Count);
        Assert.Same(wall.Collider(), onSensor.Triggers[0]);
        Assert.Same(zone.Collider(), onSensor.Triggers[1]);
        Assert.Single(onWall.Triggers);
        Assert.Empty(onSensor.Contacts);
    }

    [Fact]
    public void Compound_collider_reports_to_its_node_and_to_the_body_node()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var body = s.Node("Body", new Vec3(0, 2, 0));
        var foot = s.Node("Foot", new Vec3(0, -0.5f, 0), body);
        foot.AddComponent<SphereCollider>().Radius = 0.25f;
        // The body's node has no collider of its own; its only shape is the foot's, so one touch
        // has to be reported on both nodes.
        body.AddComponent<RigidBody>();
        s.Track(body);
        var onBody = body.Record();
        var onFoot = foot.Record();

        s.StepSeconds(2f);
        Assert.Single(onFoot.Contacts);
        Assert.Single(onBody.Contacts);
        Assert.InRange(foot.Position.Y, 0.2f, 0.3f);
    }
}
