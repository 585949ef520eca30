/*
 * Checks how collider settings turn into world shapes, by measuring raycast distances and by
 * reading back the debug shapes and the world's counts. A PhysicsScene supplies the world and the
 * helpers that make nodes in it. Expected distances follow from the geometry: the ray starts on an
 * axis through the shape, so the hit lies half the shape's extent before its centre.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class ShapeTests
{
    [Theory]
    [InlineData(0, 3f)]     // along x: spans -3 to 1, the ray meets the end cap
    [InlineData(1, 4.75f)]  // along y or z: the ray meets the side, a radius before the axis
    [InlineData(2, 4.75f)]
    public void Capsule_direction_picks_the_axis(int direction, float expectedDistance)
    {
        using var s = new PhysicsScene();
        var node = s.Node("Capsule", new Vec3(-1, 0, 0));
        var capsule = node.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        // Height includes the two end caps: 4 along x around x = -1 reaches from -3 to 1. If the
        // caps came on top of it, the first case would hit at 2.75 and not at 3.
        capsule.Height = 4f;
        capsule.Direction = direction;
        s.Track(node);
        Assert.True(s.World.Raycast(new Vec3(-6, 0, 0), Vec3.UnitX, 20f, uint.MaxValue, out var hit));
        Assert.Equal(expectedDistance, hit.Distance, 3);
    }

    [Fact]
    public void Changing_sizes_and_scale_takes_effect()
    {
        using var s = new PhysicsScene();
        // The near face is at 5 minus half the width: 4.5 for width 1, 3.5 for width 3, and 2 once
        // the scale of 2 makes the width 6. The new size is seen by a raycast at once, while the
        // scale is checked after a step.
        var node = s.StaticBox("Box", new Vec3(5, 0, 0), Vec3.One);
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 10f, uint.MaxValue, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        ((BoxCollider)node.Collider()).Size = new Vec3(3, 1, 1);
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 10f, uint.MaxValue, out hit));
        Assert.Equal(3.5f, hit.Distance, 4);

        node.LocalScale = new Vec3(2, 1, 1);
        s.Step();
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 10f, uint.MaxValue, out hit));
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void Debug_shapes_report_kind_world_pose_sizes_and_state()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        var body = s.Node("Body", new Vec3(0, 3, 0));
        body.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
        // Without gravity the body keeps its height during the step, so the expected pose can be
        // worked out exactly.
        body.AddComponent<RigidBody>().UseGravity = false;
        var arm = s.Node("Arm", new Vec3(1, 0, 0), body);
        // The scale doubles the capsule in the report: radius 0.1 becomes 0.2 and height 1 becomes
        // 2.
        arm.LocalScale = new Vec3(2, 2, 2);
        var capsule = arm.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        capsule.Direction = 0;
        var sensor = s.Node("Sensor", new Vec3(5, 1, 0));
        var trigger = sensor.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        s.Track(body);
        s.Track(sensor);
        s.Step();

        var shapes = new List<ColliderDebugShape>();
        s.World.GetDebugShapes(shapes);
        Assert.Equal(3, shapes.Count);
        var c = shapes.Single(x => x.Collider == capsule);
        Assert.Equal(ColliderShapeKind.Capsule, c.Kind);
        RaycastTests.AssertVec(new Vec3(0, 4, 0), c.Position);            // arm 1 along the body's x, turned to +y
        // The reported rotation turns the up axis onto the capsule's axis. A capsule is the same
        // from both ends, so only the size of y counts, not its sign.
        Assert.Equal(1f, MathF.Abs(Vec3.Transform(MathX.Up, c.Rotation).Y), 3); // capsule axis: the arm's x, turned onto y
        Assert.Equal(0.2f, c.Radius, 4);
        Assert.Equal(2f, c.Height, 4);
        Assert.False(c.IsStatic);
        Assert.False(c.IsTrigger);
        var t = shapes.Single(x => x.Collider == trigger);
        Assert.Equal(ColliderShapeKind.Sphere, t.Kind);
        Assert.True(t.IsTrigger && t.IsStatic);
        var g = shapes.Single(x => x.Collider.Node.Name == "Ground");
        Assert.Equal(new Vec3(40, 1, 40), g.Size);

        var stats = s.World.Stats;
        Assert.Equal(1, stats.Bodies);
        Assert.Equal(3, stats.Colliders);
        // The ground and the sensor have no RigidBody above them and count as static; the capsule
        // belongs to the body through its parent node.
        Assert.Equal(2, stats.StaticColliders);
        Assert.Equal(1, stats.Triggers);
    }
}
