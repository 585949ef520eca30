/*
 * Fixes the conventions of MathX: angles in degrees, forward along +Z, up along +Y, and Euler
 * angles applied in the order z, x, y. Most tests rotate known vectors and compare the resulting
 * points rather than quaternion components, because a quaternion and its negation mean the same
 * rotation. Degenerate input, such as zero vectors, opposite directions and straight up or down,
 * has its own cases.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Core;

public sealed class MathXTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance bounds the total error and not each component. A NaN
    /// in either vector fails the check.
    /// </summary>
    private static void AssertVec(Vec3 expected, Vec3 actual, float tol = Tol) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Yaw 0 faces +Z and yaw 90 faces +X; yaw 200 gives about (-0.34, 0, -0.94).
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void Euler_yaw_faces_sin_cos(float yaw)
    {
        float r = yaw * MathX.Deg2Rad;
        AssertVec(new Vec3(MathF.Sin(r), 0, MathF.Cos(r)), Vec3.Transform(Vec3.UnitZ, MathX.Euler(0, yaw, 0)));
    }

    /// <summary>
    /// Fixes the sign of roll: a positive 90 would turn up into -X instead.
    /// </summary>
    [Fact]
    public void Euler_roll_minus_90_turns_up_into_plus_x() =>
        AssertVec(Vec3.UnitX, Vec3.Transform(MathX.Up, MathX.Euler(0, 0, -90)));

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = MathX.Euler(30, 40, 50);
        // In a quaternion product the rightmost factor is applied first, so y * x * z rotates
        // about z first.
        var expected = Quat.CreateFromAxisAngle(MathX.Up, 40 * MathX.Deg2Rad)
            * Quat.CreateFromAxisAngle(Vec3.UnitX, 30 * MathX.Deg2Rad)
            * Quat.CreateFromAxisAngle(Vec3.UnitZ, 50 * MathX.Deg2Rad);
        var v = new Vec3(0.3f, -1.2f, 2f);
        // Rotating by z alone, then x, then y step by step gives the same point.
        var stepwise = Vec3.Transform(Vec3.Transform(Vec3.Transform(v, Quat.CreateFromAxisAngle(Vec3.UnitZ, 50 * MathX.Deg2Rad)),
            Quat.CreateFromAxisAngle(Vec3.UnitX, 30 * MathX.Deg2Rad)), Quat.CreateFromAxisAngle(MathX.Up, 40 * MathX.Deg2Rad));
        AssertVec(Vec3.Transform(v, expected), Vec3.Transform(v, q));
        AssertVec(stepwise, Vec3.Transform(v, q));
    }

    /// <summary>
    /// All pitches lie within 90 degrees of level (350 is the same as -10), where the angles are
    /// unique. That is why the test can compare the angles themselves and not just the rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 90f, 15f)]
    [InlineData(80f, 300f, 270f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 135f, 225f)]
    public void ToEuler_round_trips_into_0_to_360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // A dot product near 1 or -1 means the same rotation, so both signs pass.
        Assert.True(Quat.Dot(MathX.Euler(x, y, z), MathX.Euler(e)) is > 0.99999f or < -0.99999f, $"({x},{y},{z}) -> {e}");
        AssertVec(new Vec3(x, y, z), e, 1e-2f);
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same axis, so many angle pairs give one
    /// rotation. The returned angles may differ from 30 and 20; two rotated directions are enough
    /// to show that the rotation itself survived.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(270f)]
    public void ToEuler_at_straight_up_or_down_keeps_the_rotation(float pitch)
    {
        var q = MathX.Euler(pitch, 30, 20);
        var back = MathX.Euler(MathX.ToEuler(q));
        AssertVec(Vec3.Transform(Vec3.UnitZ, q), Vec3.Transform(Vec3.UnitZ, back), 1e-3f);
        AssertVec(Vec3.Transform(MathX.Up, q), Vec3.Transform(MathX.Up, back), 1e-3f);
    }

    [Fact]
    public void LookRotation_along_plus_x_has_yaw_90()
    {
        var q = MathX.LookRotation(Vec3.UnitX, MathX.Up);
        AssertVec(new Vec3(0, 90, 0), MathX.ToEuler(q), 1e-3f);
        AssertVec(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, q));
    }

    /// <summary>
    /// The last case uses an up vector of length 1.41, so the result must not depend on up being
    /// normalized. Its right axis is (-1, 1, 0) scaled to length 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(-1f, 0.2f, -0.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 1f, 1f, 0f)]
    public void LookRotation_points_forward_and_keeps_right_as_up_cross_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = Vec3.Normalize(new Vec3(fx, fy, fz));
        var up = new Vec3(ux, uy, uz);
        var q = MathX.LookRotation(f, up);
        AssertVec(f, Vec3.Transform(Vec3.UnitZ, q));
        AssertVec(Vec3.Normalize(Vec3.Cross(up, f)), Vec3.Transform(Vec3.UnitX, q));
    }

    /// <summary>
    /// Up and forward are parallel, so their cross product is zero and gives no right axis;
    /// normalizing it would produce NaN.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void LookRotation_parallel_to_up_still_faces_forward(float sign)
    {
        var q = MathX.LookRotation(new Vec3(0, sign, 0), MathX.Up);
        Assert.False(float.IsNaN(q.X));
        AssertVec(new Vec3(0, sign, 0), Vec3.Transform(Vec3.UnitZ, q));
        // A zero direction gives the identity rotation exactly.
        Assert.Equal(Quat.Identity, MathX.LookRotation(Vec3.Zero));
    }

    /// <summary>
    /// Length does not matter: (1, 0, 0) and (-2, 0, 0) are 180 degrees apart. A zero vector gives
    /// 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathX.Angle(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 3);

    /// <summary>
    /// Only the part along the normal changes sign, so (1, -1, 0) becomes (1, 1, 0).
    /// </summary>
    [Fact]
    public void Reflect_mirrors_about_the_normal() =>
        AssertVec(new Vec3(1, 1, 0), MathX.Reflect(new Vec3(1, -1, 0), MathX.Up));

    [Fact]
    public void FromToRotation_turns_from_into_to_even_when_opposite()
    {
        AssertVec(MathX.Up, Vec3.Transform(Vec3.UnitX, MathX.FromToRotation(Vec3.UnitX, MathX.Up)));
        // Opposite vectors have no unique rotation axis, so only where the vector ends up is
        // checked.
        AssertVec(-Vec3.UnitX, Vec3.Transform(Vec3.UnitX, MathX.FromToRotation(Vec3.UnitX, -Vec3.UnitX)));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Assert.Equal(1.5f, MathX.MoveTowards(1f, 3f, 0.5f));
        // 2.9 + 0.5 would overshoot to 3.4, so the result is the target itself, exactly.
        Assert.Equal(3f, MathX.MoveTowards(2.9f, 3f, 0.5f));
        AssertVec(new Vec3(1, 0, 0), MathX.MoveTowards(Vec3.Zero, new Vec3(5, 0, 0), 1f));
        // The raw difference of 190 degrees is more than half a turn, so the shorter way round is
        // -170.
        Assert.Equal(-170f, MathX.DeltaAngle(10f, 200f), 3);
    }
}
