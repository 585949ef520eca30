using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

internal static class AnimAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Rotations equal within <paramref name="degrees"/>.</summary>
    public static void SameRotation(Quat expected, Quat actual, float degrees = 0.05f)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quat.Dot(Quat.Normalize(expected), Quat.Normalize(actual))));
        float angle = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        Assert.True(angle <= degrees, $"rotations differ by {angle}°: expected {expected}, got {actual}");
    }

    public static Quat Euler(float x, float y, float z) => MathX.Euler(new Vec3(x, y, z));

    /// <summary>Steps <paramref name="seconds"/> in frames of <paramref name="dt"/> (same game and real time).</summary>
    public static void Run(TweenManager tweens, float seconds, float dt = 1f / 64f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) tweens.Update(dt, dt);
    }

    /// <summary>
    /// Runs <paramref name="frame"/> in rounds of <paramref name="frames"/> and passes when a round allocates
    /// nothing. A real per-frame allocation shows in every round; the JIT's one-off tier-up does not.
    /// </summary>
    public static void AllocatesNothing(Action frame, int frames = 1000)
    {
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
