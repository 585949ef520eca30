using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>
/// GPU copies of run-time meshes, uploaded again when a mesh's version changes. Vertices are mirrored
/// (z negated) with their triangles' winding reversed and spread out per triangle, so a mesh without
/// normals gets flat ones. Buffers only grow; copies unseen for a while are released.
/// </summary>
internal sealed unsafe class RuntimeMeshCache : IDisposable
{
    private const int EvictAfterFrames = 120;

    private sealed class Entry
    {
        public Mesh Mesh;
        public int Capacity;
        public int Version = -1;
        public int VertexCount;
        public long LastUsed;
    }

    // Made big enough at once that a mesh first drawn in play (a cut rope, a broken piece) grows nothing.
    private const int Meshes = 64;

    private readonly Dictionary<RuntimeMesh, Entry> _entries = new(Meshes, ReferenceEqualityComparer.Instance);
    private readonly List<RuntimeMesh> _stale = new(Meshes);
    private readonly Stack<Entry> _spare = new(Meshes);
    private long _frame;

    public int Count => _entries.Count;

    public RuntimeMeshCache()
    {
        for (int i = 0; i < Meshes; i++) _spare.Push(new Entry());
    }

    /// <summary>The mesh ready to draw (vertex count set), or false when it has no triangles.</summary>
    public bool TryGet(RuntimeMesh mesh, out Mesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            _entries.Add(mesh, e);
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version) Upload(e, mesh);
        gpu = e.Mesh;
        gpu.VertexCount = e.VertexCount;
        gpu.TriangleCount = e.VertexCount / 3;
        return e.VertexCount > 0;
    }

    /// <summary>Call once per frame: releases copies of meshes not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            var e = _entries[mesh];
            if (e.Capacity > 0) UnloadMesh(e.Mesh);
            _entries.Remove(mesh);
            e.Mesh = default;
            e.Capacity = 0;
            e.Version = -1;
            e.VertexCount = 0;
            _spare.Push(e);
        }
    }

    private static void Upload(Entry e, RuntimeMesh mesh)
    {
        e.Version = mesh.Version;
        int tris = mesh.IndexCount / 3;
        int verts = tris * 3;
        e.VertexCount = verts;
        if (verts == 0) return;
        if (verts > e.Capacity)
        {
            if (e.Capacity > 0) UnloadMesh(e.Mesh);
            int cap = Math.Max(48, Math.Max(verts, e.Capacity * 2));
            cap += (3 - cap % 3) % 3;
            var m = new Mesh(cap, cap / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.VerticesAs<Vec3>().Clear();
            m.NormalsAs<Vec3>().Clear();
            m.TexCoordsAs<Vec2>().Clear();
            UploadMesh(ref m, true);
            e.Mesh = m;
            e.Capacity = cap;
        }

        var pos = e.Mesh.VerticesAs<Vec3>();
        var nrm = e.Mesh.NormalsAs<Vec3>();
        var uvs = e.Mesh.TexCoordsAs<Vec2>();
        var src = mesh.Vertices;
        var idx = mesh.Triangles;
        var srcN = mesh.Normals;
        var srcUv = mesh.Uvs;
        bool hasNormals = srcN.Length == src.Length;
        bool hasUv = srcUv.Length == src.Length;
        for (int t = 0; t < tris; t++)
        {
            // Mirroring flips handedness, so a, c, b keeps the face pointing the same way on screen.
            int a = idx[t * 3], b = idx[t * 3 + 2], c = idx[t * 3 + 1];
            int o = t * 3;
            pos[o] = WorldMirror.Point(src[a]);
            pos[o + 1] = WorldMirror.Point(src[b]);
            pos[o + 2] = WorldMirror.Point(src[c]);
            if (hasNormals)
            {
                nrm[o] = WorldMirror.Direction(srcN[a]);
                nrm[o + 1] = WorldMirror.Direction(srcN[b]);
                nrm[o + 2] = WorldMirror.Direction(srcN[c]);
            }
            else
            {
                Vec3 n = Vec3.Cross(pos[o + 1] - pos[o], pos[o + 2] - pos[o]);
                n = n.LengthSquared() > 1e-20f ? Vec3.Normalize(n) : MathX.Up;
                nrm[o] = nrm[o + 1] = nrm[o + 2] = n;
            }
            uvs[o] = hasUv ? srcUv[a] : default;
            uvs[o + 1] = hasUv ? srcUv[b] : default;
            uvs[o + 2] = hasUv ? srcUv[c] : default;
        }
        UpdateMeshBuffer(e.Mesh, Mesh.VboIdIndexVertices, (ReadOnlySpan<Vec3>)pos[..verts], 0);
        UpdateMeshBuffer(e.Mesh, Mesh.VboIdIndexTexCoords, (ReadOnlySpan<Vec2>)uvs[..verts], 0);
        UpdateMeshBuffer(e.Mesh, Mesh.VboIdIndexNormals, (ReadOnlySpan<Vec3>)nrm[..verts], 0);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Capacity > 0) UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
