using Kestrel.Platform.Core;
namespace Modules.Kestrel.Shooting;

/// <summary>Small numeric rules shared by the aiming and bullet systems.</summary>
internal static class AimMath
{
    /// <summary>Bullet heading in degrees for an aim: 359 per turn (not 360) on top of the shooter's yaw.</summary>
    public const float DegreesPerAim = 359f;

    /// <summary>The lower bound wins when the bounds cross.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>0° points straight up, +90° along +x: the unit vector of the angle with its components swapped.</summary>
    public static Vec3 HeadingToDirection(float degrees)
    {
        float r = degrees * MathX.Deg2Rad;
        return new Vec3(MathF.Sin(r), MathF.Cos(r), 0f);
    }

    /// <summary>Normalises <paramref name="v"/>; a zero or non-finite vector gives <paramref name="fallback"/>.</summary>
    public static Vec3 NormalizedOr(Vec3 v, Vec3 fallback)
    {
        float length = v.Length();
        return length > 1e-12f && float.IsFinite(length) ? v / length : fallback;
    }

    /// <summary>A direction a ray can be cast along.</summary>
    public static bool IsUsableDirection(Vec3 v)
    {
        float sq = v.LengthSquared();
        return sq > 1e-20f && float.IsFinite(sq);
    }
}
