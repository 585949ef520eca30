using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// GPU meshes of the primitive shapes, made once when the window opens: the round ones at every
/// <see cref="MeshDetail"/> level, the flat ones once.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private const int ShapeCount = 5;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount * MeshDetail.Levels];

    public ShapeMeshes()
    {
        var box = GenMeshCube(1f, 1f, 1f);
        var quad = MeshBuilder.Quad();
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            int slices = MeshDetail.Slices[level];
            int rings = Math.Max(2, slices / 4);
            Set(PrimitiveShape.Box, level, box);
            Set(PrimitiveShape.Quad, level, quad);
            Set(PrimitiveShape.Sphere, level, MeshBuilder.Capsule(0f, slices, rings));
            Set(PrimitiveShape.Capsule, level, MeshBuilder.Capsule(0.5f, slices, rings));
            Set(PrimitiveShape.Cylinder, level, MeshBuilder.Cylinder(slices));
        }
    }

    /// <summary>The finest mesh of <paramref name="shape"/>.</summary>
    public ref readonly Mesh this[PrimitiveShape shape] => ref this[shape, MeshDetail.Finest];

    public ref readonly Mesh this[PrimitiveShape shape, int level] => ref _meshes[Index(shape, level)];

    private void Set(PrimitiveShape shape, int level, Mesh mesh) => _meshes[Index(shape, level)] = mesh;

    private static int Index(PrimitiveShape shape, int level) => (int)shape * MeshDetail.Levels + level;

    public void Dispose()
    {
        // The flat shapes share one mesh across the levels.
        UnloadMesh(this[PrimitiveShape.Box]);
        UnloadMesh(this[PrimitiveShape.Quad]);
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            UnloadMesh(this[PrimitiveShape.Sphere, level]);
            UnloadMesh(this[PrimitiveShape.Capsule, level]);
            UnloadMesh(this[PrimitiveShape.Cylinder, level]);
        }
    }
}
