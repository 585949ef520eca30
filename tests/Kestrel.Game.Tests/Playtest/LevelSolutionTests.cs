using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using Kestrel.Platform.Content;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Every level of the game's list is won by the solution `kestrel solve` saved beside it, played as a player
/// plays it from the level's start screen, with three stars and a reward; and every level can still be lost.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LevelSolutionTests
{
    private const string PlayerWalletKey = "c_wallet_0";

    /// <summary>Every level of content/config/levels.json, in list order.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string key in LevelList.Resolve(Content(), [])) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_saved_solution_wins_with_three_stars_and_a_reward(string level)
    {
        var content = Content();
        var shots = SolutionFile.Read(content, level);
        Assert.True(shots is { Length: > 0 }, $"{level} has no saved solution: run `kestrel solve {level}`");
        // Byte for byte as the solver writes it, so that a fresh solve shows up as a change only when the play changed.
        var saved = content.Load<LevelSolution>(LevelSolution.KeyOf(level));
        string path = Path.Combine(RepositoryContent.Root, ContentLoader.FileOf(LevelSolution.KeyOf(level)));
        Assert.Equal(SolutionFile.Format(shots!, saved.Tries), File.ReadAllText(path));

        var run = new GameSession().Open(level);
        run.TapToStart();
        run.Play(shots!);
        var outcome = run.Finish();
        Assert.True(outcome.Cleared, $"{level}: {outcome}");
        Assert.Equal(shots!.Length, outcome.ShotsFired);

        // The success screen shows its stars one by one.
        run.RunSeconds(4f);
        var panel = run.Engine.FindComponent<StarsInfoPanel>();
        Assert.NotNull(panel);
        Assert.Equal(3, panel!._stars.Count(s => s is { ActiveInHierarchy: true }));
        Assert.True(run.Engine.Prefs.GetInt(PlayerWalletKey, 0) > 0, $"{level}: the wallet got nothing for a three-star win");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_bullet_fired_into_the_floor_loses_the_level(string level)
    {
        var run = new GameSession().Open(level);
        run.TapToStart();
        int bullets = run.Probe!.AmmoLeft;
        // A drag up fires straight down, at the floor in front of the player.
        while (run.Probe!.AmmoLeft > 0 && run.Result == RoundResult.Undecided)
        {
            Assert.True(run.Fire(new Shot(0, 150)), $"{level}: the shot was not taken");
            run.Settle();
        }
        var outcome = run.Finish();

        Assert.Equal(RoundResult.Lost, outcome.Result);
        // A level with a walker is lost to him before the last bullet.
        Assert.InRange(outcome.ShotsFired, 1, bullets);
        Assert.Equal(0, outcome.EnemiesKilled);
    }

    [Theory]
    // The saved solution's shot at her rope, fired first, before the way down is made safe, drops her to her death.
    [InlineData("levels/princess_001")] // a shark and a live battery wait in the pool
    [InlineData("levels/level_000")] // a guard stands in the pool under her
    [InlineData("levels/level_001")] // the guard behind the pillar
    [InlineData("levels/level_002")] // the far guard behind the hostage
    [InlineData("levels/level_003")] // the guard under her, the gunner on the floor
    [InlineData("levels/level_004")] // the guards the bomb chain is for
    [InlineData("levels/level_006")] // the guard behind the cover (the winning play shoots him while she falls)
    [InlineData("levels/sandbox_button_01")] // a guard stands under her
    [InlineData("levels/sandbox_lava_02")] // the hatch still holds the lava over her
    public void Cutting_the_rope_first_loses_a_level_whose_way_down_must_be_cleared(string level)
    {
        var shots = SolutionFile.Read(Content(), level)!;
        Assert.True(shots.Length > 1, $"{level}: the saved solution is a single shot");
        var rope = RopeShot(level, shots);

        var outcome = new GameSession().PlayLevel(level, [rope]);

        Assert.Equal(RoundResult.Lost, outcome.Result);
        Assert.Equal(1, outcome.ShotsFired);
    }

    // The first shot of the winning play after which her rope is in two.
    private static Shot RopeShot(string level, Shot[] shots)
    {
        var run = new GameSession().Open(level);
        run.TapToStart();
        var ropes = run.World!.GetFilter<Filter<Rope>>();
        int whole = ropes.GetEntitiesCount();
        foreach (var shot in shots)
        {
            Assert.True(run.Fire(shot), $"{level}: {shot} was not fired");
            run.Settle();
            if (ropes.GetEntitiesCount() > whole) return shot;
        }
        throw new InvalidOperationException($"{level}: no shot of the saved solution cut her rope");
    }

    private static ContentLoader Content() => new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent();
}
