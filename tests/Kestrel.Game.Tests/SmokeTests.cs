/*
 * Checks that the alias Vec3 names System.Numerics.Vector3 itself.
 */
namespace Kestrel.Game.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Vector_aliases_are_numerics_types() => Assert.Equal(typeof(System.Numerics.Vector3), typeof(Vec3));
}
