/*
 * Checks the geometry that game code builds while running: polylines with a changing number of
 * points, and meshes made from vertex and triangle lists. The tests call the renderers and meshes
 * directly, without a frame loop, and attach them to a node only where world positions or bounds
 * are needed. The class joins the timing collection, whose tests xUnit does not run in parallel
 * with one another, as one test counts allocated bytes.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Rendering;

[Collection(TimingCollection.Name)]
public sealed class MeshAndLineTests
{
    [Fact]
    public void Polyline_points_are_kept_when_growing_and_updates_allocate_nothing()
    {
        var line = new PolylineRenderer();
        line.PositionCount = 3;
        line.SetPosition(2, new Vec3(1, 2, 3));
        line.PositionCount = 40;
        Assert.Equal(new Vec3(1, 2, 3), line.GetPosition(2));
        Assert.Equal(Vec3.Zero, line.GetPosition(39));

        // The counter covers this thread alone, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            // The count moves between 20 and 39, below the 40 points already reached, so the
            // existing storage is enough.
            line.PositionCount = 20 + frame % 20;
            for (int i = 0; i < line.PositionCount; i++) line.SetPosition(i, new Vec3(i, frame, 0));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Polyline_index_outside_the_count_names_the_count()
    {
        // With two points the valid indices are 0 and 1, so 2 is the first one outside.
        var line = new PolylineRenderer { PositionCount = 2 };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vec3.One));
        Assert.Contains("PositionCount (2)", e.Message);
    }

    [Fact]
    public void Local_space_polyline_points_follow_the_node()
    {
        var node = new SceneNode("Rope") { LocalPosition = new Vec3(5, 0, 0) };
        var line = (PolylineRenderer)node.AttachComponent(new PolylineRenderer { UseWorldSpace = false, Width = 0.2f });
        line.SetPositions([Vec3.Zero, new Vec3(0, -2, 0)]);
        Assert.Equal(new Vec3(5, -2, 0), line.WorldPoint(1));
        // The points lie at y = 0 and y = -2 under a node at x = 5. Half the width of 0.2 is added
        // on each side, which gives y from -2.1 to 0.1.
        Assert.Equal(new Aabb(new Vec3(4.9f, -2.1f, -0.1f), new Vec3(5.1f, 0.1f, 0.1f)), line.WorldBounds);
    }

    /// <summary>
    /// The mesh has three vertices, so valid indices are 0 to 2 and the number of indices must be
    /// divisible by 3. The cases break the count, the upper limit and the lower limit in turn.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void Run_time_mesh_rejects_bad_triangles_with_a_clear_message(int[] triangles, string message)
    {
        var mesh = new RuntimeMesh("View Mesh");
        mesh.SetVertices([Vec3.Zero, Vec3.UnitX, Vec3.UnitZ]);
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles));
        Assert.Contains("View Mesh", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Run_time_mesh_normals_bounds_and_versions()
    {
        var mesh = new RuntimeMesh();
        mesh.SetVertices([Vec3.Zero, new Vec3(0, 0, 2), new Vec3(2, 0, 0)]);
        mesh.SetTriangles([0, 1, 2]);
        // Taken after the vertices and triangles are set, so the rise below is due to the normals
        // alone.
        int version = mesh.Version;
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version);
        foreach (var n in mesh.Normals) Assert.Equal(MathX.Up, n);   // (0,0,2) x (2,0,0) points up
        Assert.Equal(new Aabb(Vec3.Zero, new Vec3(2, 0, 2)), mesh.LocalBounds);

        var node = new SceneNode("Cone") { LocalPosition = new Vec3(1, 1, 1) };
        node.AttachComponent(new MeshFilter { Mesh = mesh });
        var renderer = (RuntimeMeshRenderer)node.AttachComponent(new RuntimeMeshRenderer());
        // The renderer has no mesh assigned here and finds it through the MeshFilter on the same
        // node.
        Assert.Same(mesh, renderer.Mesh);
        // The local bounds, (0, 0, 0) to (2, 0, 2), are moved by the node's position of (1, 1, 1).
        Assert.Equal(new Aabb(Vec3.One, new Vec3(3, 1, 3)), renderer.WorldBounds);
    }
}
