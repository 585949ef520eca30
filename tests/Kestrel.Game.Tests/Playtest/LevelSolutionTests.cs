using Kestrel.Desktop.Tools;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel.UI;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Every shipped level is won by a recorded sequence of drags, played as a player plays it from the level's
/// start screen, and its best play earns three stars and a reward.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LevelSolutionTests
{
    // Drags in pixels of a 1280x720 screen, y up; the bullet flies away from the drag. Found with `kestrel solve`.
    public static readonly TheoryData<string, string> Solutions = new()
    {
        { "levels/princess_000", "(-115,96)" },
        { "levels/level_000", "(-150,0) (-123,-86)" },
        { "levels/level_001", "(-95,-55) (-123,-86)" },
        { "levels/level_002", "(-150,0) (-80,7) (-123,-86)" },
        { "levels/princess_001", "(-136,-63) (-115,96)" },
        { "levels/level_003", "(-150,0) (-150,0) (-123,-86)" },
        { "levels/level_004", "(-150,0) (-123,-86)" },
        { "levels/level_005", "(-150,0) (-106,106) (-115,-96)" },
        { "levels/level_006", "(-149,-13) (-141,-51) (-141,-51) (-123,-86)" },
    };

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_best_play_wins_with_three_stars_and_a_reward(string level, string shots)
    {
        var run = new GameSession().Open(level);
        run.TapToStart();
        GameSession.Fire(run, Shot.Parse(shots));
        var outcome = run.Finish();
        Assert.True(outcome.Won, $"{level}: {outcome}");

        // The success screen shows its stars one by one.
        run.RunSeconds(4f);
        var panel = run.Engine.FindComponent<StarsInfoPanel>();
        Assert.NotNull(panel);
        Assert.Equal(3, panel!._stars.Count(s => s is { ActiveInHierarchy: true }));
        Assert.True(run.Engine.Prefs.GetInt(PlayerWalletKey, 0) > 0, $"{level}: the wallet got nothing for a three-star win");
    }

    private const string PlayerWalletKey = "c_wallet_0";
}
