using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// A triangle mesh built by code at run time (the gunner's view cone), in its node's own space. Setting
/// data reuses the buffers, which only grow; <see cref="Version"/> changes on every edit so the window
/// knows when to upload it again.
/// </summary>
public sealed class RuntimeMesh
{
    private Vec3[] _vertices = [];
    private Vec2[] _uvs = [];
    private Vec3[] _normals = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _uvCount;
    private int _normalCount;
    private int _indexCount;

    public RuntimeMesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows on every change of the mesh data.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => _indexCount;

    public ReadOnlySpan<Vec3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);

    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public ReadOnlySpan<Vec2> Uvs => _uvs.AsSpan(0, _uvCount);

    /// <summary>Normals, one per vertex, or empty (then the window shades each triangle flat).</summary>
    public ReadOnlySpan<Vec3> Normals => _normals.AsSpan(0, _normalCount);

    /// <summary>Removes every vertex, triangle, texture coordinate and normal.</summary>
    public void Clear()
    {
        _vertexCount = _uvCount = _normalCount = _indexCount = 0;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vec3> vertices)
    {
        Fit(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        Version++;
    }

    public void SetUvs(ReadOnlySpan<Vec2> uvs)
    {
        Fit(ref _uvs, uvs.Length);
        uvs.CopyTo(_uvs);
        _uvCount = uvs.Length;
        Version++;
    }

    /// <summary>Sets the triangle list (three vertex indices per triangle); every index must name an existing vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': the triangle list has {indices.Length} indices, not a multiple of 3.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_vertexCount)
                throw new ArgumentException($"Mesh '{Name}': triangle index {indices[i]} at {i} is outside the {_vertexCount} vertices.", nameof(indices));
        Fit(ref _triangles, indices.Length);
        indices.CopyTo(_triangles);
        _indexCount = indices.Length;
        Version++;
    }

    /// <summary>Room for <paramref name="vertices"/> vertices (with their texture coordinates and normals) and <paramref name="indices"/> triangle indices, so that later edits up to that size allocate nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        Fit(ref _vertices, vertices);
        Fit(ref _uvs, vertices);
        Fit(ref _normals, vertices);
        Fit(ref _triangles, indices);
    }

    /// <summary>Smooth normals from the triangles (area-weighted average per vertex).</summary>
    public void RecalculateNormals()
    {
        Fit(ref _normals, _vertexCount);
        Array.Clear(_normals, 0, _vertexCount);
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vec3 n = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n; _normals[b] += n; _normals[c] += n;
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : MathX.Up;
        }
        _normalCount = _vertexCount;
        Version++;
    }

    /// <summary>Bounds of the vertices in the mesh's own space.</summary>
    public Aabb LocalBounds
    {
        get
        {
            var box = Aabb.Empty;
            for (int i = 0; i < _vertexCount; i++) box = box.Encapsulate(_vertices[i]);
            return box;
        }
    }

    private static void Fit<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
    }

    public override string ToString() => Name;
}
