using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Testing;
using Modules.Kestrel.UI;
using Kestrel.Platform.Input;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The end of a round and the way back into the level allocate nothing once the game has played the level
/// once: the success screen with its stars, confetti and reward count-up, the fail screen, the pause panel
/// shown and hidden, and the restart up to the level's next start. Only the frames from the round's end (or
/// the first pause) to the restarted play are counted; the level's loading frames are left out.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class RoundEndAllocationPlaytests
{
    private const string Level = "levels/level_000";

    public enum RoundEnd { Won, Lost, PausedThenRestarted }

    [Theory]
    [InlineData(RoundEnd.Won)]
    [InlineData(RoundEnd.Lost)]
    [InlineData(RoundEnd.PausedThenRestarted)]
    public void A_later_round_end_and_its_restart_allocate_nothing(RoundEnd path)
    {
        var game = new PlayedGame(Level);
        var shots = SavedSolution.Of(Level);
        game.ReachStartScreen();
        game.Start();
        // The first attempt readies what a round end makes once in a process; the next two are counted. A
        // round end's allocation comes back every round; a store the physics library grows once shows in one only.
        PlayAttempt(game, path, shots, frames: null);
        var second = new Frames();
        PlayAttempt(game, path, shots, second);
        var third = new Frames();
        PlayAttempt(game, path, shots, third);

        var least = second.Total <= third.Total ? second : third;
        Assert.True(least.Total == 0, $"{path}: {least.Total} B in {least.Counted} frames ({string.Join(", ", least.Allocating.Take(8))})");
    }

    // Plays the attempt to its end and restarts; the frames from the end on go to `frames`.
    private static void PlayAttempt(PlayedGame game, RoundEnd path, Shot[] shots, Frames? frames)
    {
        switch (path)
        {
            case RoundEnd.Won:
                game.Run.Play(shots);
                Assert.True(game.Run.Finish().Cleared, "the saved solution did not win");
                game.Run.FrameSink = frames;
                game.WaitForScreen(MainScreens.Success);
                // The stars, the confetti and the reward's count-up.
                game.Run.RunSeconds(3f);
                break;
            case RoundEnd.Lost:
                while (game.BulletsLeft > 0) game.ShootTheFloor();
                game.Run.FrameSink = frames;
                game.WaitForScreen(MainScreens.Fail, 60f);
                game.Run.RunSeconds(2f);
                break;
            case RoundEnd.PausedThenRestarted:
                game.Run.FrameSink = frames;
                for (int i = 0; i < 4; i++)
                {
                    game.PressKey(Key.Escape);
                    game.Step(20);
                }
                break;
        }
        game.Run.Restart();
        game.Step(30);
        game.Run.FrameSink = null;
    }

    private sealed class Frames : IFrameSink
    {
        public long Total { get; private set; }
        public int Counted { get; private set; }
        public List<string> Allocating { get; } = [];

        public void Frame(long ticks, long allocatedBytes, bool loading)
        {
            if (loading) return;
            Counted++;
            if (allocatedBytes == 0) return;
            Total += allocatedBytes;
            Allocating.Add($"frame {Counted}: {allocatedBytes} B");
        }
    }
}
