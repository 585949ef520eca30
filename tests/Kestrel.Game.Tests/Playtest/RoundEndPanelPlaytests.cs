using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Kestrel.Platform.Audio;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>The success and fail panels at the end of a shipped level, read as the player sees them.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class RoundEndPanelPlaytests
{
    // The guard under her, then her rope.
    private const string FirstRopeLevel = "levels/level_000";
    private const string HostageLevel = "levels/level_002";
    private const string WalkerLevel = "levels/sandbox_walker_01";

    // Drags in pixels of a 1280x720 screen, y up: flat along the floor into the near guard, then into the hostage
    // behind him (a flat second shot slips past her to the far guard).
    private static readonly Shot FlatShot = new(-150, 0);
    private static readonly Shot HostageShot = new(-150, -9);

    // The loss pause plus a fall, a flight or a guard's walk (the wait counts 30 steps a second).
    private const float LossSeconds = 60f;

    // Shots as drags (dx, dy) one after the other; null spends every bullet into the floor.
    public static TheoryData<string, int[]?, string> Losses => new()
    {
        // The hostage stands behind a guard at the player's height: the first flat shot takes the guard, the second,
        // a touch higher, the hostage.
        { HostageLevel, [FlatShot.Dx, FlatShot.Dy, HostageShot.Dx, HostageShot.Dy], RoundFailReasons.HostageShot },
        // Left alone, the walking guard reaches her where she hangs.
        { WalkerLevel, [], RoundFailReasons.GuardReached },
        // She still hangs when the last bullet is spent.
        { FirstRopeLevel, null, RoundFailReasons.OutOfBullets },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_fail_panel_says_how_the_level_was_lost(string level, int[]? shots, string reason)
    {
        var game = new PlayedGame(level);
        game.ReachStartScreen();
        game.Start();
        if (shots is null)
            while (game.BulletsLeft > 0) game.ShootTheFloor();
        for (int i = 0; i < (shots?.Length ?? 0); i += 2)
        {
            Assert.True(game.Run.Fire(new Shot(shots![i], shots[i + 1])), $"shot {i / 2} was not taken");
            game.Run.Settle();
        }

        game.WaitForScreen(MainScreens.Fail, LossSeconds);
        var hint = game.Screen(MainScreens.Fail).Find("Panel/Hint")!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(reason, hint.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_retried_level_lost_another_way_tells_the_new_reason()
    {
        var game = new PlayedGame(HostageLevel);
        game.ReachStartScreen();
        game.Start();
        Assert.True(game.Run.Fire(FlatShot), "the shot at the guard was not taken");
        game.Run.Settle();
        Assert.True(game.Run.Fire(HostageShot), "the shot at the hostage was not taken");
        game.WaitForScreen(MainScreens.Fail, LossSeconds);
        Assert.Equal(RoundFailReasons.HostageShot, game.Screen(MainScreens.Fail).Find("Panel/Hint")!.GetComponent<TextLabel>()!.Text);
        game.ClickOn(MainScreens.Fail, "Panel/Retry");
        game.ReachStartScreen();
        game.Start();
        while (game.BulletsLeft > 0) game.ShootTheFloor();

        game.WaitForScreen(MainScreens.Fail, LossSeconds);
        Assert.Equal(RoundFailReasons.OutOfBullets, game.Screen(MainScreens.Fail).Find("Panel/Hint")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void The_best_play_pops_three_stars_with_a_sound_each_fires_the_fireworks_and_counts_the_reward_up_to_30()
    {
        var game = new PlayedGame(FirstRopeLevel);
        game.ReachStartScreen();
        game.Start();
        Assert.True(game.Run.Fire(new Shot(-150, 0)), "the first shot was not taken");
        game.Run.Settle();
        Assert.True(game.Run.Fire(new Shot(-123, -86)), "the second shot was not taken");
        game.WaitFor(() => game.ActiveScreenId() == (int)MainScreens.Success, "showed the success screen", LossSeconds);

        var screen = game.Screen(MainScreens.Success);
        var panel = screen.Find("Panel")!;
        var stars = Enumerable.Range(0, 3).Select(i => screen.Find($"Panel/Slot{i}/Star")!).ToArray();
        var amount = screen.Find("Panel/Reward/Amount")!.GetComponent<TextLabel>()!;
        var sound = screen.Find("StarSound")!.GetComponent<AudioSource>()!;
        Assert.NotNull(FireworkManager.Instance);
        Assert.Contains(FireworkManager.Instance!.particleSystems, e => e is { IsPlaying: true });

        // The panel comes in from above rather than appearing in place.
        float shownY = screen.Find("ShowPoint")!.Position.Y;
        Assert.True(panel.Position.Y > shownY + 100f, $"the panel starts at its place (y {panel.Position.Y}, shown {shownY})");

        var popped = new bool[3];
        var counts = new List<string>();
        int pops = 0;
        // Stars at 0.25, 0.5 and 0.75 s, each settling in 0.3 s; the count-up takes 0.6 s.
        for (int frame = 0; frame < 120; frame++)
        {
            game.Step();
            for (int i = 0; i < 3; i++)
                if (stars[i].ActiveInHierarchy && stars[i].LocalScale.X < 0.9f) popped[i] = true;
            pops += sound.TakeRequests().Plays;
            if (counts.Count == 0 || counts[^1] != amount.Text) counts.Add(amount.Text);
        }

        Assert.Equal(shownY, panel.Position.Y, 1f);
        Assert.All(stars, s => Assert.True(s.ActiveInHierarchy));
        Assert.All(stars, s => Assert.Equal(1f, s.LocalScale.X, 0.01f));
        Assert.Equal([true, true, true], popped);
        Assert.Equal(3, pops);
        Assert.Equal("30", amount.Text);
        Assert.True(counts.Count(c => c != "0" && c != "30") >= 3, $"the reward jumped: {string.Join(",", counts)}");
        Assert.Equal(counts.Select(int.Parse).Order(), counts.Select(int.Parse));
    }
}
