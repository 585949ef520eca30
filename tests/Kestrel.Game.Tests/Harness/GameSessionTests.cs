/*
 * Plays two levels through the headless harness and checks frames, outcomes and printed lines. The
 * replay test drives LevelRun step by step, with an InputRecorder on the first run and a
 * ReplayInput on the second, and compares the WorldHash frames of both. The others go through
 * GameSession.PlayLevel, LevelSolver or LevelBench, which take a level name and run the rounds
 * themselves.
 */
using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Harness;

/// <summary>The headless harness plays the real game: recorded input replays it exactly, and shots decide rounds.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class GameSessionTests
{
    // The first level: the princess hangs over the pool and one shot at her rope saves her.
    private const string RopeOnly = "levels/princess_000";
    // A guard stands under her: shoot him first, then the rope.
    private const string Guarded = "levels/level_000";
    private static readonly Shot[] GuardedSolution = [new(-149, -13), new(-123, -86)];

    [Fact]
    public void A_recorded_session_replays_to_the_same_frames_and_outcome()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrel-replay-{Guid.NewGuid():N}.json");
        try
        {
            // The recorder can only be built once LevelRun calls the Input factory with the input
            // to wrap, so the lambda hands it out through this variable. It must be set by the
            // time Save is called.
            InputRecorder? recorder = null;
            var recorded = new LevelRun(Guarded, new SessionOptions { Input = p => recorder = new InputRecorder(p, path, 1) });
            var first = new WorldHash(() => recorded.World);
            // The sink is attached before the first step in both runs, so frame i of one list
            // stands for the same moment as frame i of the other.
            recorded.FrameSink = first;
            recorded.ReachStartScreen();
            recorded.TapToStart();
            GameSession.Fire(recorded, GuardedSolution);
            var outcome = recorded.Finish();
            recorder!.Save();

            var replay = ReplayInput.Load(path);
            // The factory ignores the input it is offered and returns the replay. Taps and shots
            // then come from the file alone, which is why this run only steps until the input is
            // used up.
            var replayed = new LevelRun(Guarded, new SessionOptions { Seed = replay.Seed, Input = _ => replay });
            var second = new WorldHash(() => replayed.World);
            replayed.FrameSink = second;
            while (!replay.IsFinished) replayed.Step();

            // Equal counts come first: the loop below indexes both lists by the first one's
            // length, so it would miss extra frames in the second.
            Assert.Equal(first.Frames.Count, second.Frames.Count);
            for (int i = 0; i < first.Frames.Count; i++)
                Assert.True(first.Frames[i] == second.Frames[i], $"the replay differs from the recording at frame {i}");
            // ShotsFired is levelled on both sides because the replayed run receives its shots as
            // raw input and never passes through GameSession.Fire.
            Assert.Equal(outcome with { ShotsFired = 0 }, replayed.Observe() with { ShotsFired = 0 });
            Assert.Equal(RoundResult.Won, outcome.Result);
            Assert.Equal(1, outcome.EnemiesKilled);
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a failure before Save still
            // surfaces as itself.
            File.Delete(path);
        }
    }

    [Theory]
    // The guard falls to a flat shot; the princess still hangs, so the round goes on.
    [InlineData(new[] { -149, -13 }, RoundResult.Undecided, 1)]
    // A shot into the floor kills nobody.
    [InlineData(new[] { 0, 150 }, RoundResult.Undecided, 0)]
    public void One_shot_at_the_guarded_level(int[] drag, RoundResult result, int killed)
    {
        var outcome = new GameSession().PlayLevel(Guarded, [new Shot(drag[0], drag[1])]);
        Assert.Equal(result, outcome.Result);
        Assert.Equal(killed, outcome.EnemiesKilled);
        Assert.Equal(0, outcome.HostagesKilled);
    }

    [Fact]
    public void Shooting_the_guard_then_the_rope_wins()
    {
        var outcome = new GameSession().PlayLevel(Guarded, GuardedSolution);
        Assert.Equal(RoundResult.Won, outcome.Result);
        Assert.True(outcome.Cleared);
    }

    [Fact]
    public void The_solver_wins_the_rope_level_and_its_shots_replay_to_a_win()
    {
        var session = new GameSession();
        var result = new LevelSolver(session, directionStep: 10, lengths: [150], maxShots: 1).Solve(RopeOnly);

        Assert.True(result.Solved, result.Line);
        Assert.StartsWith($"{RopeOnly}  solved in 1 shots: (", result.Line);
        Assert.True(session.PlayLevel(RopeOnly, result.Shots!).Won);
    }

    [Fact]
    public void Bench_prints_the_figures_of_each_level_in_one_line()
    {
        var result = new LevelBench(measuredFrames: 120).Measure(Guarded);

        Assert.Matches(@"^levels/level_000  median \d+\.\d{3} ms  p99 \d+\.\d{3} ms  alloc \d+ B/frame  load \d+\.\d ms(  \S+ \d+\.\d%)*$", result.Line);
        Assert.True(result.Frames >= 120);
        // The upper bound is the 99th percentile, so this also checks that the median does not
        // exceed it.
        Assert.InRange(result.MedianMs, 0.0001, result.P99Ms);
    }
}
