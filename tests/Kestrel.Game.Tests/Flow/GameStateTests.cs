/*
 * Checks the rules for game states, which are entities carrying a marker, GameState and, in the
 * frame of their entry, StateEnter. Most tests enter states through StateFactory, either between
 * frames or from a system placed before the clean-up, then run whole frames of a
 * StateMachineFixture and compare the markers left. A state with StateEnter makes the clean-up
 * remove those without it, and the end of the frame takes StateEnter off, so each state is new for
 * one frame only. The last test needs no frames and looks at a freshly created entity in a bare
 * world.
 */
using Kestrel.Ecs;
using Modules.EventGroup;

namespace Kestrel.Game.Tests.Flow;

public sealed class GameStateTests
{
    [Fact]
    public void At_the_end_of_the_first_frame_one_level_state_exists_without_its_entry_marker()
    {
        using var game = new StateMachineFixture(before: [new EnterOnInit<NextLevelState>()]);
        Assert.Equal(["NextLevelState+enter"], game.States());

        game.Frame();

        Assert.Equal(["NextLevelState"], game.States());
    }

    [Fact]
    public void A_state_entered_earlier_in_the_frame_replaces_the_old_one_before_later_systems_run()
    {
        var failNow = false;
        // The action closes over this variable because the world exists only once the fixture is
        // built. Until failNow is set the action never reads it, so the null is not reached.
        World? world = null;
        var watcher = new GamePlayWatcher();
        using var game = new StateMachineFixture(
            before: [new ActionSystem(() => { if (failNow) StateFactory.CreateState<RoundFailedState>(world!); })],
            after: [watcher]);
        world = game.World;
        StateFactory.CreateState<GamePlayState>(world); // as a tap between frames does
        game.Frame();
        game.Frame();

        failNow = true;
        game.Frame();

        // The watcher runs after the clean-up. It sees the playing state in frames 1 and 2, and in
        // frame 3 finds it already gone, because the failed state was entered ahead of the
        // clean-up.
        Assert.Equal([1, 1, 0], watcher.Seen);
        Assert.Equal(["RoundFailedState"], game.States());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Clean_up_removes_nothing_in_frames_in_which_no_state_was_entered(int entered)
    {
        using var game = new StateMachineFixture();
        // States entered in one frame all survive it, however many there are.
        for (int i = 0; i < entered; i++) StateFactory.CreateState<RoundFailedState>(game.World);
        game.Frame();

        // StateEnter went at the end of the frame above, so these three frames hold only old
        // states and nothing that would replace them.
        for (int frame = 0; frame < 3; frame++) game.Frame();

        Assert.Equal(Enumerable.Repeat("RoundFailedState", entered), game.States());
    }

    [Fact]
    public void States_entered_in_one_frame_stay_until_a_state_is_entered_in_a_later_frame()
    {
        using var game = new StateMachineFixture();
        StateFactory.CreateState<RoundFailedState>(game.World);
        StateFactory.CreateState<RoundFailedState>(game.World);
        game.Frame();

        StateFactory.CreateState<NextLevelState>(game.World);
        game.Frame();

        Assert.Equal(["NextLevelState"], game.States());
    }

    [Fact]
    public void After_a_restart_is_entered_only_a_level_state_exists_at_the_end_of_that_frame()
    {
        using var game = new StateMachineFixture(after: [new RestartHandlerStandIn()]);
        StateFactory.CreateState<RoundFailedState>(game.World);
        game.Frame();

        StateFactory.CreateState<RestartRoundState>(game.World); // the retry button, between frames
        game.Frame();

        Assert.Equal(["NextLevelState"], game.States());
    }

    public static TheoryData<string> Markers => new()
    {
        nameof(NextLevelState), nameof(GamePlayState), nameof(RoundCompletedState), nameof(RoundFailedState), nameof(RestartRoundState),
    };

    [Theory]
    [MemberData(nameof(Markers))]
    public void A_new_state_entity_carries_its_marker_GameState_and_StateEnter_only(string marker)
    {
        var world = new World();
        // Theory data carries names, while CreateState needs a type at compile time. A marker
        // added to Markers needs its own arm here, since the last arm takes every name not listed
        // above it.
        var entity = marker switch
        {
            nameof(NextLevelState) => StateFactory.CreateState<NextLevelState>(world),
            nameof(GamePlayState) => StateFactory.CreateState<GamePlayState>(world),
            nameof(RoundCompletedState) => StateFactory.CreateState<RoundCompletedState>(world),
            nameof(RoundFailedState) => StateFactory.CreateState<RoundFailedState>(world),
            _ => StateFactory.CreateState<RestartRoundState>(world),
        };

        Assert.True(entity.IsAlive());
        Assert.True(entity.Has<GameState>());
        Assert.True(entity.Has<StateEnter>());
        // Three is the marker plus the two components checked above, so any extra component on a
        // new state fails here.
        Assert.Equal(3, entity.ComponentCount);
        world.Destroy();
    }
}
