/*
 * Opens one level, reads the bounds of a named water zone and finds the world's one shark, then
 * steps the game for 720 frames. After each step the shark must lie strictly inside those bounds
 * in x and z, while a running x range is widened and judged once at the end.
 */
using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel.Effects;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>A shark laps the pool it was placed in, whichever pool of the room that is.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SharkPatrolPlaytests
{
    [Fact]
    public void A_shark_in_the_right_pool_of_two_swims_its_length_and_never_leaves_it()
    {
        var run = new GameSession().Open("levels/level_026");
        run.TapToStart();
        var pool = Water(run.Engine, "WaterRight");
        var sharks = run.World!.GetFilter<Kestrel.Ecs.Filter<Shark, StageView>>();
        Assert.Equal(1, sharks.GetEntitiesCount());
        var shark = sharks.Get2(0).Transform!;

        // Starting from the infinities lets the first sample set both ends of the range.
        float least = float.PositiveInfinity, most = float.NegativeInfinity;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            run.Step();
            var at = shark.Position;
            Assert.True(at.X > pool.Min.X && at.X < pool.Max.X && at.Z > pool.Min.Z && at.Z < pool.Max.Z,
                $"The shark left its pool {pool} at {at} on frame {frame}.");
            least = MathF.Min(least, at.X);
            most = MathF.Max(most, at.X);
        }
        // Staying inside would also pass for a shark that never moves, so its x range must exceed
        // 40% of the pool's width.
        Assert.True(most - least > 0.4f * pool.Size.X, $"The shark swam only x {least:F2}..{most:F2} of a pool {pool.Size.X:F2} wide.");
    }

    private static Aabb Water(Engine engine, string name)
    {
        var zones = new List<SplashZone>();
        engine.FindComponents(zones);
        return zones.Single(z => z.Node!.Name == name).Bounds;
    }
}
