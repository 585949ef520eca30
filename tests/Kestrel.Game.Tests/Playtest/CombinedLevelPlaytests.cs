using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel.Interactions;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The levels that put two mechanics together are lost by the mistake each one is built around: the rope cut
/// before the way down is safe, a crate broken in front of a gunner, a bullet through the hostage.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class CombinedLevelPlaytests
{
    [Theory]
    // The rope is the saved solution's last shot; fired first, it drops her into what the other shots clear.
    [InlineData("levels/level_007", RoundFailReasons.LandedOnGuard)] // the guard the hanging crate is for
    [InlineData("levels/level_008", RoundFailReasons.LandedOnGuard)] // the guard behind the hostage
    [InlineData("levels/level_009", RoundFailReasons.LandedOnGuard)] // the gunner under her
    [InlineData("levels/level_010", RoundFailReasons.LandedOnGuard)] // the two guards the bomb is for
    [InlineData("levels/level_011", RoundFailReasons.Shark)] // the shark the battery is for
    [InlineData("levels/level_012", RoundFailReasons.LandedOnGuard)] // the guard past the hostage, seen mirrored
    [InlineData("levels/level_013", RoundFailReasons.LandedOnGuard)] // the guard behind the low wall
    [InlineData("levels/level_014", RoundFailReasons.LandedOnGuard)] // the guard under the right-hand princess
    [InlineData("levels/level_015", RoundFailReasons.LandedOnGuard)] // the guard behind the paddle
    public void Cutting_the_rope_first_loses_to_what_waits_below(string level, string reason)
    {
        var shots = SolutionFile.Read(Content(), level)!;
        Assert.True(shots.Length > 1, $"{level}: the saved solution is a single shot");

        var run = new GameSession().Open(level);
        run.TapToStart();
        run.Play([shots[^1]]);
        var outcome = run.Finish();

        Assert.Equal(RoundResult.Lost, outcome.Result);
        Assert.Equal(reason, RoundFailReasons.Current(run.World!));
    }

    [Fact]
    public void Breaking_the_low_crate_in_front_of_the_gunner_gets_the_aiming_player_shot()
    {
        var run = new GameSession().Open("levels/level_009");
        run.TapToStart();
        // Nearly level, into the lower crate: the one between the gunner's eye and the player.
        var crates = run.World!.GetFilter<Filter<Destructible>>();
        int before = crates.GetEntitiesCount();
        run.Play([new Shot(-149, 13)]);
        Assert.Equal(RoundResult.Undecided, run.Result);
        Assert.Equal(before - 1, crates.GetEntitiesCount());

        // Aim again, back at the left wall, over a few frames as a hand drags, and hold it.
        run.Pointer.Press(run.Centre);
        run.Step();
        for (int i = 1; i <= 3; i++)
        {
            run.Pointer.MoveTo(run.Centre + new Vec2(50f * i, 0f));
            run.Step();
        }
        run.RunSeconds(2f);
        var outcome = run.Finish();

        Assert.Equal(RoundResult.Lost, outcome.Result);
        Assert.Equal(RoundFailReasons.PlayerShot, RoundFailReasons.Current(run.World!));
    }

    [Fact]
    public void A_straight_shot_at_the_guard_behind_the_hostage_kills_the_hostage_and_loses()
    {
        var outcome = new GameSession().PlayLevel("levels/level_008", [new Shot(-150, 0)]);

        Assert.Equal(RoundResult.Lost, outcome.Result);
        Assert.Equal(1, outcome.HostagesKilled);
    }

    private static ContentLoader Content() => new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent();
}
