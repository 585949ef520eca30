using Kestrel.Desktop;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Effects;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Hits land with weight in the shipped levels: a struck body flashes and gets its own look back, a kill
/// holds the picture without changing the game, bodies splash once as they drop into water.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ImpactPlaytests
{
    // Drags in pixels of a 1280x720 screen, y up; the bullet flies away from the drag.
    private static readonly Shot FirstGuard = new(-150, 0);
    // The first level's winning shot, at her rope.
    private static readonly Shot CutRope = SavedSolution.Of("levels/princess_000")[^1];

    [Fact]
    public void A_struck_body_flashes_white_and_then_draws_with_its_own_materials_again()
    {
        var run = Start("levels/level_000");
        var renderers = BodyRenderers(run);
        var before = renderers.Select(r => (r, Material: r.Material, Color: r.Material?.Color, Unlit: r.Material?.Unlit)).ToList();

        run.Fire(FirstGuard);
        Assert.True(run.RunUntil(r => AnyLit(r.Engine), 120), "No body flashed after the shot.");
        // Guards draw with their own material copies from the start, so a flash lights those in place.
        var lit = before.Where(b => b.r.Material is { Unlit: true } m && m.Color.R > 0.99f && m.Color.G > 0.99f && !(b.Unlit == true)).ToList();
        Assert.NotEmpty(lit);

        run.RunSeconds(HitFlash.Duration * 3f);
        Assert.False(AnyLit(run.Engine), "a body still flashes");
        Assert.All(before, b =>
        {
            Assert.Same(b.Material, b.r.Material);
            Assert.Equal(b.Color, b.r.Material?.Color);
            Assert.Equal(b.Unlit, b.r.Material?.Unlit);
        });
    }

    // Every body that can be struck has its flash readied at load, the player's too: any of them may be lit.
    private static bool AnyLit(Engine engine)
    {
        var flashes = new List<HitFlash>();
        engine.FindComponents(flashes);
        return flashes.Exists(f => f.IsLit);
    }

    [Fact]
    public void The_princess_dropping_into_the_pool_splashes_once()
    {
        var run = Start("levels/princess_000");
        run.Fire(CutRope);
        // Every new splash on screen counts; one lasts two seconds.
        int splashes = 0, showing = 0;
        run.RunUntil(r =>
        {
            int now = r.Engine.Roots.Count(n => n.Name == "Splash" && n.ActiveInHierarchy);
            splashes += Math.Max(0, now - showing);
            showing = now;
            return false;
        }, 300);
        var princess = run.World!.GetFilter<Filter<Princess>>().GetEntity(0);
        Assert.True(princess.Has<Submerged>(), "She never reached the water.");
        Assert.Equal(1, splashes);
    }

    [Fact]
    public void A_bomb_throws_the_bodies_it_kills_up_and_away()
    {
        var run = Start("levels/level_004");
        run.Fire(FirstGuard);
        Assert.True(run.RunUntil(r => Dead(r).Any(), 120), "The first shot killed nobody.");
        run.Step();
        float fastest = Dead(run).SelectMany(d => d.Rigidbodies ?? []).Where(b => b is not null).Max(b => new Vec2(b!.Velocity.X, b.Velocity.Y).Length());
        Assert.True(fastest > 4f, $"The blast threw no body part faster than {fastest:F2} m/s in the level's plane.");
    }

    // A bomb, a guard and the princess's rope; the solver's winning shots at 1/60 s.
    private const string HoldLevel = "levels/level_004";
    private const string HoldLevelShots = "(-150,0) (-148,26) (-123,-86)";

    [Fact]
    public void Holding_the_picture_on_kills_wins_on_the_same_frame_with_the_same_world()
    {
        var plain = Play(hold: false);
        var held = Play(hold: true);
        Assert.Equal(RoundResult.Won, plain.Result);
        Assert.True(held.Requests > 0 && held.HeldDrawnFrames > 0, $"No kill held the picture ({held.Requests} requests).");
        Assert.Equal(0, plain.HeldDrawnFrames);
        Assert.Equal((plain.Result, plain.Frame, plain.Hash), (held.Result, held.Frame, held.Hash));
    }

    private static (RoundResult Result, long? Frame, ulong Hash, int Requests, int HeldDrawnFrames) Play(bool hold)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-hold-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new GameHost(new PlayOptions { Level = ShippedLevels.NumberOf(HoldLevel), Autoplay = true, DataDirectory = dir }, new HostLog(TextWriter.Null));
            host.Presentation.Hold.Enabled = hold;
            var autoplay = new AutoplayInput(host.Engine, Shot.Parse(HoldLevelShots));
            host.AttachInput(autoplay);
            host.Start();
            // Slow motion also runs drawn frames without a step; only the hold is counted here.
            var loop = new FixedStepLoop(host, new FixedStepClock(HeadlessRunner.DefaultFrameTime)) { SlowMotion = { Enabled = false } };
            long? decided = null;
            ulong hash = 0;
            int heldFrames = 0;
            for (int i = 0; decided is null && loop.Frames < 3000; i++)
            {
                if (loop.Advance(1.0 / 60) == 0) heldFrames++;
                if (autoplay.Result != RoundResult.Undecided)
                {
                    decided = loop.Frames;
                    hash = WorldHash.Of(host.Engine.FindComponent<EcsStartup>()?.World);
                }
            }
            host.Finish();
            return (autoplay.Result, decided, hash, host.Presentation.Hold.Requests, heldFrames);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static LevelRun Start(string level)
    {
        var run = new GameSession().Open(level);
        run.TapToStart();
        return run;
    }

    private static List<MeshRenderer> BodyRenderers(LevelRun run)
    {
        var bodies = run.World!.GetFilter<Filter<TargetDummy, StageView>>();
        var renderers = new List<MeshRenderer>();
        foreach (var i in bodies)
        {
            var found = new List<MeshRenderer>();
            bodies.Get2(i).Transform?.GetComponentsInChildren(found);
            renderers.AddRange(found);
        }
        return renderers;
    }

    private static IEnumerable<CustomRagdollComponent> Dead(LevelRun run)
    {
        var dead = run.World!.GetFilter<Filter<DestroyedDummyTag, CustomRagdollComponent>>();
        var list = new List<CustomRagdollComponent>();
        foreach (var i in dead) list.Add(dead.Get2(i));
        return list;
    }
}
