/*
 * Checks what the game does on entry of each state: which level it requests, which screen it
 * shows, and how the stored level index and the wallets change. The tests drive a FlowRig,
 * entering a state between frames and then running the frame that handles it. Most first call
 * RunUntilSpawned, so that the first level is in place and its screen requests are already
 * recorded. Screens holds pairs of frame number and screen id, which lets a test check the timing
 * as well as the choice.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using UICoreECS;

namespace Kestrel.Game.Tests.Flow;

/// <summary>
/// The tests read ProgressionInfo.CurrentLevel, which is static. Run in parallel with others that
/// touch it, they could see an index that is not their own.
/// </summary>
[Collection(ProgressionStaticsCollection.Name)]
public sealed class StateEntryTests
{
    public enum Outcome { CompletedThenNext, FailedThenNext, FailedThenRestart, CompletedTwiceThenNext }

    [Theory]
    [InlineData(Outcome.CompletedThenNext, "levels/level_001", 1)]
    [InlineData(Outcome.FailedThenNext, "levels/level_000", 0)]
    [InlineData(Outcome.FailedThenRestart, "levels/level_000", 0)]
    [InlineData(Outcome.CompletedTwiceThenNext, "levels/level_002", 2)]
    public void Only_a_completed_level_advances_the_stored_index(Outcome outcome, string expectedKey, int storedIndex)
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        Assert.Equal("levels/level_000", rig.LastRequestedKey());
        rig.Enter<GamePlayState>();
        rig.Frame();

        // Each state but the last gets a frame of its own, so that its entry is handled before the
        // next state replaces it. The last one is handled by the two frames after the switch.
        switch (outcome)
        {
            case Outcome.CompletedThenNext:
                rig.Enter<RoundCompletedState>(); rig.Frame(); rig.Enter<NextLevelState>();
                break;
            case Outcome.FailedThenNext:
                rig.Enter<RoundFailedState>(); rig.Frame(); rig.Enter<NextLevelState>();
                break;
            case Outcome.FailedThenRestart:
                rig.Enter<RoundFailedState>(); rig.Frame(); rig.Enter<RestartRoundState>();
                break;
            case Outcome.CompletedTwiceThenNext:
                // Each entry of the completed state advances the index, not each level played: two
                // entries in separate frames take it from 0 to 1 to 2, and level_002 is requested.
                rig.Enter<RoundCompletedState>(); rig.Frame(); rig.Enter<RoundCompletedState>(); rig.Frame(); rig.Enter<NextLevelState>();
                break;
        }
        rig.Frame(2); // the request is made in the gameplay group; the spawner starts it in the next frame

        // One entity is the first level's request and the other is the one made by this outcome,
        // so a missing or doubled request fails here, even where the key is the same as before.
        Assert.Equal(2, rig.World.GetFilter<Filter<KeyedLevelAsset>>().GetEntitiesCount());
        Assert.Equal(expectedKey, rig.LastRequestedKey());
        // The index is kept both in the preferences and in memory, and the two must agree. The
        // default of 0 also covers the failed outcomes if nothing was stored.
        Assert.Equal(storedIndex, rig.Engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, 0));
        Assert.Equal(storedIndex, ProgressionInfo.CurrentLevel);
    }

    [Fact]
    public void Entering_the_level_state_hides_the_screen_and_asks_for_tap_to_start_only_once_spawned()
    {
        using var rig = new FlowRig();
        rig.Frame();
        Assert.Equal([(1, ScreenSwitchSystem.HideAllID)], rig.Screens);

        rig.RunUntilSpawned();
        // The fallback of -1 avoids indexing a missing entry, so a wrong count is reported by the
        // assertion below instead of an exception.
        int spawnFrame = rig.Screens.Count == 2 ? rig.Screens[1].Frame : -1;
        Assert.Equal(2, rig.Screens.Count);
        Assert.Equal((int)MainScreens.TTS, rig.Screens[1].Id);
        Assert.True(spawnFrame > 1);

        rig.Frame(5); // the spawned signal is seen once
        Assert.Equal(2, rig.Screens.Count);
    }

    [Fact]
    public void A_spawned_level_outside_the_level_state_requests_no_screen()
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        rig.Enter<GamePlayState>();
        rig.Frame();
        // Taken after the gameplay screen was requested, so only a request caused by the signal
        // below can change the count.
        int before = rig.Screens.Count;

        // The signal is posted by hand while the playing state is current. The tap-to-start
        // request needs the level state as well, so the signal alone must do nothing.
        rig.World.NewEntity().Get<LevelSpawnedSignal>();
        rig.Frame();

        Assert.Equal(before, rig.Screens.Count);
    }

    [Theory]
    [InlineData(typeof(GamePlayState), MainScreens.Gameplay)]
    [InlineData(typeof(RoundCompletedState), MainScreens.Success)]
    [InlineData(typeof(RoundFailedState), MainScreens.Fail)]
    public void Each_outcome_shows_its_screen_in_the_frame_it_is_entered(Type state, MainScreens screen)
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        // The last request so far was made in the frame the level spawned, where RunUntilSpawned
        // stops. The state entered now is therefore handled in the frame after it.
        int frame = rig.Screens[^1].Frame + 1;
        if (state == typeof(GamePlayState)) rig.Enter<GamePlayState>();
        else if (state == typeof(RoundCompletedState)) rig.Enter<RoundCompletedState>();
        else rig.Enter<RoundFailedState>();
        rig.Frame();
        Assert.Contains((frame, (int)screen), rig.Screens);
    }

    [Fact]
    public void The_level_reward_is_paid_on_a_win_and_cleared_for_the_next_level()
    {
        using var rig = new FlowRig();
        rig.RunUntilSpawned();
        rig.Enter<GamePlayState>();
        rig.Frame();
        // The 7 goes to the round's wallet first. Entry of the completed state pays it to the
        // player, and only entry of the next level empties the round's wallet.
        rig.Wallets.AddRoundReward(7);
        rig.Enter<RoundCompletedState>();
        rig.Frame();
        Assert.Equal(7, rig.Wallets.Player.Amount);

        rig.Enter<NextLevelState>();
        rig.Frame();
        Assert.Equal(0, rig.Wallets.RoundReward.Amount);
    }

    [Fact]
    public void The_game_starts_in_the_level_state_with_the_stored_index()
    {
        using var rig = new FlowRig();
        // Before any frame: the init step loaded 0 and entered the level state.
        Assert.Equal(0, ProgressionInfo.CurrentLevel);
        // StateEnter is still present because no frame has ended yet, so the first frame will
        // treat this as a fresh entry.
        Assert.Equal(1, rig.World.GetFilter<Filter<NextLevelState, StateEnter>>().GetEntitiesCount());
    }
}
