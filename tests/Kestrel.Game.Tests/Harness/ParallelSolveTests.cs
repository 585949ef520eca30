using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Harness;

/// <summary>
/// Headless games on several threads at once play exactly as one game alone does, so the solver can try
/// shots in parallel and still find what a single thread finds.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ParallelSolveTests
{
    // A guard stands under the princess: shoot him first, then the rope.
    private const string Guarded = "levels/level_000";
    private static readonly Shot[] GuardedSolution = SavedSolution.Of(Guarded);
    // The first level: one shot at her rope saves her.
    private const string RopeOnly = "levels/princess_000";
    private static readonly Shot[] RopeSolution = SavedSolution.Of(RopeOnly);

    [Fact]
    public void Games_of_different_levels_played_on_several_threads_at_once_match_each_played_alone_frame_by_frame()
    {
        var plays = new[] { (Guarded, GuardedSolution), (RopeOnly, RopeSolution) };
        var alone = plays.Select(p => PlayHashed(p.Item1, p.Item2)).ToArray();
        var together = new (List<ulong> Frames, Outcome Outcome)[6];
        // Started together so that their scenes load, spawn and play at the same moments.
        using var start = new Barrier(together.Length);
        var threads = Enumerable.Range(0, together.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            var (level, shots) = plays[i % plays.Length];
            together[i] = PlayHashed(level, shots);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (int i = 0; i < together.Length; i++)
        {
            var (frames, outcome) = together[i];
            var expected = alone[i % plays.Length];
            Assert.True(expected.Outcome.Cleared, expected.Outcome.ToString());
            Assert.Equal(expected.Outcome, outcome);
            int same = expected.Frames.Zip(frames).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(same == expected.Frames.Count && same == frames.Count, $"game {i} on its own thread differs from the lone game at frame {same}");
        }
    }

    [Fact]
    public void The_parallel_search_finds_what_a_single_thread_finds_and_the_same_again()
    {
        var session = new GameSession();
        LevelSolver Solver(int threads) => new(session, directionStep: 15, lengths: [150, 110], maxShots: 2, parallelism: threads);

        var single = Solver(1).Solve(Guarded);
        var first = Solver(0).Solve(Guarded);
        var second = Solver(0).Solve(Guarded);

        Assert.True(single.Solved, single.Line);
        Assert.Equal(single.Line, first.Line);
        Assert.Equal(first.Line, second.Line);
        Assert.Equal(single.Tries, first.Tries);
        Assert.True(session.PlayLevel(Guarded, first.Shots!).Cleared);
    }

    private static (List<ulong> Frames, Outcome Outcome) PlayHashed(string level, IReadOnlyList<Shot> shots)
    {
        var run = new LevelRun(level);
        var hash = new WorldHash(() => run.World);
        run.FrameSink = hash;
        run.ReachStartScreen();
        run.TapToStart();
        run.Play(shots);
        return (hash.Frames, run.Finish());
    }
}
