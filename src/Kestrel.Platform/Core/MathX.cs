namespace Kestrel.Platform;

/// <summary>
/// Angle conventions of the game: degrees; Euler angles applied about z, then x, then y;
/// look rotations with forward +z, up +y and right = up × forward.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Rotation from Euler angles in degrees (z first, then x, then y).</summary>
    public static Quat Euler(Vec3 degrees) => throw new NotImplementedException();

    public static Quat Euler(float x, float y, float z) => Euler(new Vec3(x, y, z));

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation.</summary>
    public static Vec3 ToEuler(Quat rotation) => throw new NotImplementedException();

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up) => throw new NotImplementedException();

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.UnitY);

    /// <summary>Unsigned angle between two vectors in degrees (0 to 180); 0 when either is zero.</summary>
    public static float Angle(Vec3 a, Vec3 b) => throw new NotImplementedException();

    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - 2f * Vec3.Dot(direction, normal) * normal;
}
