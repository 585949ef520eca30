using System.Numerics;

namespace Kestrel.Platform.Rendering;

/// <summary>
/// The game's world has the camera on the −z side looking along +z with +x to the right. A right-handed
/// renderer shows that mirrored, so the window draws the mirror image through the plane z = 0: a point
/// (x, y, z) is drawn at (x, y, −z) and a rotation (qx, qy, qz, qw) as (−qx, −qy, qz, qw). A node's drawn
/// matrix is S·M·S with S = diag(1, 1, −1): still a proper transform, so winding and culling stay right.
/// </summary>
public static class WorldMirror
{
    public static Vec3 Point(Vec3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Directions mirror like points.</summary>
    public static Vec3 Direction(Vec3 d) => new(d.X, d.Y, -d.Z);

    public static Quat Rotation(Quat q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>S·M·S for a row-vector matrix: every entry with exactly one z index changes sign.</summary>
    public static Matrix4x4 Transform(in Matrix4x4 m)
    {
        Matrix4x4 r = m;
        r.M13 = -m.M13; r.M23 = -m.M23; r.M43 = -m.M43;
        r.M31 = -m.M31; r.M32 = -m.M32; r.M34 = -m.M34;
        return r;
    }

    public static Aabb Bounds(Aabb b) => b.IsEmpty ? b : new Aabb(new Vec3(b.Min.X, b.Min.Y, -b.Max.Z), new Vec3(b.Max.X, b.Max.Y, -b.Min.Z));
}
