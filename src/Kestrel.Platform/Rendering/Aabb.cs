using System.Numerics;

namespace Kestrel.Platform.Rendering;

/// <summary>An axis-aligned box in world space (game coordinates), used for visibility and sorting.</summary>
public readonly record struct Aabb(Vec3 Min, Vec3 Max)
{
    /// <summary>A box that contains nothing; encapsulating a point makes it that point.</summary>
    public static Aabb Empty => new(new Vec3(float.PositiveInfinity), new Vec3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Size => Max - Min;
    public Vec3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromCenterExtents(Vec3 center, Vec3 extents) => new(center - extents, center + extents);

    public Aabb Encapsulate(Vec3 point) => new(Vec3.Min(Min, point), Vec3.Max(Max, point));

    public Aabb Encapsulate(Aabb other) => other.IsEmpty ? this : new(Vec3.Min(Min, other.Min), Vec3.Max(Max, other.Max));

    public Aabb Expand(float amount) => IsEmpty ? this : new(Min - new Vec3(amount), Max + new Vec3(amount));

    public bool Contains(Vec3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Bounds of this box after <paramref name="m"/> (row-vector convention), which stay tight for rotations and scales.</summary>
    public Aabb Transform(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        Vec3 c = Vec3.Transform(Center, m);
        Vec3 e = Extents;
        var x = new Vec3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vec3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vec3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return FromCenterExtents(c, x + y + z);
    }
}
