/*
 * Checks which colliders a sphere query finds, by distance, layer mask and trigger flag. The
 * scenes are never stepped, so the query must see colliders as soon as they are tracked.
 */
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class OverlapTests
{
    [Fact]
    public void Sphere_overlap_finds_touching_colliders_by_layer()
    {
        using var s = new PhysicsScene();
        var floor = s.StaticBox("Floor", new Vec3(2, 0.5f, 0), Vec3.One);                 // top at y = 1
        var capsuleNode = s.Node("Capsule", new Vec3(2, 1.9f, 0.7f));
        var capsule = capsuleNode.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        capsule.Direction = 0;
        s.Track(capsuleNode);
        var far = s.StaticBox("Far", new Vec3(2, 1.9f, 3f), Vec3.One, layer: 8);
        var trigger = s.StaticBox("Trigger", new Vec3(2.5f, 1.9f, 0), new Vec3(0.2f, 0.2f, 0.2f), trigger: true);
        var results = new List<Collider>();

        int n = s.World.OverlapSphere(new Vec3(2, 1.9f, 0), 1f, uint.MaxValue, results);
        Assert.Equal(3, n);
        Assert.Contains(floor.Collider(), results);
        Assert.Contains(capsule, results);          // axis 0.7 away, radius 1 + 0.25
        Assert.Contains(trigger.Collider(), results);
        Assert.DoesNotContain(far.Collider(), results);

        // Without triggers only the floor, 0.9 below the centre, and the capsule remain.
        Assert.Equal(2, s.World.OverlapSphere(new Vec3(2, 1.9f, 0), 1f, uint.MaxValue, results, hitTriggers: false));
        // The mask admits only Far, whose nearest face at z = 2.5 is beyond radius 1. From z = 2
        // it is 0.5 away and inside radius 0.6. Finding it at index 0 shows that the list is
        // refilled, not appended to.
        Assert.Equal(0, s.World.OverlapSphere(new Vec3(2, 1.9f, 0), 1f, 1u << 8, results));
        Assert.Equal(1, s.World.OverlapSphere(new Vec3(2, 1.9f, 2f), 0.6f, 1u << 8, results));
        Assert.Same(far.Collider(), results[0]);
    }

    [Fact]
    public void Sphere_overlap_misses_by_a_hair()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Floor", new Vec3(0, 0.5f, 0), Vec3.One);
        var results = new List<Collider>();
        // The box top is at y = 1: the sphere's lowest point is at 1.01 here and at 0.99 in the
        // next query.
        Assert.Equal(0, s.World.OverlapSphere(new Vec3(0, 1.21f, 0), 0.2f, uint.MaxValue, results));
        Assert.Equal(1, s.World.OverlapSphere(new Vec3(0, 1.19f, 0), 0.2f, uint.MaxValue, results));
    }
}
