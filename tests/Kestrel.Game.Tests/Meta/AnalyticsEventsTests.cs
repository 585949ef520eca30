/*
 * Checks which analytics events the round states send. A test walks a FlowRig through the states
 * with Enter, runs frames so that they take effect, and compares the whole log as one string, so a
 * missing, extra or misplaced event fails it.
 */
using Kestrel.Game.Tests.Flow;
using Modules.EventGroup;

namespace Kestrel.Game.Tests.Meta;

[Collection(ProgressionStaticsCollection.Name)]
public sealed class AnalyticsEventsTests
{
    /// <summary>
    /// Any event other than level_started is written as a finish, with its level, completion flag
    /// and score.
    /// </summary>
    private static string Describe(FlowRig rig) => string.Join(" | ", rig.Engine.Analytics.Events.Select(e =>
        e.Event == "level_started" ? $"start {e.Level}" : $"finish {e.Level} {e.Completed} {e.Score}"));

    [Fact]
    public void A_won_level_is_reported_with_its_own_number_and_the_next_start_with_the_next()
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        rig.Enter<GamePlayState>(); rig.Frame();
        rig.Enter<RoundCompletedState>(); rig.Frame();
        // The next level has to be spawned before play is entered, so that its start is reported
        // with number 2.
        rig.Enter<NextLevelState>(); rig.RunUntilSpawned();
        rig.Enter<GamePlayState>(); rig.Frame();

        Assert.Equal("start 1 | finish 1 True 1 | start 2", Describe(rig));
    }

    [Fact]
    public void Restarting_reports_a_failed_finish_and_the_same_level_starts_again()
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        rig.Enter<GamePlayState>(); rig.Frame();
        rig.Enter<RestartRoundState>(); rig.RunUntilSpawned();
        rig.Enter<GamePlayState>(); rig.Frame();

        Assert.Equal("start 1 | finish 1 False 0 | start 1", Describe(rig));
    }

    [Fact]
    public void A_failure_followed_by_a_restart_reports_two_failed_finishes()
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        rig.Enter<GamePlayState>(); rig.Frame();
        rig.Enter<RoundFailedState>(); rig.Frame();
        // The failure has already reported a finish and the restart reports another. The test
        // stops before play is entered again, so no second start follows.
        rig.Enter<RestartRoundState>(); rig.Frame();

        Assert.Equal("start 1 | finish 1 False 0 | finish 1 False 0", Describe(rig));
    }
}
