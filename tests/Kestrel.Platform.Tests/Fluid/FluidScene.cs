/*
 * Builds small fluid scenes for tests and measures what the fluid does. Walls and fluid nodes all
 * go into the engine of a single HeadlessRunner, which Run and RunSeconds then advance. A test
 * places walls and a fluid first, runs the scene, and only then reads the measures. The measures
 * are static: they look at a ParticleFluid alone and skip inactive particles.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Fluid;

/// <summary>A headless engine with a fluid poured into an open box of static walls, stepped by whole frames at 60 Hz.</summary>
internal sealed class FluidScene
{
    public const float WallThickness = 0.2f;

    private readonly HeadlessRunner _runner = new();

    public Engine Engine => _runner.Engine;

    public SceneNode Wall(string name, Vec3 centre, Vec3 size, string tag = "Untagged", bool trigger = false)
    {
        var node = Engine.CreateNode(name);
        node.Position = centre;
        node.Tag = tag;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return node;
    }

    /// <summary>Floor top at y = 0, inner walls at x = ±halfWidth, all <see cref="WallThickness"/> thick and 2 deep.</summary>
    public void Box(float halfWidth, float height)
    {
        // Centres are shifted outwards by half a thickness so that the inner faces land on the
        // given coordinates. With halfWidth 1 the left wall is centred at -1.1 and spans -1.2 to
        // -1, while the floor is 2.4 wide and so reaches under both walls, closing the corners.
        float t = WallThickness;
        Wall("Floor", new Vec3(0, -t / 2, 0), new Vec3(2 * halfWidth + 2 * t, t, 2));
        Wall("Left", new Vec3(-halfWidth - t / 2, height / 2, 0), new Vec3(t, height, 2));
        Wall("Right", new Vec3(halfWidth + t / 2, height / 2, 0), new Vec3(t, height, 2));
    }

    public ParticleFluid Fluid(Vec3 centre, Vec2 size, float radius = 0.05f, string tag = "Fluid", int count = 0, string name = "Fluid")
    {
        var node = Engine.CreateNode(name);
        node.Position = centre;
        var fluid = node.AddComponent<ParticleFluid>();
        fluid.SpawnSize = size;
        fluid.ParticleRadius = radius;
        fluid.ParticleTag = tag;
        fluid.Count = count;
        return fluid;
    }

    public void Run(int frames) => _runner.Run(frames);

    public void RunSeconds(float seconds) => _runner.RunSeconds(seconds);

    public static float MaxSpeed(ParticleFluid fluid)
    {
        // Starting at 0 means a fluid with no active particle reports a speed of 0.
        float max = 0f;
        for (int i = 0; i < fluid.ParticleCount; i++)
            if (fluid.IsParticleActive(i)) max = MathF.Max(max, fluid.GetParticleVelocity(i).Length());
        return max;
    }

    public static (Vec2 Min, Vec2 Max) Bounds(ParticleFluid fluid)
    {
        // The inverted infinite box lets the first active particle set both corners. With none
        // active it is returned as it is, Min above Max, so callers need at least one active
        // particle.
        Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < fluid.ParticleCount; i++)
        {
            if (!fluid.IsParticleActive(i)) continue;
            var p = fluid.Positions[i];
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        return (min, max);
    }
}
