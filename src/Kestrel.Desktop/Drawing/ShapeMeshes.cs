using Kestrel.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>One GPU mesh per primitive shape, made once when the window opens.</summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[5];

    public ShapeMeshes()
    {
        _meshes[(int)PrimitiveShape.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveShape.Sphere] = MeshBuilder.Capsule(0f, 28, 10);
        _meshes[(int)PrimitiveShape.Capsule] = MeshBuilder.Capsule(0.5f, 24, 8);
        _meshes[(int)PrimitiveShape.Cylinder] = MeshBuilder.Cylinder(24);
        _meshes[(int)PrimitiveShape.Quad] = MeshBuilder.Quad();
    }

    public ref readonly Mesh this[PrimitiveShape shape] => ref _meshes[(int)shape];

    public void Dispose()
    {
        foreach (var m in _meshes) UnloadMesh(m);
    }
}
