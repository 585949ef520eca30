using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The obstacle sandbox played through the shipped content: a block on a spinning arm sweeps across the shot
/// to her rope and a crate pushed upwards rises through it, so the same shot wins or is stopped by when it is taken.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ObstacleLevelPlaytests
{
    private const string Level = "levels/sandbox_obstacles_01";

    // Drag in pixels of a 1280x720 screen, y up; the bullet flies away from the drag, up to her rope.
    private static readonly Shot CutRope = new(-115, -96);

    [Theory]
    [InlineData(0f, true)]     // the arm is high: the way to the rope is open
    [InlineData(1.6f, false)]  // the block swings down into the shot
    [InlineData(3.7f, false)]  // the rising crate stands in the shot
    [InlineData(5.9f, true)]   // the block has swung past and the crate risen above the shot
    public void The_same_shot_wins_or_is_blocked_depending_on_where_the_spinning_block_is(float wait, bool wins)
    {
        var run = Start();
        run.RunSeconds(wait);
        Assert.True(run.Fire(CutRope));
        var outcome = run.Finish(6f);
        Assert.Equal(wins, outcome.Won);
        if (!wins) Assert.Equal(RoundResult.Undecided, outcome.Result);   // a bullet is left to try again
    }

    [Fact]
    public void Wasting_every_bullet_loses()
    {
        var run = Start();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(run.Fire(new Shot(0, 150)));
            run.Settle();
        }
        Assert.Equal(RoundResult.Lost, run.Finish(6f).Result);
    }

    [Fact]
    public void The_block_rides_the_arm_tip_the_crate_rises_to_the_ceiling_and_the_lamp_hangs_on_its_cord()
    {
        var run = Start();
        var obstacle = run.Engine.FindComponent<RigidBodyObstacle>()!;
        var block = obstacle.rBody!.Node;
        var crate = run.Engine.FindComponent<PushUp>()!.Node;
        var cords = new List<RopeRenderer>();
        run.Engine.FindComponents(cords);
        var cord = Assert.Single(cords);
        var lampTop = cord.EndPoint!;
        float crateStart = crate.Position.Y;
        var blockPositions = new List<Vec3>();
        for (int second = 0; second < 12; second++)
        {
            run.RunSeconds(1f);
            Assert.True(Vec3.Distance(block.Position, obstacle.Node.Position) < 0.1f, $"the block at {block.Position} left the arm tip at {obstacle.Node.Position}");
            blockPositions.Add(block.Position);
            var line = cord.lineRenderer!;
            Assert.Equal(cord.segmentLength, line.PositionCount);
            Assert.True(Vec3.Distance(line.GetPosition(0), cord.StartPoint!.Position) < 0.01f);
            Assert.True(Vec3.Distance(line.GetPosition(line.PositionCount - 1), lampTop.Position with { Z = 0 }) < 0.1f, "the cord does not reach the lamp");
        }
        Assert.True(blockPositions.Max(p => p.Y) - blockPositions.Min(p => p.Y) > 2.5f, "the block does not sweep");
        Assert.True(crate.Position.Y > crateStart + 7f, $"the crate rose only to {crate.Position.Y}");
        Assert.True(crate.Position.Y < 9.5f, "the crate went through the ceiling");
    }

    private static LevelRun Start()
    {
        var run = new LevelRun(Level);
        run.ReachStartScreen();
        run.TapToStart();
        return run;
    }
}
