/*
 * Covers node placement in a hierarchy: how local values combine with the parents, what
 * reparenting preserves, which parents are refused, and how the root list and path lookup follow.
 * The engine is never stepped, so world values have to be right as soon as they are read.
 * Rotations and positions that pass through trigonometry are compared with a tolerance, while
 * values that should merely be kept are compared exactly.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Core;

public sealed class TransformTests
{
    private readonly Engine _engine = new();

    private static void AssertVec(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute value of the dot
    /// product is compared with 1.
    /// </summary>
    private static void AssertSameRotation(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row gives position, Euler angles in degrees and scale for parent A and then for parent
    /// B. The scales are uniform because a rotated child under a non-uniform parent can be sheared,
    /// which position, rotation and scale cannot express.
    /// </summary>
    public static TheoryData<Vec3, Vec3, float, Vec3, Vec3, float> Parents => new()
    {
        { Vec3.Zero, Vec3.Zero, 1f, new Vec3(5, 0, 0), Vec3.Zero, 1f },
        { new Vec3(1, 2, 3), new Vec3(0, 90, 0), 2f, new Vec3(-4, 1, 0), new Vec3(30, 0, 45), 0.5f },
        { new Vec3(0, -3, 1), new Vec3(10, 20, 30), 3f, new Vec3(2, 2, 2), new Vec3(0, 0, 180), 1.5f },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement(Vec3 aPos, Vec3 aEuler, float aScale, Vec3 bPos, Vec3 bEuler, float bScale)
    {
        var a = _engine.CreateNode("A");
        a.LocalPosition = aPos;
        a.LocalEulerAngles = aEuler;
        a.LocalScale = new Vec3(aScale);
        var b = _engine.CreateNode("B");
        b.LocalPosition = bPos;
        b.LocalEulerAngles = bEuler;
        b.LocalScale = new Vec3(bScale);
        var child = _engine.CreateNode("Child", a);
        child.LocalPosition = new Vec3(1, -0.5f, 2);
        child.LocalEulerAngles = new Vec3(15, 25, 35);

        // World values are taken under A and serve as the reference for both moves below.
        var pos = child.Position;
        var rot = child.Rotation;
        var scale = child.LossyScale;
        AssertVec(a.TransformPoint(child.LocalPosition), pos);

        // SetParent keeps the world placement unless told otherwise, so the local values must be
        // recomputed. In the second row a child with world scale 2 needs local scale 4 under a
        // parent of scale 0.5.
        child.SetParent(b);
        AssertVec(pos, child.Position);
        AssertSameRotation(rot, child.Rotation);
        AssertVec(scale, child.LossyScale);

        child.SetParent(null);
        AssertVec(pos, child.Position);
        AssertSameRotation(rot, child.Rotation);
        // Without a parent, local and world scale are the same thing, so the local value is
        // checked directly.
        AssertVec(scale, child.LocalScale);
    }

    [Fact]
    public void Reparenting_without_keeping_world_keeps_the_local_values()
    {
        var a = _engine.CreateNode("A");
        a.Position = new Vec3(10, 0, 0);
        a.EulerAngles = new Vec3(0, 90, 0);
        var child = _engine.CreateNode("Child");
        child.LocalPosition = new Vec3(0, 0, 1);
        child.SetParent(a, keepWorld: false);
        Assert.Equal(new Vec3(0, 0, 1), child.LocalPosition);
        // Parent yaw 90 turns local +z into world +x.
        AssertVec(new Vec3(11, 0, 0), child.Position);
        AssertVec(Vec3.UnitX, child.Forward);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var a = _engine.CreateNode("A");
        var child = _engine.CreateNode("Child", a);
        child.LocalPosition = new Vec3(1, 0, 0);
        // Reading the position before the parent moves means that a cached world value, if not
        // refreshed, would show up as a wrong result below.
        _ = child.Position;
        a.Position = new Vec3(0, 5, 0);
        a.EulerAngles = new Vec3(0, 0, 90);
        // The roll of 90 turns the local offset (1, 0, 0) into (0, 1, 0), and the parent's height
        // of 5 lifts it to (0, 6, 0).
        AssertVec(new Vec3(0, 6, 0), child.Position);
        child.Position = new Vec3(3, 3, 3);
        AssertVec(new Vec3(3, 3, 3), child.Position);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant_or_join_another_scene()
    {
        var a = _engine.CreateNode("A");
        var b = _engine.CreateNode("B", a);
        // Three refusals: a parent inside the node's own subtree, a prototype node that belongs to
        // no engine, and a node that belongs to a different engine.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => new SceneNode("Proto").SetParent(a));
        Assert.Throws<InvalidOperationException>(() => new Engine().CreateNode("Other").SetParent(a));
    }

    [Fact]
    public void Roots_track_reparenting()
    {
        var a = _engine.CreateNode("A");
        var b = _engine.CreateNode("B");
        Assert.Equal([a, b], _engine.Roots);
        b.SetParent(a);
        Assert.Equal([a], _engine.Roots);
        b.SetParent(null);
        // B comes back after A, and the list must not hold it twice.
        Assert.Equal([a, b], _engine.Roots);
        Assert.Same(b, _engine.Find("B"));
        b.SetParent(a);
        // A slash walks from parent to child, and a missing step gives null instead of an
        // exception.
        Assert.Same(b, _engine.Find("A/B"));
        Assert.Null(_engine.Find("A/C"));
    }
}
