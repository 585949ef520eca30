/*
 * Checks that hinge and fixed joints hold, come to rest, break, rejoin, respect limits and report
 * misuse. Chain builds the rope that the first tests share, and MaxGap turns joint error into one
 * number, the widest opening between neighbouring ends. Joints are added to nodes by hand, so each
 * test passes the nodes to Track before it steps the scene. AngleExtensions reads an angle from a
 * node's rotation, as a check independent of the hinge's own value.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class JointTests
{
    private const int Parts = 10;
    private const float Segment = 0.5f;

    /// <summary>A rope of capsule parts, each hinged about z to the part above; part 0 hangs from <paramref name="anchor"/> (or the world).</summary>
    private static SceneNode[] Chain(PhysicsScene s, RigidBody? anchor, float loadMass = 0f)
    {
        var parts = new SceneNode[Parts];
        for (int i = 0; i < Parts; i++)
        {
            // Centres sit half a segment below each part's upper end, so the ends meet exactly:
            // part 0 is centred at 9.75 with its top at 10, and part 9 at 5.25 with its lower end
            // at 5.
            var node = s.Node($"Part{i}", new Vec3(0, 10 - Segment * (i + 0.5f), 0));
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.08f;
            capsule.Height = Segment;
            var rb = node.AddComponent<RigidBody>();
            rb.Mass = 0.2f;
            rb.Constraints = RigidBodyConstraints.PlaneXY;
            var hinge = node.AddComponent<HingeJoint>();
            // Anchors are in the part's own space, so this is its upper end, where it meets the
            // part above.
            hinge.Anchor = new Vec3(0, Segment / 2f, 0);
            hinge.Axis = Vec3.UnitZ;
            hinge.ConnectedBody = i == 0 ? anchor : parts[i - 1].Body();
            parts[i] = node;
        }
        // Tracking waits until the whole rope exists, so that each hinge has its settings and its
        // neighbour by the time the world gets it.
        foreach (var p in parts) s.Track(p);
        if (loadMass > 0f)
        {
            // The rope ends at y = 5, so a half-unit crate centred at 4.75 touches it with its top
            // face, where the tie's anchor lies.
            var load = s.Crate("Load", new Vec3(0, 10 - Segment * Parts - 0.25f, 0), new Vec3(0.5f, 0.5f, 0.5f), mass: loadMass);
            load.Body().Constraints = RigidBodyConstraints.PlaneXY;
            var tie = load.AddComponent<HingeJoint>();
            tie.Anchor = new Vec3(0, 0.25f, 0);
            tie.Axis = Vec3.UnitZ;
            tie.ConnectedBody = parts[^1].Body();
            s.Track(load);
        }
        return parts;
    }

    private static float MaxGap(SceneNode[] parts, Vec3 top)
    {
        // Distance between each part's upper end and the lower end of the part above (or the anchor point).
        float worst = 0f;
        Vec3 above = top;
        foreach (var p in parts)
        {
            Vec3 upper = p.TransformPoint(new Vec3(0, Segment / 2f, 0));
            worst = MathF.Max(worst, Vec3.Distance(upper, above));
            // This part's lower end becomes the point that the next part's upper end is measured
            // against, so the array must run from top to bottom without gaps.
            above = p.TransformPoint(new Vec3(0, -Segment / 2f, 0));
        }
        return worst;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Chain_on_hinges_stays_connected_for_ten_seconds(bool kinematicAnchor, bool heavyLoad)
    {
        using var s = new PhysicsScene(allowSleep: true);
        RigidBody? anchor = null;
        if (kinematicAnchor)
        {
            var a = s.Crate("Anchor", new Vec3(0, 10.1f, 0), new Vec3(0.2f, 0.2f, 0.2f), kinematic: true);
            // With its collider off, the box only holds the rope and cannot push it.
            a.GetComponent<BoxCollider>()!.Enabled = false;
            anchor = a.Body();
            a.Position = new Vec3(0, 10.1f, 0);
        }
        var parts = Chain(s, anchor, heavyLoad ? 5f : 0f);
        if (kinematicAnchor) anchor!.Node.Position = new Vec3(0, 10, 0); // the top moves: the rope follows
        // VelocityChange ignores mass, so the lowest part starts at 3 units/s in each of the
        // cases.
        parts[^1].Body().AddForce(new Vec3(3, 0, 0), ForceMode.VelocityChange); // set it swinging

        float worst = 0f;
        for (int i = 0; i < 600; i++)
        {
            s.Step();
            // The maximum is taken over all 600 steps, so a joint that opens briefly and closes
            // again still fails the test.
            worst = MathF.Max(worst, MaxGap(parts, new Vec3(0, 10, 0)));
        }
        Assert.True(worst < 0.05f, $"largest gap {worst}");
        foreach (var p in parts) Assert.Equal(0f, p.Position.Z, 4);
        Assert.Equal(Parts + (heavyLoad ? 1 : 0), s.World.Stats.Joints);
    }

    [Fact]
    public void Idle_hanging_chain_stays_still()
    {
        // Sleep is off because a sleeping rope would be still in any case; here the joints
        // themselves must bring the parts to rest.
        using var s = new PhysicsScene(allowSleep: false);
        var parts = Chain(s, null);
        s.StepSeconds(2f); // settling under its weight
        float fastest = 0f;
        for (int i = 0; i < 480; i++)
        {
            s.Step();
            foreach (var p in parts) fastest = MathF.Max(fastest, p.Body().Velocity.Length());
        }
        Assert.True(fastest < 0.05f, $"fastest part {fastest}");
        Assert.True(MaxGap(parts, new Vec3(0, 10, 0)) < 0.01f);
    }

    [Fact]
    public void Destroying_a_joint_splits_the_chain_there_even_while_it_sleeps()
    {
        using var s = new PhysicsScene(allowSleep: true);
        var parts = Chain(s, null);
        s.StepSeconds(4f);
        // The rope must be asleep for the test to mean anything: parts that stayed asleep after
        // the cut would hang in the air.
        Assert.True(parts[^1].Body().IsSleeping);

        var cut = parts[5].GetComponent<HingeJoint>()!;
        Assert.Same(parts[4].Body(), cut.ConnectedBody);
        s.World.Untrack(cut); // what destroying the component does
        s.StepSeconds(1f);

        // The cut hinge joined part 5 to part 4, so parts 0 to 4 must still hang together from y =
        // 10.
        Assert.True(MaxGap(parts[..5], new Vec3(0, 10, 0)) < 0.05f);
        // Part 5 was centred at 7.25 and has to be below 4.25. A second of free fall covers about
        // 4.9, so the margin only allows for a drop that is nearly free.
        Assert.True(parts[5].Position.Y < 10 - Segment * 5.5f - 3f, $"part 5 at {parts[5].Position.Y}");
        Assert.True(parts[9].Position.Y < 10 - Segment * 9.5f - 3f);
        Assert.Equal(Parts - 1, s.World.Stats.Joints);
    }

    [Fact]
    public void Deactivating_a_joint_node_breaks_it_and_reactivating_joins_again()
    {
        using var s = new PhysicsScene();
        var pin = s.Ball("Pin", new Vec3(0, 5, 0), radius: 0.2f);
        // No connected body is set, so the joint holds the ball to the world.
        var joint = pin.AddComponent<FixedJoint>();
        s.Track(pin);
        s.StepSeconds(1f);
        Assert.True(joint.IsConnected);
        Assert.Equal(5f, pin.Position.Y, 2);

        joint.Enabled = false;
        s.StepSeconds(0.5f);
        Assert.False(joint.IsConnected);
        float fallen = pin.Position.Y;
        Assert.True(fallen < 4f);

        // The ball is still falling at this moment, so the renewed joint has to stop it as well as
        // hold it.
        joint.Enabled = true;
        s.StepSeconds(1f);
        Assert.True(joint.IsConnected);
        Assert.Equal(fallen, pin.Position.Y, 1); // held where it was rejoined
    }

    [Fact]
    public void Hinge_limits_hold_the_angle()
    {
        using var s = new PhysicsScene();
        var door = s.Crate("Door", new Vec3(0.5f, 0, 0), new Vec3(1, 0.1f, 0.1f));
        door.Body().UseGravity = false;
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is the door's left end: the door is 1 long and centred at x = 0.5, so the
        // hinge line runs through the world origin.
        hinge.Anchor = new Vec3(-0.5f, 0, 0);
        hinge.Axis = Vec3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinAngle = -30f;
        hinge.MaxAngle = 45f;
        s.Track(door);
        s.Step();

        // The speed is set again before each step to keep pressing the door against its stop.
        // Unhindered, 60 steps at 3 rad/s would turn it about 172 degrees, far past the 45
        // allowed. The second loop does the same towards -30.
        for (int i = 0; i < 60; i++) { door.Body().AngularVelocity = new Vec3(0, 0, 3); s.Step(); }
        Assert.InRange(hinge.Angle, 42f, 48f);
        for (int i = 0; i < 60; i++) { door.Body().AngularVelocity = new Vec3(0, 0, -3); s.Step(); }
        Assert.InRange(hinge.Angle, -33f, -27f);
        Assert.InRange(door.EulerAnglesZ(), -33f, -27f);
    }

    [Fact]
    public void Joint_without_a_body_on_its_node_is_reported()
    {
        using var s = new PhysicsScene();
        var node = s.Node("Lonely", Vec3.Zero);
        node.AddComponent<HingeJoint>();
        s.Track(node);
        // Two steps with a single warning expected show that the report is not repeated at each
        // step.
        s.Step(2);
        var warning = Assert.Single(s.World.Warnings);
        Assert.Contains("Lonely", warning);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other()
    {
        using var s = new PhysicsScene();
        var a = s.Crate("A", new Vec3(0, 5, 0));
        a.Body().IsKinematic = true;
        // If the pair collided, the crate would be driven out of the kinematic one, which cannot
        // give way, so staying at 0.5 proves that the contact is ignored.
        var b = s.Crate("B", new Vec3(0.5f, 5, 0)); // overlapping half way
        var joint = b.AddComponent<FixedJoint>();
        joint.ConnectedBody = a.Body();
        s.Track(b);
        s.StepSeconds(1f);
        Assert.Equal(0.5f, b.Position.X, 2);
        Assert.Equal(5f, b.Position.Y, 2);
    }
}

internal static class AngleExtensions
{
    /// <summary>Rotation about z in degrees, -180 to 180, of a node turned only about z.</summary>
    public static float EulerAnglesZ(this SceneNode node)
    {
        var q = node.Rotation;
        // For a turn about z alone, Z is the sine and W the cosine of half the angle, hence the
        // factor 2. At 90 degrees both are 0.707, Atan2 gives 45 degrees, and doubling restores
        // 90.
        return 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
    }
}
