namespace Kestrel.Platform;

/// <summary>
/// Euler angles in degrees with the game's convention: about z, then x, then y.
/// The tweens need both directions without going through a node.
/// </summary>
internal static class EulerMath
{
    public static Quat ToQuat(Vec3 degrees) =>
        Quat.CreateFromYawPitchRoll(degrees.Y * MathX.Deg2Rad, degrees.X * MathX.Deg2Rad, degrees.Z * MathX.Deg2Rad);

    /// <summary>Angles in 0..360 that rebuild <paramref name="q"/> with <see cref="ToQuat"/>.</summary>
    public static Vec3 FromQuat(Quat q)
    {
        q = Quat.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix R = Ry · Rx · Rz (column vectors).
        float m12 = 2f * (y * z - w * x);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ax = MathF.Asin(sinX);
        float ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: z and y turn about the same axis, put it all on y.
            float m00 = 1f - 2f * (y * y + z * z);
            float m20 = 2f * (x * z - w * y);
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        return new Vec3(Wrap360(ax * MathX.Rad2Deg), Wrap360(ay * MathX.Rad2Deg), Wrap360(az * MathX.Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
