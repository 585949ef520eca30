/*
 * Compares positions and rotations within a tolerance, for poses that carry rounding errors.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Game.Tests.Animation;

internal static class PoseAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Rotations equal within <paramref name="degrees"/>.</summary>
    public static void SameRotation(Quat expected, Quat actual, float degrees = 0.05f)
    {
        // Abs makes q and -q, which are the same rotation, compare as equal. Min stops rounding
        // from handing Acos a value above 1, which would give NaN; a dot of 1 gives 0 degrees.
        float dot = MathF.Min(1f, MathF.Abs(Quat.Dot(Quat.Normalize(expected), Quat.Normalize(actual))));
        float angle = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        Assert.True(angle <= degrees, $"rotations differ by {angle}°: expected {expected}, got {actual}");
    }

    public static Quat Euler(float x, float y, float z) => MathX.Euler(new Vec3(x, y, z));
}
