using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;

namespace Kestrel.Game.Tests.Harness;

/// <summary>
/// The solver's tries stop once the round's result is settled, with the result a played-out round gets,
/// and tell a shot that changed something from one that only met scenery.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SolverTryTests
{
    // A guard stands in the pool under her: shoot him, then the rope.
    private const string Guarded = "levels/level_000";
    private static readonly Shot Guard = new(-150, 0);
    private static readonly Shot Rope = new(-123, -86);
    // A drag up fires straight down, at the floor in front of the player.
    private static readonly Shot Floor = new(0, 150);

    public static readonly TheoryData<Shot[], RoundResult, bool> Plays = new()
    {
        { [Guard, Rope], RoundResult.Won, true },
        // Cut down with the guard still under her.
        { [Rope], RoundResult.Lost, true },
        { [Guard], RoundResult.Undecided, true },
        { [Guard, Floor], RoundResult.Undecided, false },
        { [Floor], RoundResult.Undecided, false },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_try_settles_early_with_the_played_out_result_and_knows_whether_its_last_shot_touched_anything(Shot[] shots, RoundResult result, bool touched)
    {
        var session = new GameSession();
        var solver = new LevelSolver(session, parallelism: 1);

        var tried = solver.Try(Guarded, shots);
        var full = solver.Play(Guarded, shots);

        Assert.Equal(result, tried.Outcome.Result);
        Assert.Equal(full.Result, tried.Outcome.Result);
        Assert.Equal(full.EnemiesKilled, tried.Outcome.EnemiesKilled);
        Assert.Equal(touched, tried.Outcome.Touched);
        Assert.True(tried.Outcome.Frames < full.Frames, $"the try ran {tried.Outcome.Frames} frames, the full play {full.Frames}");
    }

    [Fact]
    public void Two_ways_to_the_same_state_share_it_and_a_shot_that_changed_nothing_keeps_it()
    {
        var solver = new LevelSolver(new GameSession(), parallelism: 1);

        var guard = solver.Try(Guarded, [Guard]);
        Assert.Equal(guard.State, solver.Try(Guarded, [Guard, Floor]).State);
        Assert.NotEqual(guard.State, solver.Try(Guarded, [Floor]).State);
    }
}
