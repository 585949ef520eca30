namespace Kestrel.Platform.Core;

/// <summary>
/// Angle conventions of the game: degrees; Euler angles applied about z, then x, then y;
/// look rotations with forward +z, up +y and right = up × forward.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = 0.017453292f;

    /// <summary>World up, (0, 1, 0).</summary>
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public const float Rad2Deg = 57.29578f;

    // Below this squared length a direction counts as zero.
    private const float ZeroLengthSquared = 1e-12f;

    /// <summary>Rotation from Euler angles in degrees (z first, then x, then y).</summary>
    public static Quat Euler(Vec3 degrees)
    {
        var qx = Quat.CreateFromAxisAngle(Vec3.UnitX, degrees.X * Deg2Rad);
        var qy = Quat.CreateFromAxisAngle(MathX.Up, degrees.Y * Deg2Rad);
        var qz = Quat.CreateFromAxisAngle(Vec3.UnitZ, degrees.Z * Deg2Rad);
        // The right-hand factor of a product is applied first.
        return Quat.Normalize(qy * qx * qz);
    }

    public static Quat Euler(float x, float y, float z) => Euler(new Vec3(x, y, z));

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation.</summary>
    public static Vec3 ToEuler(Quat rotation)
    {
        var q = Quat.Normalize(rotation);
        // With R = Ry·Rx·Rz: forward = (cos x sin y, −sin x, cos x cos y); right.y = sin z cos x; up.y = cos z cos x.
        Vec3 f = Vec3.Transform(Vec3.UnitZ, q);
        Vec3 r = Vec3.Transform(Vec3.UnitX, q);
        Vec3 u = Vec3.Transform(MathX.Up, q);
        float horizontal = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        float x = MathF.Atan2(-f.Y, horizontal);
        float y, z;
        if (horizontal > 1e-4f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis; put it all in yaw.
            z = 0f;
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vec3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360 (values a hair below 360 become 0).</summary>
    public static float Wrap360(float degrees)
    {
        float v = degrees % 360f;
        if (v < 0f) v += 360f;
        if (v >= 360f - 1e-4f) v = 0f;
        return v;
    }

    /// <summary>Difference <paramref name="to"/> − <paramref name="from"/> in degrees, in −180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < ZeroLengthSquared) return Quat.Identity;
        Vec3 f = Vec3.Normalize(forward);
        Vec3 right = Vec3.Cross(up, f);
        if (right.LengthSquared() < ZeroLengthSquared)
        {
            // Forward is parallel to up (or up is zero): keep world +x as right so the yaw stays 0.
            right = Vec3.UnitX - f * Vec3.Dot(Vec3.UnitX, f);
            if (right.LengthSquared() < ZeroLengthSquared) right = Vec3.UnitZ - f * Vec3.Dot(Vec3.UnitZ, f);
        }
        right = Vec3.Normalize(right);
        Vec3 u = Vec3.Cross(f, right);
        // Row-vector matrices: each row is the image of a basis vector.
        var m = new System.Numerics.Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, MathX.Up);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis) =>
        axis.LengthSquared() < ZeroLengthSquared ? Quat.Identity : Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        if (from.LengthSquared() < ZeroLengthSquared || to.LengthSquared() < ZeroLengthSquared) return Quat.Identity;
        Vec3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        float d = Vec3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Opposite directions: half a turn about any axis perpendicular to a.
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vec3.Cross(MathX.Up, a);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Unsigned angle between two vectors in degrees (0 to 180); 0 when either is zero.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        if (a.LengthSquared() < ZeroLengthSquared || b.LengthSquared() < ZeroLengthSquared) return 0f;
        // atan2 of |a×b| and a·b stays accurate for tiny and near-opposite angles, unlike acos.
        return MathF.Atan2(Vec3.Cross(a, b).Length(), Vec3.Dot(a, b)) * Rad2Deg;
    }

    /// <summary>Angle from <paramref name="a"/> to <paramref name="b"/> in degrees (−180..180), positive counter-clockwise about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vec3 a, Vec3 b, Vec3 axis)
    {
        float angle = Angle(a, b);
        return Vec3.Dot(Vec3.Cross(a, b), axis) < 0f ? -angle : angle;
    }

    /// <summary>Angle in degrees (0 to 180) of the rotation that turns <paramref name="a"/> into <paramref name="b"/>.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - 2f * Vec3.Dot(direction, normal) * normal;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>Linear blend with <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => Vec3.Lerp(a, b, Clamp01(t));

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Spherical blend of rotations with <paramref name="t"/> clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => Quat.Normalize(Quat.Slerp(a, b, Clamp01(t)));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        Vec3 d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat current, Quat target, float maxDegrees)
    {
        float angle = Angle(current, target);
        return angle <= maxDegrees || angle == 0f ? target : Quat.Normalize(Quat.Slerp(current, target, maxDegrees / angle));
    }

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}
