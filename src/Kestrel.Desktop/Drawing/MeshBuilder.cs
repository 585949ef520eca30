using Raylib_cs;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop;

/// <summary>
/// Builds the primitive meshes in their drawn (mirrored) local space, which equals the game's local space
/// for shapes symmetric in z; the quad, which faces −z in the game, faces +z here. Counter-clockwise
/// front faces; sizes match <see cref="Kestrel.Platform.Rendering.PrimitiveShape"/>.
/// </summary>
internal static unsafe class MeshBuilder
{
    /// <summary>A sphere (cylinderHalf 0) or capsule around the y axis, radius 0.5, with smooth normals.</summary>
    public static Mesh Capsule(float cylinderHalf, int slices = 24, int ringsPerCap = 8)
    {
        int rows = 2 * (ringsPerCap + 1);
        int cols = slices + 1;
        var mesh = Allocate(rows * cols, (rows - 1) * slices * 2);
        var v = mesh.VerticesAs<Vec3>();
        var n = mesh.NormalsAs<Vec3>();
        var uv = mesh.TexCoordsAs<Vec2>();
        int k = 0;
        for (int row = 0; row < rows; row++)
        {
            bool top = row <= ringsPerCap;
            int ring = top ? row : row - 1;
            float phi = ring / (float)(2 * ringsPerCap) * MathF.PI; // 0 at the top pole, pi at the bottom
            float yCentre = top ? cylinderHalf : -cylinderHalf;
            for (int c = 0; c < cols; c++)
            {
                float theta = c / (float)slices * MathF.Tau;
                var dir = new Vec3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v[k] = dir * 0.5f + new Vec3(0, yCentre, 0);
                n[k] = dir;
                uv[k] = new Vec2(c / (float)slices, row / (float)(rows - 1));
                k++;
            }
        }
        var idx = mesh.IndicesAs<ushort>();
        int t = 0;
        for (int row = 0; row + 1 < rows; row++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(row * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                // Seen from outside: a (upper left), d (lower left), e (lower right), b (upper right).
                idx[t++] = a; idx[t++] = b; idx[t++] = d;
                idx[t++] = b; idx[t++] = e; idx[t++] = d;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A closed cylinder around y, radius 0.5, from y = −1 to 1, with flat caps.</summary>
    public static Mesh Cylinder(int slices = 24)
    {
        int cols = slices + 1;
        int sideVerts = 2 * cols;
        int capVerts = 2 * (slices + 1);
        var mesh = Allocate(sideVerts + capVerts, slices * 2 + slices * 2);
        var v = mesh.VerticesAs<Vec3>();
        var n = mesh.NormalsAs<Vec3>();
        var uv = mesh.TexCoordsAs<Vec2>();
        var idx = mesh.IndicesAs<ushort>();
        int k = 0, t = 0;
        for (int c = 0; c < cols; c++)
        {
            float theta = c / (float)slices * MathF.Tau;
            var dir = new Vec3(MathF.Cos(theta), 0, MathF.Sin(theta));
            v[k] = dir * 0.5f + MathX.Up; n[k] = dir; uv[k] = new Vec2(c / (float)slices, 0); k++;
            v[k] = dir * 0.5f - MathX.Up; n[k] = dir; uv[k] = new Vec2(c / (float)slices, 1); k++;
        }
        for (int c = 0; c < slices; c++)
        {
            ushort a = (ushort)(2 * c), d = (ushort)(a + 1), b = (ushort)(a + 2), e = (ushort)(a + 3);
            idx[t++] = a; idx[t++] = b; idx[t++] = d;
            idx[t++] = b; idx[t++] = e; idx[t++] = d;
        }
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? 1f : -1f;
            ushort centre = (ushort)k;
            v[k] = new Vec3(0, y, 0); n[k] = new Vec3(0, y, 0); uv[k] = new Vec2(0.5f, 0.5f); k++;
            ushort first = (ushort)k;
            for (int c = 0; c < slices; c++)
            {
                float theta = c / (float)slices * MathF.Tau;
                v[k] = new Vec3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f);
                n[k] = new Vec3(0, y, 0);
                uv[k] = new Vec2(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f);
                k++;
            }
            for (int c = 0; c < slices; c++)
            {
                ushort p = (ushort)(first + c), q = (ushort)(first + (c + 1) % slices);
                idx[t++] = centre;
                if (cap == 0) { idx[t++] = q; idx[t++] = p; }
                else { idx[t++] = p; idx[t++] = q; }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A 1 x 1 quad in the xy plane, facing +z here (−z in the game), with a back face too.</summary>
    public static Mesh Quad()
    {
        var mesh = Allocate(8, 4);
        var v = mesh.VerticesAs<Vec3>();
        var n = mesh.NormalsAs<Vec3>();
        var uv = mesh.TexCoordsAs<Vec2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? 1f : -1f;
            int o = side * 4;
            v[o] = new Vec3(-0.5f, -0.5f, 0); v[o + 1] = new Vec3(0.5f, -0.5f, 0);
            v[o + 2] = new Vec3(0.5f, 0.5f, 0); v[o + 3] = new Vec3(-0.5f, 0.5f, 0);
            for (int i = 0; i < 4; i++) n[o + i] = new Vec3(0, 0, z);
            uv[o] = new Vec2(0, 1); uv[o + 1] = new Vec2(1, 1); uv[o + 2] = new Vec2(1, 0); uv[o + 3] = new Vec2(0, 0);
        }
        ReadOnlySpan<ushort> tris = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6];
        tris.CopyTo(idx);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A mesh with room for positions, normals, texture coordinates and indices.</summary>
    private static Mesh Allocate(int vertices, int triangles)
    {
        var mesh = new Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        return mesh;
    }
}
