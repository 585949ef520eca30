using Kestrel.Platform.Content;
using Kestrel.Platform.Fluid;
namespace Kestrel.Platform.Tests.Fluid;

/// <summary>A fluid poured into a box of static walls: it settles, stays in, and runs the same way every time.</summary>
public sealed class FluidPoolTests
{
    [Fact]
    public void Pool_settles_inside_the_box_without_exploding()
    {
        var scene = new FluidScene();
        scene.Box(halfWidth: 1f, height: 2f);
        var fluid = scene.Fluid(new Vec3(0, 0.8f, 0), new Vec2(1.6f, 1.2f));

        scene.RunSeconds(3f);

        Assert.True(fluid.ParticleCount > 150);
        Assert.Equal(fluid.ParticleCount, fluid.LiveCount);
        Assert.InRange(FluidScene.MaxSpeed(fluid), 0f, 0.4f);
        var (min, max) = FluidScene.Bounds(fluid);
        float r = fluid.ParticleRadius;
        Assert.InRange(min.X, -1f + r * 0.9f, 1f);
        Assert.InRange(max.X, -1f, 1f - r * 0.9f);
        Assert.InRange(min.Y, r * 0.9f, 1f);
        // Spread over the floor, the pool is about as deep as its area says (a rest spacing of two radii).
        float depth = fluid.ParticleCount * 0.866f * (2 * r) * (2 * r) / 2f;
        Assert.InRange(max.Y, 0.7f * depth, 1.3f * depth + r);
    }

    [Fact]
    public void A_thin_wall_holds_a_falling_column_back()
    {
        var scene = new FluidScene();
        scene.Box(halfWidth: 1.5f, height: 3f);
        // A 0.2-unit wall down the middle, taller than any splash; the fluid falls a unit onto its left side and piles against it.
        scene.Wall("Middle", new Vec3(0, 2f, 0), new Vec3(FluidScene.WallThickness, 4f, 2f));
        var fluid = scene.Fluid(new Vec3(-0.8f, 1.8f, 0), new Vec2(1.1f, 1.4f));

        for (int second = 0; second < 4; second++)
        {
            scene.RunSeconds(1f);
            var (_, max) = FluidScene.Bounds(fluid);
            Assert.True(max.X < -FluidScene.WallThickness / 2, $"a particle reached x = {max.X} after {second + 1} s");
        }
    }

    [Fact]
    public void A_thin_shelf_catches_fluid_dropped_from_high_up()
    {
        var scene = new FluidScene();
        // Falling 6 units the particles arrive at over 10 units a second: more than the shelf's thickness per step.
        scene.Wall("Shelf", new Vec3(0, 0f, 0), new Vec3(12f, FluidScene.WallThickness, 2f));
        var fluid = scene.Fluid(new Vec3(0, 6.5f, 0), new Vec2(0.8f, 0.6f));
        fluid.Viscosity = 5f;

        scene.RunSeconds(1.5f);

        var (min, _) = FluidScene.Bounds(fluid);
        Assert.True(min.Y > FluidScene.WallThickness / 2, $"a particle fell to y = {min.Y}");
    }

    [Fact]
    public void Same_seed_and_steps_give_the_same_positions()
    {
        Vec2[] Run()
        {
            var scene = new FluidScene();
            scene.Box(1f, 2f);
            scene.Wall("Step", new Vec3(0.3f, 0.2f, 0), new Vec3(0.4f, 0.4f, 2f));
            var fluid = scene.Fluid(new Vec3(-0.2f, 1f, 0), new Vec2(1.2f, 0.8f));
            fluid.Seed = 7;
            scene.Run(120);
            return fluid.Positions.ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Content_can_name_the_fluid()
    {
        Assert.True(ComponentRegistry.CreateDefault().TryResolve("ParticleFluid", out var type, out string error), error);
        Assert.Equal(typeof(ParticleFluid), type);
    }
}
