using System.Numerics;

namespace Kestrel.Platform.Rendering;

/// <summary>Six planes of a view volume; a box is outside when it lies wholly behind one plane.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;
    private readonly bool _mirrored;

    private Frustum(Plane l, Plane r, Plane b, Plane t, Plane n, Plane f, bool mirrored)
    {
        _left = l; _right = r; _bottom = b; _top = t; _near = n; _far = f;
        _mirrored = mirrored;
    }

    /// <summary>
    /// Planes of a view-projection matrix (row vectors, clip z in 0..1). With <paramref name="mirrored"/> the
    /// matrix is of the drawn world and the boxes tested are game-world boxes, mirrored before the test.
    /// </summary>
    public static Frustum FromMatrix(in Matrix4x4 m, bool mirrored = false)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(P(c4 + c1), P(c4 - c1), P(c4 + c2), P(c4 - c2), P(c3), P(c4 - c3), mirrored);

        static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    public bool Intersects(Aabb box)
    {
        if (box.IsEmpty) return false;
        if (_mirrored) box = WorldMirror.Bounds(box);
        Vec3 c = box.Center, e = box.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e) && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    public bool Contains(Vec3 point) => Intersects(new Aabb(point, point));

    private static bool Inside(in Plane p, Vec3 c, Vec3 e)
    {
        float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
        return Vec3.Dot(p.Normal, c) + p.D >= -r;
    }
}
