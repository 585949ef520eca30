/*
 * Conversion between Euler angles in degrees and quaternions is checked by a round trip and by its
 * axis order.
 */
namespace Kestrel.Platform.Tests.Animation;

public sealed class EulerMathTests
{
    /// <summary>
    /// Rotations are compared, not angles, because several triples describe one rotation: a Y of
    /// 720 cannot come back from the range 0 to 360. X at 90 or 270 is gimbal lock, where Y and Z
    /// are not unique.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 200f, 10f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 10f, 40f)]
    [InlineData(45f, 720f, -30f)]
    public void Angles_read_back_from_a_rotation_rebuild_it(float x, float y, float z)
    {
        var q = EulerMath.ToQuat(new Vec3(x, y, z));
        var back = EulerMath.FromQuat(q);
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        AnimAssert.SameRotation(q, EulerMath.ToQuat(back), 0.1f);
    }

    [Fact]
    public void Rotation_order_is_z_then_x_then_y()
    {
        var q = EulerMath.ToQuat(new Vec3(90f, 90f, 90f));
        // In a quaternion product the right factor acts first, so Z is written last.
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f)
            * Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f)
            * Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 2f);
        AnimAssert.SameRotation(expected, q);
    }
}
