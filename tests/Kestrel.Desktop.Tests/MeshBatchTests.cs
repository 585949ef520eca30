/*
 * Checks how MeshBatches turns a list of mesh renderers into instanced batches for one camera and
 * screen size. Shape makes a node with a renderer and appends it to the list, Build runs the
 * batching, and the tests read back counts, order, detail and transforms. Opaque shapes are
 * grouped by mesh and look, translucent ones are listed separately, and shapes outside the view
 * are counted as culled. The last test checks the MeshDetail levels that round shapes use.
 */
using System.Numerics;
using Kestrel.Desktop;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

public sealed class MeshBatchTests
{
    /// <summary>
    /// Looks along +z from z = -10, so a larger z means farther away in these tests.
    /// </summary>
    private static readonly CameraView Camera = CameraView.LookingAt(new Vec3(0, 0, -10), Vec3.Zero);
    private static readonly Kestrel.Platform.Rendering.Material Stone = new("stone", new Kestrel.Platform.Core.Color(0.85f, 0.83f, 0.78f));
    private static readonly Kestrel.Platform.Rendering.Material Red = new("red", new Kestrel.Platform.Core.Color(0.84f, 0.27f, 0.27f));

    /// <summary>
    /// The order of calls fixes each renderer's index in the list, which the translucent test
    /// relies on.
    /// </summary>
    private static MeshRenderer Shape(List<MeshRenderer> list, Vec3 at, PrimitiveShape shape = PrimitiveShape.Box,
        Kestrel.Platform.Rendering.Material? material = null, float scale = 1f)
    {
        var node = new SceneNode("Shape") { LocalPosition = at, LocalScale = new Vec3(scale) };
        var renderer = (MeshRenderer)node.AttachComponent(new MeshRenderer { Shape = shape, Material = material ?? Stone });
        list.Add(renderer);
        return renderer;
    }

    private static MeshBatches Build(List<MeshRenderer> list)
    {
        var batches = new MeshBatches();
        batches.Build(list, Camera, 1280, 720);
        return batches;
    }

    // Positions of every instance drawn, batch by batch, read back from the drawn transforms.
    private static List<Vec3> DrawnPositions(MeshBatches batches)
    {
        // The drawn matrices are stored transposed, so they are transposed back before Translation
        // is read. WorldMirror.Point then undoes the mirroring of z, which makes the results
        // comparable with node positions.
        var positions = new List<Vec3>();
        for (int b = 0; b < batches.BatchCount; b++)
            foreach (var t in batches.Transforms(batches[b]))
                positions.Add(WorldMirror.Point(Matrix4x4.Transpose(t).Translation));
        return positions;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(4f, 2f, 3f, true)]
    [InlineData(40f, 0f, 0f, false)]    // far right of a 35 degree view
    [InlineData(0f, 30f, 0f, false)]    // far above it
    [InlineData(0f, 0f, -20f, false)]   // behind the camera
    [InlineData(0f, 0f, 500f, false)]   // beyond the far plane
    public void Only_shapes_inside_the_view_are_drawn(float x, float y, float z, bool drawn)
    {
        var list = new List<MeshRenderer>();
        Shape(list, new Vec3(x, y, z));

        var batches = Build(list);

        Assert.Equal(drawn ? 1 : 0, batches.InstanceCount);
        Assert.Equal(drawn ? 0 : 1, batches.Culled);
    }

    [Fact]
    public void A_shape_partly_in_view_is_drawn_and_disabled_or_inactive_ones_are_not_counted_at_all()
    {
        var list = new List<MeshRenderer>();
        // The view's half width at z = 0 is 10 * tan(17.5 deg) * 16 / 9, about 5.6: a wide wall reaching in from the side.
        Shape(list, new Vec3(9f, 0f, 0f), scale: 8f);
        Shape(list, Vec3.Zero).Enabled = false;
        // Enabled is switched off on the renderer above, here the whole node is inactive; both
        // stand in full view, so only their state can keep them out.
        Shape(list, Vec3.Zero).Node.SetActive(false);

        var batches = Build(list);

        // The wall's centre at x = 9 lies outside the 5.6 half width, so a test of centres alone
        // would cull it and give 0 here.
        Assert.Equal(1, batches.InstanceCount);
        Assert.Equal(0, batches.Culled);
    }

    [Fact]
    public void Shapes_sharing_mesh_and_look_form_one_batch_nearest_first_and_other_looks_their_own()
    {
        var list = new List<MeshRenderer>();
        Shape(list, new Vec3(-2, 0, 4));
        Shape(list, new Vec3(2, 0, -1));
        // Another material asset with the same look draws in the same batch.
        Shape(list, new Vec3(0, 1, 1), material: new Kestrel.Platform.Rendering.Material("stone copy", Stone.Color));
        Shape(list, new Vec3(0, -1, 0), material: Red);
        Shape(list, new Vec3(1, -1, 2), PrimitiveShape.Capsule);

        var batches = Build(list);

        Assert.Equal(3, batches.BatchCount);
        // Single also fails if the copied material had split the group, since no batch would then
        // hold three instances.
        var stone = Enumerable.Range(0, batches.BatchCount).Select(i => batches[i]).Single(b => b.Count == 3);
        Assert.Equal(PrimitiveShape.Box, stone.Shape);
        Assert.Equal(MeshBatches.SurfaceOf(Stone), stone.Surface);
        // Nearest first within the batch, and the batches by their nearest instance.
        Assert.Equal([-1f, 1f, 4f], batches.Transforms(stone).ToArray().Select(t => -Matrix4x4.Transpose(t).Translation.Z));
        for (int i = 1; i < batches.BatchCount; i++) Assert.True(batches[i - 1].Depth <= batches[i].Depth);
        // Batching reorders the instances, so both sides are sorted by x and then y before they
        // are compared.
        Assert.Equal(
            list.Select(m => m.Node.Position).OrderBy(p => p.X).ThenBy(p => p.Y),
            DrawnPositions(batches).OrderBy(p => p.X).ThenBy(p => p.Y));
    }

    [Fact]
    public void Translucent_shapes_are_left_to_the_far_to_near_pass_and_culled_like_the_rest()
    {
        var list = new List<MeshRenderer>();
        var water = new Kestrel.Platform.Rendering.Material("water", new Kestrel.Platform.Core.Color(0.18f, 0.53f, 0.87f, 0.55f));
        Shape(list, Vec3.Zero);
        Shape(list, new Vec3(1, 0, 0), material: water);
        Shape(list, new Vec3(60, 0, 0), material: water);

        var batches = Build(list);

        Assert.Equal(1, batches.InstanceCount);
        // Index points into the list passed to Build: 1 is the visible water shape. The one at x =
        // 60 is culled, and neither adds to InstanceCount, which covers the opaque box alone.
        Assert.Equal([1], batches.Translucent.ToArray().Select(t => t.Index));
        Assert.Equal(1, batches.Culled);
    }

    [Fact]
    public void Every_build_starts_from_the_scene_as_it_is_now()
    {
        // Shapes come and go with levels, and a material can be swapped on a live renderer (a hit turning red).
        var list = new List<MeshRenderer>();
        var crate = Shape(list, Vec3.Zero);
        Shape(list, new Vec3(1, 0, 0));
        // One MeshBatches is reused for the three builds, so batches or instances left over from
        // an earlier build would show up in the later counts.
        var batches = new MeshBatches();
        batches.Build(list, Camera, 1280, 720);
        Assert.Equal(1, batches.BatchCount);

        // The two boxes shared one stone batch; with one of them red, the next build has to split
        // them into two batches of one.
        crate.Material = Red;
        batches.Build(list, Camera, 1280, 720);
        Assert.Equal(2, batches.BatchCount);
        Assert.Contains(Enumerable.Range(0, 2), i => batches[i].Surface == MeshBatches.SurfaceOf(Red) && batches[i].Count == 1);

        list.Clear();
        Shape(list, new Vec3(0, 2, 0), PrimitiveShape.Sphere);
        batches.Build(list, Camera, 1280, 720);
        Assert.Equal(1, batches.BatchCount);
        Assert.Equal(PrimitiveShape.Sphere, batches[0].Shape);
        Assert.Equal(new Vec3(0, 2, 0), Assert.Single(DrawnPositions(batches)));
    }

    [Fact]
    public void Round_shapes_get_fewer_segments_the_smaller_they_are_on_screen()
    {
        var list = new List<MeshRenderer>();
        Shape(list, new Vec3(-3, 0, 0), PrimitiveShape.Sphere, scale: 0.1f);   // a finger tip
        Shape(list, new Vec3(0, 0, 0), PrimitiveShape.Sphere, scale: 0.36f);  // a head
        Shape(list, new Vec3(3, 0, 0), PrimitiveShape.Sphere, scale: 3f);     // a boulder
        Shape(list, new Vec3(3, 3, 0), PrimitiveShape.Box, scale: 0.05f);     // boxes have one mesh

        var batches = Build(list);
        // Mirroring leaves x alone, so the raw drawn x identifies the spheres: -3 finger tip, 0
        // head, 3 boulder. Three sizes that need three details cannot share a batch, even with the
        // same shape and material.
        var byX = Enumerable.Range(0, batches.BatchCount).Select(i => batches[i]).Where(b => b.Shape == PrimitiveShape.Sphere)
            .OrderBy(b => Matrix4x4.Transpose(batches.Transforms(b)[0]).Translation.X).Select(b => b.Detail).ToArray();

        Assert.Equal(3, byX.Length);
        Assert.True(byX[0] < byX[1] && byX[1] < byX[2], string.Join(", ", byX));
        Assert.Equal(MeshDetail.Finest, byX[2]);
        // The box is smaller than any of the spheres and still reports the finest level, so size
        // on screen does not lower the detail of a box.
        Assert.Equal(MeshDetail.Finest, Enumerable.Range(0, batches.BatchCount).Select(i => batches[i]).Single(b => b.Shape == PrimitiveShape.Box).Detail);
    }

    [Fact]
    public void Each_detail_level_keeps_the_silhouette_within_half_a_pixel_of_the_curve_up_to_its_size()
    {
        // The largest radius a level serves is just under the next level's first radius.
        for (int level = 0; level < MeshDetail.Finest; level++)
        {
            // Climbs in quarter pixel steps and stops at the last radius that this level, or a
            // coarser one, still serves.
            float r = 0f;
            while (MeshDetail.ForPixelRadius(r + 0.25f) <= level) r += 0.25f;
            int slices = MeshDetail.Slices[level];
            // The gap between a circle and the middle of a polygon's edge is r * (1 - cos(pi /
            // n)). With 16 slices and a radius of 20 px it is about 20 * 0.0192 = 0.38 px.
            float error = r * (1f - MathF.Cos(MathF.PI / slices));
            Assert.True(error < 0.5f, $"level {level} ({slices} slices) up to {r} px strays {error:F2} px");
        }
        // A radius that is not a number gets the finest mesh rather than a coarse one or an
        // exception.
        Assert.Equal(MeshDetail.Finest, MeshDetail.ForPixelRadius(float.NaN));
        Assert.Equal(MeshDetail.Finest, MeshDetail.ForPixelRadius(1e6f));
    }
}
