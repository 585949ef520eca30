/*
 * Checks how AimDisplacementSystem turns the rig and bends the spine for an aim value, and how the
 * spine straightens once no Aiming component is present.
 */
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Shooting;

public sealed class AimDisplacementTests
{
    private static ShootingFixture Rig() => new ShootingFixture((_, g) => g.Add(new AimDisplacementSystem())).WithPlayer();

    /// <summary>
    /// In these rows the spine angle is |aim| × 360 - 90, so 0.125 gives -45.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0f, -1f, -90f)]        // straight up; zero counts as the mirrored side
    [InlineData(-0.5f, -1f, 90f)]      // straight down
    [InlineData(0.125f, 1f, -45f)]
    public void The_rig_faces_the_aims_side_and_the_spine_bends_to_it(float aim, float scaleX, float spineZ)
    {
        var f = Rig();
        // A scale of 2 shows that the side changes only the sign and keeps the size.
        f.Root.LocalScale = new Vec3(2f, 1f, 1f);
        f.Player.Get<Aiming>().AimPosition = aim;

        f.Frame();

        Assert.Equal(scaleX * 2f, f.Root.LocalScale.X);
        Assert.Equal(180f, f.Root.LocalEulerAngles.Y, 3);
        var expected = MathX.Euler(0f, 0f, spineZ);
        Assert.True(MathX.Angle(expected, f.Spine.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Between_aims_the_spine_relaxes_within_a_fraction_of_a_second()
    {
        var f = Rig();
        f.Spine.LocalRotation = MathX.Euler(0f, 0f, 90f);

        f.Frame();
        float first = MathX.Angle(Quat.Identity, f.Spine.LocalRotation);
        // One frame keeps nine tenths of the bend, so 90 becomes 81; sixty more leave about 0.15
        // degrees.
        Assert.Equal(90f * (1f - 6f / 60f), first, 1);

        f.Frame(60);
        Assert.True(MathX.Angle(Quat.Identity, f.Spine.LocalRotation) < 0.5f);
    }
}
