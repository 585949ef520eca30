using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The lava levels played as a player plays them: released lava kills the guard and turns him red, cools to
/// stone with steam in the pool, and kills the princess who is dropped too early.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LavaPlaytests
{
    private const string GuardLevel = "levels/sandbox_lava_01";
    private const string BridgeLevel = "levels/sandbox_lava_02";

    // "first" and "last" are the shots of the level's saved solution: the one that lets the lava go and the one at
    // her rope; other shots are drags in pixels of a 1280x720 screen, y up. "wait" lets the lava run its course
    // before the next shot.
    public static readonly TheoryData<string, string, bool> Plays = new()
    {
        // The plug lets the lava onto the guard and into the pool; she is dropped once it has cooled. The saved
        // rope shot is a slow lob that lands her late enough either way: this one reaches the rope at once.
        { GuardLevel, "first wait (-50,-86)", true },
        // Cut down while the lava still pours past her.
        { GuardLevel, "first (-50,-86)", false },
        // The hatch drops the lava into the pool; then she falls through the open bridge.
        { BridgeLevel, "first wait last", true },
        // Cut down first, she lands in the lava on the bridge.
        { BridgeLevel, "last", false },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_lava_level_is_won_by_waiting_for_the_lava_and_lost_to_it_otherwise(string level, string script, bool wins)
    {
        var run = Play(level, script);
        var outcome = run.Finish(8f);

        Assert.Equal(wins ? RoundResult.Won : RoundResult.Lost, outcome.Result);
        var princess = run.World!.GetFilter<Filter<Princess, LavaSensor>>();
        Assert.Equal(1, princess.GetEntitiesCount());
        Assert.Equal(!wins, princess.Get2(0).WasInLava);
        Assert.Equal(!wins, princess.GetEntity(0).Has<Dead>());
    }

    private static LevelRun Play(string level, string script)
    {
        var saved = SavedSolution.Of(level);
        Assert.Equal(2, saved.Length);
        var run = new GameSession().Open(level);
        run.TapToStart();
        foreach (string step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "wait") run.RunSeconds(4f);
            else
            {
                var shot = step switch { "first" => saved[0], "last" => saved[^1], _ => Shot.Parse(step)[0] };
                Assert.True(run.Fire(shot), $"{level}: {step} {shot} was not fired");
            }
        }
        return run;
    }

    [Fact]
    public void Released_lava_kills_the_guard_who_fades_to_red_and_cools_to_stone_with_steam_in_the_pool()
    {
        var run = Play(GuardLevel, "first");
        var fluid = run.Engine.FindComponent<ParticleFluid>()!;
        var guard = run.World!.GetFilter<Filter<TargetDummy, LavaSensor, MayGoingRed>>();
        Assert.Equal(1, guard.GetEntitiesCount());
        var renderers = guard.Get3(0).Renderers!;
        // Bodies draw with their own copies of the authored materials (the hit flash readies them at spawn).
        var authored = renderers.Select(r => (r.Material?.Color, r.Material?.Emission, r.Material?.Unlit)).ToList();
        var steam = LavaFxManager.Instance!.Steam!;
        bool steamed = false;

        for (int f = 0; f < 360 && !guard.Get3(0).AlreadyRed; f++)
        {
            run.Step();
            steamed |= steam.IsPlaying;
        }

        Assert.True(guard.GetEntity(0).Has<DestroyedDummyTag>(), "the lava did not kill the guard");
        Assert.True(guard.Get3(0).AlreadyRed, "the guard never finished going red");
        var red = run.Engine.Content!.Load<Material>("materials/heated_red");
        Assert.All(renderers, r => Assert.Same(red, r.Material));

        run.RunSeconds(3f);
        Assert.True(steamed || steam.IsPlaying, "no steam where lava met water");
        Assert.True(fluid.LiveCount < fluid.ParticleCount / 2, $"{fluid.LiveCount} of {fluid.ParticleCount} lava particles still run");
        var stones = fluid.Node.Parent!.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Stone", StringComparison.Ordinal)).ToList();
        Assert.Equal(fluid.ParticleCount - fluid.LiveCount, stones.Count);
        Assert.All(stones, s => Assert.Equal(-0.15f, s.Position.Z, 4));
        Assert.All(stones, s => Assert.InRange(s.Position.Y, -0.6f, 0.3f));

        // The fading materials of the config are assets: after the level they are as authored, and a retry starts unheated.
        var config = run.Engine.Content.Load<GoingRedConfig>("config/going_red");
        Assert.All(config.GoingRedEnemyMaterials, m => Assert.Equal(Color.White, m.Color));
        Assert.Equal(Color.White, config.GoingRedPrincessMaterial!.Color);
        run.Restart();
        run.TapToStart();
        var again = run.World!.GetFilter<Filter<TargetDummy, MayGoingRed>>();
        Assert.Equal(1, again.GetEntitiesCount());
        Assert.Equal(authored, again.Get2(0).Renderers!.Select(r => (r.Material?.Color, r.Material?.Emission, r.Material?.Unlit)));
    }

    [Fact]
    public void Where_there_is_no_lava_a_body_sensor_stays_quiet()
    {
        var run = new GameSession().Open("levels/level_000");
        run.TapToStart();
        run.RunSeconds(2f);
        var sensors = run.World!.GetFilter<Filter<LavaSensor, StageView>>();
        Assert.True(sensors.GetEntitiesCount() >= 2, "the dummy and the princess carry lava sensors");
        foreach (var i in sensors)
        {
            Assert.False(sensors.Get1(i).WasInLava);
            Assert.True(sensors.Get1(i).LavaSensorComponent!.Node.ActiveInHierarchy);
        }
    }
}
