using Kestrel.Harness;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;
using Modules.LevelSpawner;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The warm-up that plays a scratch game during the start-up scene leaves the real game as a cold start
/// leaves it: the same win plays frame for frame the same, and the player's progress is untouched.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class StartupWarmUpPlaytests
{
    // A guard stands under the princess: shoot him first, then the rope.
    private const string Guarded = "levels/level_000";
    private static readonly Shot[] GuardedSolution = [new(-149, -13), new(-123, -86)];

    [Fact]
    public void A_win_played_while_a_warm_up_runs_matches_the_same_win_without_one_frame_by_frame()
    {
        var cold = OnOwnThread(() =>
        {
            StartupWarmUp.SkipOnThisThread = true;
            return PlayHashed(warmUp: false);
        });
        var warm = OnOwnThread(() => PlayHashed(warmUp: true));

        Assert.True(cold.Outcome.Cleared, cold.Outcome.ToString());
        Assert.Equal(cold.Outcome, warm.Outcome);
        int same = cold.Frames.Zip(warm.Frames).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(same == cold.Frames.Count && same == warm.Frames.Count, $"the warmed game differs from the cold one at frame {same}");
        Assert.Equal(cold.Progress, warm.Progress);
    }

    private static (List<ulong> Frames, Outcome Outcome, int Progress) PlayHashed(bool warmUp)
    {
        var run = new LevelRun(Guarded);
        int progress = run.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1);
        // Started beside the game's own start-up scene, as in the window, and finished before play.
        var warming = warmUp ? StartupWarmUp.Start(run.Engine.Options, run.LevelIndex) : Task.FromResult(-1);
        var hash = new WorldHash(() => run.World);
        run.FrameSink = hash;
        run.ReachStartScreen();
        int shots = warming.Result;
        if (warmUp) Assert.True(shots > 0, "the warm-up never got to play the level");
        Assert.Equal(progress, run.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));
        run.TapToStart();
        run.Play(GuardedSolution);
        return (hash.Frames, run.Finish(), progress);
    }

    private static T OnOwnThread<T>(Func<T> play)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = play(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        if (error is not null) throw new InvalidOperationException("The game on its own thread failed.", error);
        return result!;
    }
}
