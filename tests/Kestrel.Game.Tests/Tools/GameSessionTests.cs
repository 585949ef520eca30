/*
 * Plays levels from start to outcome through the session, recorder, solver and bench classes, and
 * through the command line as a separate process. The recording test runs a level twice and
 * compares a hash of each frame; the others check the outcome, the printed line or the exit code.
 * The class belongs to a shared xunit collection, so its tests do not run in parallel with others
 * in that collection.
 */
using Kestrel.Desktop.Tools;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Platform;

namespace Kestrel.Game.Tests.Tools;

/// <summary>The headless harness plays the real game: recorded input replays it exactly, and shots decide rounds.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class GameSessionTests
{
    /// <summary>
    /// The command line calls this level 1, so its numbering starts at one while the key starts at
    /// 000.
    /// </summary>
    private const string PlainDummy = "levels/level_000";
    private const string Hostage = "levels/level_002";

    [Fact]
    public void A_recorded_session_replays_to_the_same_frames_and_outcome()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrel-replay-{Guid.NewGuid():N}.json");
        try
        {
            InputRecorder? recorder = null;
            // The recorder wraps the input the run supplies and is captured here, because it
            // exists only once the run calls this function.
            var recorded = new LevelRun(Hostage, new SessionOptions { Input = p => recorder = new InputRecorder(p, path, 1) });
            var first = new WorldHash(() => recorded.World);
            // Attached before the first step in both runs, so that the two lists of hashes start
            // at the same frame.
            recorded.FrameSink = first;
            recorded.ReachStartScreen();
            recorded.TapToStart();
            GameSession.Fire(recorded, [new Shot(-150, 0), new Shot(-149, -13)]);
            var outcome = recorded.Finish();
            // The file must be written before ReplayInput loads it below.
            recorder!.Save();

            var replay = ReplayInput.Load(path);
            // The seed comes from the recording; the same input under another seed could play out
            // differently.
            var replayed = new LevelRun(Hostage, new SessionOptions { Seed = replay.Seed, Input = _ => replay });
            var second = new WorldHash(() => replayed.World);
            replayed.FrameSink = second;
            while (!replay.IsFinished) replayed.Step();

            // Equal counts come first, so the loop below can index both lists and name the first
            // frame that differs.
            Assert.Equal(first.Frames.Count, second.Frames.Count);
            for (int i = 0; i < first.Frames.Count; i++)
                Assert.True(first.Frames[i] == second.Frames[i], $"the replay differs from the recording at frame {i}");
            // ShotsFired is zeroed on copies of both outcomes, which leaves it out of the
            // comparison.
            Assert.Equal(outcome with { ShotsFired = 0 }, replayed.Observe() with { ShotsFired = 0 });
            // Two kills prove that the recorded shots had an effect, so the match is not between
            // two idle runs.
            Assert.Equal(2, outcome.EnemiesKilled);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Attribute arguments cannot hold a Shot, so each drag travels as an array of two ints.
    /// </summary>
    [Theory]
    [InlineData(PlainDummy, new[] { -150, 0 }, RoundResult.Won, 1, 0)]
    // A shot into the floor kills nobody; a level without a princess still counts as won.
    [InlineData(PlainDummy, new[] { 0, 150 }, RoundResult.Won, 0, 0)]
    // The hostage stands behind the enemies: a weaker, higher shot drops over them onto it and loses the round.
    [InlineData(Hostage, new[] { -66, -46 }, RoundResult.Lost, 0, 1)]
    public void Shots_decide_the_round(string level, int[] drag, RoundResult result, int killed, int hostages)
    {
        var outcome = new GameSession().PlayLevel(level, [new Shot(drag[0], drag[1])]);
        Assert.Equal(result, outcome.Result);
        Assert.Equal(killed, outcome.EnemiesKilled);
        Assert.Equal(hostages, outcome.HostagesKilled);
    }

    [Fact]
    public void The_solver_wins_the_plain_dummy_level_and_its_shots_replay_to_a_win()
    {
        var session = new GameSession();
        var result = new LevelSolver(session, directionStep: 15, lengths: [150, 90], maxShots: 1).Solve(PlainDummy);

        Assert.True(result.Solved, result.Line);
        Assert.StartsWith($"{PlainDummy}  solved in 1 shots: (", result.Line);
        // Plays the shots afresh, so the solver's own claim is not the only evidence of a win.
        Assert.True(session.PlayLevel(PlainDummy, result.Shots!).Cleared);
    }

    [Fact]
    public void Bench_prints_the_figures_of_each_level_in_one_line()
    {
        var result = new LevelBench(measuredFrames: 120).Measure(PlainDummy);

        Assert.Matches(@"^levels/level_000  median \d+\.\d{3} ms  p99 \d+\.\d{3} ms  alloc \d+ B/frame  load \d+\.\d ms$", result.Line);
        Assert.True(result.Frames >= 120);
        // The lower bound rejects a median of zero, and the upper one requires the median not to
        // exceed the 99th percentile.
        Assert.InRange(result.MedianMs, 0.0001, result.P99Ms);
    }

    /// <summary>
    /// Numbers just below and far above the list fail by number, while a key is quoted back. The
    /// message goes to the error writer and normal output stays empty.
    /// </summary>
    [Theory]
    [InlineData("0", "no level 0")]
    [InlineData("99", "no level 99")]
    [InlineData("levels/nowhere", "no level \"levels/nowhere\"")]
    public void Solve_names_a_level_it_cannot_find_and_fails(string name, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, SolveCommand.Run([name], output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_program_solves_a_level_named_by_its_number()
    {
        var r = Desktop.KestrelProcess.Run(["solve", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, r.ExitCode);
        // Accepts any single-digit shot count and either line ending, so only the form of the line
        // is fixed.
        Assert.Matches(@"^levels/level_000  solved in \d shots: (\(-?\d+,-?\d+\) ?)+\r?\n$", r.Output);
    }

    [Fact]
    public void Autoplay_plays_the_solved_shots_in_a_headless_run()
    {
        string data = Path.Combine(Path.GetTempPath(), $"kestrel-autoplay-{Guid.NewGuid():N}");
        try
        {
            var r = Desktop.KestrelProcess.Run(["--headless", "--autoplay", "--level", "1", "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });
            Assert.Equal(0, r.ExitCode);
            // Autoplay reports on the error stream, unlike the solve command, which prints its
            // result to output.
            Assert.Contains("autoplay: levels/level_000  solved in 1 shots", r.Error);
            Assert.Contains("autoplay: round won, 1/1 enemies down", r.Error);
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which would hide the real
            // failure if the process stopped before creating it.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
