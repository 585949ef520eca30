/*
 * Checks what a ray cast through the physics world hits and what the hit reports: collider, node,
 * body, point, normal and distance. Most tests shoot along +x from the origin at boxes whose near
 * face is easy to work out, as centre minus half the size. Many cast without stepping first, since
 * tracked colliders must be visible to rays at once. AssertVec at the end is shared with
 * NotificationTests.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void Ray_reports_nearest_point_outward_normal_distance_and_collider()
    {
        using var s = new PhysicsScene();
        var near = s.StaticBox("Near", new Vec3(3, 0, 0), new Vec3(1, 2, 2));
        s.StaticBox("Far", new Vec3(6, 0, 0), new Vec3(1, 2, 2));

        // The direction has length 2, yet the expected distance is 2.5 in world units (3 - 0.5),
        // not 1.25 multiples of the direction. Length does not matter, only where it points.
        Assert.True(s.World.Raycast(Vec3.Zero, new Vec3(2, 0, 0), 100f, uint.MaxValue, out var hit));
        Assert.Same(near.Collider(), hit.Collider);
        Assert.Same(near, hit.Node);
        Assert.Null(hit.Body);
        Assert.Equal(2.5f, hit.Distance, 4);
        AssertVec(new Vec3(2.5f, 0, 0), hit.Point);
        AssertVec(new Vec3(-1, 0, 0), hit.Normal);
    }

    [Theory]
    [InlineData(2.4f, false)]
    [InlineData(2.6f, true)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool expected)
    {
        using var s = new PhysicsScene();
        s.StaticBox("Wall", new Vec3(3, 0, 0), new Vec3(1, 2, 2));
        Assert.Equal(expected, s.World.Raycast(Vec3.Zero, Vec3.UnitX, maxDistance, uint.MaxValue, out _));
    }

    [Fact]
    public void Layer_mask_selects_layers_and_default_layers_skip_ignore_raycast()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Ignored", new Vec3(2, 0, 0), Vec3.One, layer: LayerSettings.IgnoreRaycastLayer);
        var back = s.StaticBox("Back", new Vec3(5, 0, 0), Vec3.One, layer: 8);

        // Ignored is nearer, with its face at 1.5, so hitting Back shows that the default mask
        // leaves that layer out. The next cast selects the layer by its own bit and does find it.
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, LayerSettings.DefaultRaycastLayers, out var hit));
        Assert.Same(back, hit.Node);
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, 1u << LayerSettings.IgnoreRaycastLayer, out hit));
        Assert.Equal("Ignored", hit.Node.Name);
        // Nothing is on layer 9 yet, so the ray misses although two boxes stand in its way.
        Assert.False(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, 1u << 9, out _));

        back.Layer = 9; // takes effect at once
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, 1u << 9, out hit));
        Assert.Same(back, hit.Node);
    }

    [Fact]
    public void Triggers_are_hit_unless_excluded()
    {
        using var s = new PhysicsScene();
        var trigger = s.StaticBox("Trigger", new Vec3(2, 0, 0), Vec3.One, trigger: true);
        var wall = s.StaticBox("Wall", new Vec3(5, 0, 0), Vec3.One);

        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out var hit));
        Assert.Same(trigger, hit.Node);
        // The trigger's face at 1.5 hides the wall's at 4.5 until triggers are excluded.
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out hit, hitTriggers: false));
        Assert.Same(wall, hit.Node);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_through_it()
    {
        // The origin is the centre of a box reaching from -1 to 1. Neither the start nor the way
        // out at x = 1 counts as a hit, so the wall's face at 4.5 comes first.
        using var s = new PhysicsScene();
        s.StaticBox("Around", Vec3.Zero, new Vec3(2, 2, 2));
        var wall = s.StaticBox("Wall", new Vec3(5, 0, 0), Vec3.One);

        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out var hit));
        Assert.Same(wall, hit.Node);
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void Disabled_and_inactive_colliders_are_not_hit_and_come_back()
    {
        using var s = new PhysicsScene();
        var box = s.StaticBox("Box", new Vec3(2, 0, 0), Vec3.One);

        // Switching off must hide the box from the very next ray, without a step. Switching on is
        // checked only after a step, so the test does not demand that it work sooner.
        box.Collider().Enabled = false;
        Assert.False(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out _));
        box.Collider().Enabled = true;
        s.Step();
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out _));

        box.SetActive(false);
        Assert.False(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out _));
        // A step must not bring back a collider whose node is still inactive.
        s.Step();
        Assert.False(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out _));
        box.SetActive(true);
        s.Step();
        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out _));
    }

    [Fact]
    public void Child_collider_reports_the_ancestor_body_and_follows_it()
    {
        using var s = new PhysicsScene();
        var root = s.Node("Ragdoll", new Vec3(0, 0, 0));
        // The body sits on the root, which has no shape, and the only collider is on the child.
        // The hit must name the child as Node and the root's body as Body.
        root.AddComponent<RigidBody>().UseGravity = false;
        var head = s.Node("Head", new Vec3(0, 2, 0), root);
        head.AddComponent<SphereCollider>().Radius = 0.25f;
        s.Track(root);
        s.Step();

        Assert.True(s.World.Raycast(new Vec3(-5, 2, 0), Vec3.UnitX, 100f, uint.MaxValue, out var hit));
        Assert.Same(head, hit.Node);
        Assert.Same(root.Body(), hit.Body);
        Assert.Same(root.Body(), head.Collider().AttachedRigidbody);
        // From x = -5 to the sphere's surface at -0.25 is 4.75.
        Assert.Equal(4.75f, hit.Distance, 3);

        root.Body().Velocity = new Vec3(0, 0, 6);
        s.Step(10); // 1 unit along z
        // With the head moved to z = 1 and a radius of 0.25, the old line at z = 0 passes clear of
        // it.
        Assert.False(s.World.Raycast(new Vec3(-5, 2, 0), Vec3.UnitX, 100f, uint.MaxValue, out _));
        Assert.True(s.World.Raycast(new Vec3(-5, 2, 1), Vec3.UnitX, 100f, uint.MaxValue, out hit));
        Assert.Same(head, hit.Node);
    }

    [Fact]
    public void Scale_of_the_node_scales_the_shape()
    {
        using var s = new PhysicsScene();
        var node = s.Node("Scaled", new Vec3(5, 0, 0));
        node.LocalScale = new Vec3(4, 1, 1);
        var box = node.AddComponent<BoxCollider>();
        box.Center = new Vec3(0.25f, 0, 0);
        s.Track(node);

        Assert.True(s.World.Raycast(Vec3.Zero, Vec3.UnitX, 100f, uint.MaxValue, out var hit));
        Assert.Equal(4f, hit.Distance, 4); // centre 5 + 0.25·4 = 6, half size 2
    }

    [Fact]
    public void Bad_ray_arguments_are_refused()
    {
        using var s = new PhysicsScene();
        // A zero vector has no direction, and a negative length or a NaN origin makes no ray
        // either, so each throws. An infinite length is allowed and in this empty world simply
        // finds nothing.
        Assert.Throws<ArgumentException>(() => s.World.Raycast(Vec3.Zero, Vec3.Zero, 1f, uint.MaxValue, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.World.Raycast(Vec3.Zero, Vec3.UnitX, -1f, uint.MaxValue, out _));
        Assert.Throws<ArgumentException>(() => s.World.Raycast(new Vec3(float.NaN), Vec3.UnitX, 1f, uint.MaxValue, out _));
        Assert.False(s.World.Raycast(Vec3.Zero, Vec3.UnitX, float.PositiveInfinity, uint.MaxValue, out _));
    }

    /// <summary>
    /// Compares by the distance between the two vectors, not component by component. A NaN in
    /// either makes the comparison false, so it fails the assertion.
    /// </summary>
    internal static void AssertVec(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
