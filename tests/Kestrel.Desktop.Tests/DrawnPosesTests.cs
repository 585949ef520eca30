using System.Numerics;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// Between two steps a moving thing is drawn on its way from where it was to where it is: straight for
/// positions and line points, along the arc for rotations; what did not move is drawn exactly as it is, and
/// what jumped (a node reused elsewhere) is drawn where it is now. Keeping and blending allocate nothing.
/// </summary>
public sealed class DrawnPosesTests
{
    private static readonly CameraView Before = CameraView.LookingAt(new Vec3(0, 4, -15), new Vec3(0, 4, 0));

    private static SceneNode Shape(SceneNode parent, string name, Vec3 at)
    {
        var node = new SceneNode(name) { LocalPosition = at };
        node.AttachComponent(new MeshRenderer());
        node.SetParent(parent);
        return node;
    }

    [Fact]
    public void Halfway_between_two_steps_what_moved_is_drawn_halfway_and_the_rest_as_it_is()
    {
        var root = new SceneNode("Root");
        var turning = Shape(root, "Turning", new Vec3(1, 0, 0));
        var still = Shape(root, "Still", new Vec3(0, 2, 0));
        var reused = Shape(root, "Reused", new Vec3(-3, 0, 0));
        var rope = new SceneNode("Rope");
        rope.SetParent(root);
        var line = (PolylineRenderer)rope.AttachComponent(new PolylineRenderer());
        line.SetPositions([new Vec3(0, 5, 0), new Vec3(0, 3, 0)]);
        var scene = new PresentationScene();
        scene.Collect([root]);
        var poses = new DrawnPoses();
        poses.Capture(scene, Before);

        // One step: a turn of a quarter about z while sliding, a jump across the set, the rope's end swinging.
        turning.LocalPosition = new Vec3(2, 0, 0);
        turning.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2);
        reused.LocalPosition = new Vec3(6, 0, 0);
        line.SetPosition(1, new Vec3(1, 3, 0));
        var now = Before with { Position = Before.Position + new Vec3(1, 0, 0) };
        poses.Blend(0.5f);

        var drawn = poses.World(turning);
        AssertNear(new Vec3(1.5f, 0, 0), drawn.Translation, "a sliding node");
        AssertNear(new Vec3(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), Vec3.TransformNormal(Vec3.UnitX, drawn), "a turning node's x axis");
        Assert.Equal(still.LocalToWorld, poses.World(still));
        Assert.Equal(reused.LocalToWorld, poses.World(reused));
        AssertNear(new Vec3(0.5f, 3, 0), poses.Point(line, 1), "a rope's swinging end");
        AssertNear(new Vec3(0.5f, 4, -15), poses.Camera(now).Position, "the camera");
        Assert.Equal(1, poses.MovingCount);

        poses.Blend(1f);
        Assert.Equal(turning.LocalToWorld, poses.World(turning));
        AssertNear(new Vec3(1, 3, 0), poses.Point(line, 1), "a rope's end at the step");
    }

    [Fact]
    public void Keeping_and_blending_a_scene_allocate_nothing_once_warm()
    {
        var root = new SceneNode("Root");
        var nodes = new List<SceneNode>();
        for (int i = 0; i < 600; i++) nodes.Add(Shape(root, "Shape", new Vec3(i % 30, i / 30, 0)));
        var scene = new PresentationScene();
        scene.Collect([root]);
        var poses = new DrawnPoses();
        var sum = Vec3.Zero;

        void Frame(int f)
        {
            poses.Capture(scene, Before);
            for (int i = 0; i < nodes.Count; i += 3) nodes[i].LocalPosition += new Vec3(0.01f * f, 0, 0);
            for (int k = 1; k <= 4; k++)
            {
                poses.Blend(k / 4f);
                foreach (var node in nodes) sum += poses.World(node).Translation;
            }
        }

        Frame(0);
        Frame(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 2; f < 12; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} B allocated over ten frames ({sum})");
    }

    private static void AssertNear(Vec3 expected, Vec3 actual, string what) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{what}: drawn at {actual}, expected {expected}");
}
