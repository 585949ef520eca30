/*
 * Checks the gunner's visible view cone: the fan mesh it builds from rays, the length it writes to
 * its material, and the plane it lies in. Cone builds a ready component on a headless engine, and
 * one step of the runner then makes the component cast its rays and rebuild the mesh. Material
 * changes are asserted without a step, because they take effect on activation or in the setter.
 * The engine and the source material are fields, and xUnit creates the class anew for each test
 * case, so nothing carries over between cases.
 */
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Shooting;

public sealed class FieldOfViewTests
{
    private readonly HeadlessRunner _runner = new(new Engine(new EngineOptions { ContentRoot = "no-content", LogToConsole = false }));
    private readonly Material _shared = new("Cone", Color.White);

    private FieldOfView Cone(float angle = 90f, float resolution = 0.1f, float radius = 5f, float yaw = 0f)
    {
        var node = _runner.Engine.CreateNode("Cone");
        // The node stays inactive until the fields are filled, because activation already uses
        // them: the material length is readable right after this method, before any step.
        node.SetActive(false);
        node.Rotation = MathX.Euler(0f, yaw, 0f);
        var filter = node.AddComponent<MeshFilter>();
        var renderer = node.AddComponent<RuntimeMeshRenderer>();
        renderer.Material = _shared;
        var cone = node.AddComponent<FieldOfView>();
        cone.viewAngle = angle;
        cone.meshResolution = resolution;
        cone.ViewRadius = radius;
        cone.obstacleMask = LayerMask.DefaultRaycastLayers;
        cone.edgeResolveIterations = 6;
        cone.edgeDstThreshold = 0.5f;
        cone._mr = renderer;
        cone.viewMeshFilter = filter;
        node.SetActive(true);
        return cone;
    }

    [Fact]
    public void An_open_cone_of_90_degrees_at_a_tenth_of_a_ray_per_degree_is_ten_rays_and_nine_triangles()
    {
        var cone = Cone();
        _runner.Step();

        // 90° at 0.1 rays per degree gives nine steps of 10°, and a ray at both ends makes ten.
        Assert.Equal(10, cone.LastRayCount);
        var mesh = cone.viewMesh!;
        Assert.Same(mesh, cone.viewMeshFilter!.Mesh);
        Assert.Equal("View Mesh", mesh.Name);
        // The apex plus ten ray ends make 11 vertices; nine triangles between neighbouring rays
        // take 27 indices.
        Assert.Equal(11, mesh.VertexCount);
        Assert.Equal(27, mesh.IndexCount);
        Assert.Equal(Vec3.Zero, mesh.Vertices[0]);
        // From 45° below the facing to 45° above it, 10° apart, all at full length, upright.
        Assert.Equal(-5f * MathF.Sin(45f * MathX.Deg2Rad), mesh.Vertices[1].Y, 4);
        Assert.Equal(5f * MathF.Sin(-35f * MathX.Deg2Rad), mesh.Vertices[2].Y, 4);
        Assert.Equal(5f * MathF.Sin(45f * MathX.Deg2Rad), mesh.Vertices[10].Y, 4);
        Assert.Equal(5f * MathF.Cos(45f * MathX.Deg2Rad), mesh.Vertices[10].Z, 4);
        foreach (var v in mesh.Vertices) Assert.Equal(0f, v.X, 4);
        // Texture coordinates are the vertex's own Y and Z, in units of length and not scaled to
        // 0..1.
        Assert.Equal(mesh.Vertices[1].Y, mesh.Uvs[1].X);
        Assert.Equal(mesh.Vertices[1].Z, mesh.Uvs[1].Y);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
    }

    [Fact]
    public void The_cone_length_goes_to_its_own_copy_of_the_material()
    {
        var cone = Cone(radius: 7f);
        Assert.Equal(7f, cone._mr!.Material!.GetFloat("_ConeLenght"));
        Assert.NotSame(_shared, cone._mr.Material);
        Assert.False(_shared.Floats.ContainsKey("_ConeLenght"));
    }

    [Fact]
    public void A_gunner_handing_its_view_to_a_shown_cone_updates_the_length_too()
    {
        IViewCone cone = Cone(radius: 7f);
        // The length must reach the material at once, with no step in between, while the new angle
        // shows in the ray count after the next step: 40 × 0.1 = 4 steps, so 5 rays.
        cone.ViewRadius = 3f;
        cone.ViewAngle = 40f;
        var fov = (FieldOfView)cone;
        Assert.Equal(3f, fov._mr!.Material!.GetFloat("_ConeLenght"));
        Assert.Equal(40f, fov.viewAngle);

        _runner.Step();
        Assert.Equal(5, fov.LastRayCount);
    }

    [Fact]
    public void An_obstacle_cuts_the_cone_and_its_edges_are_refined()
    {
        var cone = Cone();
        var wall = _runner.Engine.CreateNode("Wall");
        // The wall covers heights 1 to 3 with its near face at z 2.4. The regular rays at 25°, 35°
        // and 45° hit it, while the one at 15° passes below at a height of about 0.64.
        wall.Position = new Vec3(0f, 2f, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(2f, 2f, 0.2f);

        _runner.Step();

        // Ten is the count without refinement, so a higher count shows that extra rays were cast
        // around the wall's edge.
        Assert.True(cone.LastRayCount > 10);
        var mesh = cone.viewMesh!;
        Assert.True(mesh.VertexCount > 11);
        int blocked = 0;
        foreach (var v in mesh.Vertices[1..])
        {
            // A little under the full radius of 5, so rounding cannot make a free ray look
            // blocked; the blocked regular rays end between about 2.6 and 3.4.
            if (v.Length() < 4.9f) blocked++;
        }
        Assert.True(blocked >= 2);
    }

    [Theory]
    [InlineData(0f, true, 0f, 0f, 0f, 1f)]
    [InlineData(90f, true, 0f, 0f, 1f, 0f)]
    [InlineData(0f, false, 90f, 1f, 0f, 0f)]
    [InlineData(-90f, false, 90f, 0f, -1f, 0f)]
    // A gunner facing −x, as in the levels: the fan lies in the level's own plane.
    [InlineData(30f, true, -90f, -0.8660254f, 0.5f, 0f)]
    public void Directions_are_elevations_in_the_upright_plane_of_the_facing(float angle, bool global, float yaw, float x, float y, float z)
    {
        var cone = Cone(yaw: yaw);
        // The angle lifts the facing direction, which comes from the yaw: 30° at yaw −90° gives
        // (−cos 30°, sin 30°, 0).
        var d = cone.DirFromAngle(angle, global);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
        Assert.Equal(z, d.Z, 5);
    }

    [Fact]
    public void A_cone_facing_along_the_level_is_drawn_in_the_levels_plane()
    {
        var cone = Cone(angle: 50f, resolution: 0.5f, radius: 9f, yaw: -90f);
        cone.Node.Position = new Vec3(6f, 1f, 0f);
        _runner.Step();

        var mesh = cone.viewMesh!;
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        foreach (var v in mesh.Vertices[1..])
        {
            // Vertices are local to the cone's node, so they are taken to world space before being
            // compared with the level's plane.
            var world = cone.Node.TransformPoint(v);
            Assert.Equal(0f, world.Z, 4);
            Assert.True(world.X < 6f, $"{world} is not in front of the cone");
            lowest = MathF.Min(lowest, world.Y);
            highest = MathF.Max(highest, world.Y);
        }
        // Half of 50° on either side of the facing at length 9 reaches 3.80 units below and above
        // the node's height of 1, so from about −2.80 to 4.80.
        Assert.Equal(1f - 9f * MathF.Sin(25f * MathX.Deg2Rad), lowest, 3);
        Assert.Equal(1f + 9f * MathF.Sin(25f * MathX.Deg2Rad), highest, 3);
    }

    [Fact]
    public void A_cone_without_rays_is_an_empty_mesh()
    {
        var cone = Cone(resolution: 0f);
        _runner.Step();
        // The apex vertex remains even when no ray is cast, so the mesh exists but has no
        // triangles.
        Assert.Equal(1, cone.viewMesh!.VertexCount);
        Assert.Equal(0, cone.viewMesh.IndexCount);
    }
}
