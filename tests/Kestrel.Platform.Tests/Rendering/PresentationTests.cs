/*
 * Checks what the presentation side makes of the scene tree: visibility events, world bounds and
 * the lists of things to draw. Stage builds a module and a root list with one camera, tests add
 * their nodes to that list, and Update compares what is in view with the call before. Visibility
 * tests read the events noted by a probe on the renderer's node, while the bounds and collection
 * tests work without a module.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Rendering;

public sealed class PresentationTests
{
    /// <summary>
    /// Keeps the calls in order, so a test sees a repeated or missing event as well as a wrong one.
    /// </summary>
    private sealed class VisibilityProbe : SceneBehaviour
    {
        public List<string> Events { get; } = [];
        protected internal override void OnBecameVisible() => Events.Add("visible");
        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so a node at the origin is in view. The
    /// returned list is the one the module reads on Update, so roots added later are picked up.
    /// </summary>
    private static (PresentationModule Module, List<SceneNode> Roots) Stage()
    {
        var roots = new List<SceneNode>();
        var cam = new SceneNode("Cam") { LocalPosition = new Vec3(0, 0, -10) };
        cam.AttachComponent(new CameraRig());
        roots.Add(cam);
        return (new PresentationModule(new Engine(), roots), roots);
    }

    [Fact]
    public void Renderer_reports_entering_and_leaving_the_view_once_each()
    {
        var (module, roots) = Stage();
        var box = new SceneNode("Box");
        box.AttachComponent(new MeshRenderer());
        var probe = (VisibilityProbe)box.AttachComponent(new VisibilityProbe());
        roots.Add(box);

        module.Update(1 / 60f, 1 / 60f);
        // Nothing has changed since the last call, so this must not add a second event.
        module.Update(1 / 60f, 1 / 60f);
        box.LocalPosition = new Vec3(40, 0, 0);   // far right, out of a 35 degree view
        module.Update(1 / 60f, 1 / 60f);
        module.Update(1 / 60f, 1 / 60f);
        // Out of view both before and after this move, so no new event is due although the reason
        // has changed.
        box.LocalPosition = new Vec3(0, 0, -20);  // behind the camera
        module.Update(1 / 60f, 1 / 60f);
        box.LocalPosition = Vec3.Zero;
        module.Update(1 / 60f, 1 / 60f);

        Assert.Equal(["visible", "invisible", "visible"], probe.Events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate parent")]
    public void Renderer_that_stops_drawing_becomes_invisible(string how)
    {
        var (module, roots) = Stage();
        var parent = new SceneNode("Parent");
        var child = new SceneNode("Child");
        child.SetParent(parent, false);
        var renderer = (MeshRenderer)child.AttachComponent(new MeshRenderer());
        var probe = (VisibilityProbe)child.AttachComponent(new VisibilityProbe());
        roots.Add(parent);
        module.Update(0.016f, 0.016f);
        Assert.True(renderer.IsVisible);

        // Either way the node itself stays in the tree: the first case switches off only the
        // renderer, the second makes the child inactive through its parent. Both must end in one
        // invisible event.
        if (how == "disable") renderer.Enabled = false;
        else parent.SetActive(false);
        module.Update(0.016f, 0.016f);

        Assert.False(renderer.IsVisible);
        Assert.Equal(["visible", "invisible"], probe.Events);
    }

    [Fact]
    public void Bounds_follow_rotation_and_non_uniform_scale()
    {
        var node = new SceneNode("Bar")
        {
            LocalPosition = new Vec3(1, 2, 3),
            LocalScale = new Vec3(4, 1, 1),
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2),
        };
        var r = (MeshRenderer)node.AttachComponent(new MeshRenderer { Shape = PrimitiveShape.Box });
        var b = r.WorldBounds;
        // Scale applies before rotation: the bar is 4 long in x, and the quarter turn about z
        // swaps x and y, giving 1 x 4 x 1. The centre stays at the node's position.
        Assert.Equal(new Vec3(1, 4, 1), b.Size, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vec3(1, 2, 3), b.Center, new Vec3Comparer(1e-4f));

        r.Shape = PrimitiveShape.Capsule;   // 1 x 2 x 1, scaled to 4 x 2 x 1, then turned a quarter about z
        Assert.Equal(new Vec3(2, 4, 1), r.WorldBounds.Size, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void Collection_skips_inactive_branches_and_disabled_renderers_but_keeps_disabled_rigs()
    {
        var roots = new List<SceneNode>();
        var a = new SceneNode("A");
        a.AttachComponent(new MeshRenderer());
        a.AttachComponent(new MeshRenderer { Enabled = false });
        a.AttachComponent(new CameraRig { Enabled = false });
        var hidden = new SceneNode("Hidden");
        hidden.SetParent(a, false);
        hidden.AttachComponent(new MeshRenderer());
        hidden.SetActive(false);
        roots.Add(a);

        var scene = new PresentationScene();
        scene.Collect(roots);
        // Of the three mesh renderers one is disabled and one sits on an inactive node, which
        // leaves one.
        Assert.Single(scene.Meshes);
        // A disabled rig stays in the list because CameraBrain skips disabled rigs itself when it
        // chooses.
        Assert.Single(scene.Rigs);
        // The inactive child is not counted, only its parent.
        Assert.Equal(1, scene.NodeCount);
    }

    /// <summary>
    /// Allows for the rounding that a rotation by a quarter turn leaves in the sizes, where exact
    /// equality would fail.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 x, Vec3 y) => Vec3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, though
        /// their components differ; a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vec3 obj) => 0;
    }
}
