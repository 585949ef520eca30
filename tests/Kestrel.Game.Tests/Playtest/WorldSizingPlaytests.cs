using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The game's world starts at the size play needs: playing a level grows no table. (Component type ids are
/// numbered process-wide, and a test process knows many more types than the game, so the tables may grow
/// once while the first level is built; what play itself needs must already fit.)
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class WorldSizingPlaytests
{
    [Theory]
    [MemberData(nameof(ShotPoolingPlaytests.ShippedLevels), MemberType = typeof(ShotPoolingPlaytests))]
    public void Playing_a_level_grows_no_world_table(string level)
    {
        var run = new GameSession().Open(level);
        run.ReachStartScreen();
        run.TapToStart();
        int grownBeforePlay = run.World!.TableGrowths;
        foreach (var shot in LevelBench.DefaultShots.Take(2))
        {
            if (run.Probe is not { Playing: true, AmmoLeft: > 0 }) break;
            run.Fire(shot);
            run.Settle();
        }

        Assert.Equal(grownBeforePlay, run.World!.TableGrowths);
    }
}
