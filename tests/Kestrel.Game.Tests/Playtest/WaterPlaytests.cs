/*
 * Plays two levels through real shots and checks the outcome in the entity world, the scene nodes
 * and the material files. Tests begin with Start, which opens the level and taps past the start
 * screen, then fire saved shots and either run for a fixed time, wait for a condition or play to
 * the finish. The small helpers at the end query the live run again on each call, so a test that
 * restarts the level gets the new attempt's princess and nodes rather than stale ones.
 */
using System.Text.Json;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The princess levels played through the shipped content: the battery shot into the pool kills the shark,
/// she floats in her ring once she drops, the cut rope falls with her, and her look survives a retry.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class WaterPlaytests
{
    private const string SharkLevel = "levels/princess_001";
    private const string RopeLevel = "levels/princess_000";
    // The winning plays: the shark level's first shot knocks the battery off its shelf; each level's last cuts her rope.
    private static readonly Shot KnockBattery = SavedSolution.Of(SharkLevel)[0];
    /// <summary>
    /// Taken from the end of the saved solution, so it stays the rope shot however many shots come
    /// before it.
    /// </summary>
    private static readonly Shot CutSharkRope = SavedSolution.Of(SharkLevel)[^1];
    private static readonly Shot CutRope = SavedSolution.Of(RopeLevel)[^1];

    private const float Gravity = 9.81f;

    [Fact]
    public void The_battery_knocked_into_the_pool_kills_the_shark_and_she_is_then_dropped_safely()
    {
        var run = Start(SharkLevel);
        var world = run.World!;
        float waterLevel = WaterLevel(run);
        // Proves a shark exists before the shot; otherwise the empty filter checked later would
        // pass for a level without one.
        Assert.Equal(1, world.GetFilter<Filter<Shark>>().GetEntitiesCount());

        run.Fire(KnockBattery);
        run.RunSeconds(2f);
        // The filter finds the battery as the only dynamic object with a view, so a second such
        // object in this level would fail the count below.
        var battery = world.GetFilter<Filter<DynamicObject, StageView>>();
        Assert.Equal(1, battery.GetEntitiesCount());
        var batteryNode = battery.Get2(0).Transform!;
        Assert.True(batteryNode.Position.Y < waterLevel, $"The battery should lie in the pool, it is at {batteryNode.Position}.");
        // The battery must have lost its killing tag by now, while the current in the water is
        // tracked separately by Electricity, which is waited on below.
        Assert.False(battery.GetEntity(0).Has<CanKillShark>());
        Assert.True(world.GetFilter<Filter<Shark>>().IsEmpty(), "The electrified water should have killed the shark.");

        // The water stays live for a few seconds; she is dropped once it is safe again.
        run.RunUntil(r => r.World!.GetFilter<Filter<Electricity>>().IsEmpty(), 300);
        // Cutting only after the Electricity filter has emptied, or 300 frames have passed, keeps
        // the live water from deciding how her drop ends.
        run.Fire(CutSharkRope);
        var outcome = run.Finish(8f);
        Assert.True(outcome.Won, outcome.ToString());
        var princess = Princess(run);
        Assert.True(princess.Has<Escaped>() && !princess.Has<Dead>());
    }

    [Fact]
    public void Without_the_battery_the_shark_eats_her()
    {
        var run = Start(SharkLevel);
        // The same cut as in the winning play, with the battery shot left out, so the living shark
        // is what makes the difference.
        run.Fire(CutSharkRope);
        Assert.False(run.Finish(8f).Won);
        Assert.True(Princess(run).Has<Dead>());
    }

    [Fact]
    public void The_shark_swims_side_on_inside_the_frame_with_its_fin_out_of_the_water()
    {
        var run = Start(SharkLevel);
        var view = run.Engine.FindComponent<CameraRig>()!.ComputeView(0f);
        var screen = new Vec2(1280f, 720f);
        float waterLevel = WaterLevel(run);
        var shark = Nodes<Shark>(run).Single();
        // Ten samples a second apart catch the shark at different points of its lap, not just
        // where it starts.
        for (int second = 0; second < 10; second++)
        {
            var body = shark.Find("Body")!.GetComponent<MeshRenderer>()!.WorldBounds;
            // Side on means long across the screen: a body 3 wide in x may be less than 1.5 deep
            // in z.
            Assert.True(body.Size.X > 2f * body.Size.Z, $"The shark should show its side, its body spans {body.Size}.");
            foreach (var corner in Corners(body))
            {
                // Projecting all eight corners bounds the whole body. Each must fall between 0 and
                // 1280 across and above 0.02 × 720 = 14.4 pixels; the upper edge is not checked.
                var pixel = view.WorldToScreen(corner, screen);
                Assert.True(pixel.X is > 0f and < 1280f && pixel.Y > 0.02f * 720f, $"The shark's body corner {corner} is drawn at {pixel}, outside the frame.");
            }
            float finTop = shark.Find("Fin")!.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y;
            Assert.True(finTop > waterLevel, $"The fin top {finTop} should break the surface.");
            run.RunSeconds(1f);
        }
    }

    [Fact]
    public void She_floats_with_her_ring_at_the_water_surface()
    {
        var run = Start(RopeLevel);
        run.Fire(CutRope);
        Assert.True(run.RunUntil(r => Princess(r).Has<InWater>(), 120), "She never reached the water.");
        // Gives her time to settle after entering the water, since the ring is compared with the
        // surface within 0.12 units either way.
        run.RunSeconds(1.5f);

        var princess = Princess(run);
        Assert.False(princess.Has<Dead>());
        var ring = princess.Get<StageView>().Transform!.Find("Lifebuoy")!;
        Assert.InRange(ring.Position.Y, WaterLevel(run) - 0.12f, WaterLevel(run) + 0.12f);
    }

    [Fact]
    public void The_cut_rope_falls_under_gravity()
    {
        var run = Start(RopeLevel);
        var ropes = run.World!.GetFilter<Filter<Rope>>();
        run.Fire(CutRope);
        // A cut turns one Rope entity into two, so a count of two is the sign that the shot
        // landed.
        Assert.True(run.RunUntil(_ => ropes.GetEntitiesCount() == 2, 90), "The rope was never cut.");

        // Free fall for 0.8 s would reach 9.81 × 0.8 = 7.85 units/s; the check below asks for
        // three quarters of that, about 5.89.
        const float seconds = 0.8f;
        run.RunSeconds(seconds);
        // Index 1 is the entity added by the cut, which holds the lower parts; the upper piece
        // keeps the first entity.
        var lower = ropes.Get1(1).RopeParts!;
        Assert.NotEmpty(lower);
        // Averaging over the parts evens out swinging, and the minus sign makes a downward speed
        // positive.
        float fall = -lower.Average(p => p.rBody!.Velocity.Y);
        // A falling rope nearly keeps up with free fall; the cut's kick takes a little off.
        Assert.True(fall > 0.75f * Gravity * seconds, $"The lower piece falls at {fall:F2} units/s after {seconds} s.");
    }

    [Fact]
    public void Her_look_and_the_material_assets_are_unchanged_by_a_win_and_retries()
    {
        var run = Start(RopeLevel);
        run.Fire(CutRope);
        Assert.True(run.Finish(8f).Won);

        for (int attempt = 0; attempt < 4; attempt++)
        {
            run.Restart();
            // Looked up again on every attempt, because the restart may have replaced her entity
            // and nodes.
            var princessNode = Princess(run).Get<StageView>().Transform!;
            var torso = Princess(run).Get<Princess>().MeshRenderer!;
            var hips = princessNode.Find("Model/Hips/Mesh")!.GetComponent<MeshRenderer>()!;
            // Same instance, not merely equal colour: torso and hips must share one material after
            // each retry.
            Assert.Same(hips.Material, torso.Material);
            foreach (var renderer in Renderers(run.Engine))
            {
                // A renderer's own copy (a hit flash's, say) may change; the shared assets may not.
                if (renderer.Material is not { } material || !material.Name.StartsWith("materials/", StringComparison.Ordinal)
                    || material.Name.EndsWith(" (Instance)", StringComparison.Ordinal)) continue;
                Assert.Equal(AuthoredColour(material.Name), material.Color);
            }
        }
    }

    private static LevelRun Start(string level)
    {
        var run = new LevelRun(level);
        run.ReachStartScreen();
        run.TapToStart();
        return run;
    }

    private static Entity Princess(LevelRun run)
    {
        var filter = run.World!.GetFilter<Filter<Princess, StageView, RigidbodyComponent>>();
        Assert.Equal(1, filter.GetEntitiesCount());
        return filter.GetEntity(0);
    }

    private static IEnumerable<SceneNode> Nodes<T>(LevelRun run) where T : struct
    {
        // The nodes are gathered into a list before returning, so callers can step the game
        // without walking a live filter.
        var filter = run.World!.GetFilter<Filter<T, StageView>>();
        var nodes = new List<SceneNode>();
        foreach (var i in filter) nodes.Add(filter.Get2(i).Transform!);
        return nodes;
    }

    private static float WaterLevel(LevelRun run) => run.Engine.Content!.Load<WaterConfig>("config/water").WaterLevel;

    private static List<MeshRenderer> Renderers(Engine engine)
    {
        var renderers = new List<MeshRenderer>();
        // Inactive renderers are included so that a changed shared material is found even on a
        // hidden object.
        engine.FindComponents(renderers, includeInactive: true);
        return renderers;
    }

    private static IEnumerable<Vec3> Corners(Aabb box)
    {
        // Each bit of i picks min or max on one axis: i = 5 is binary 101, giving max x, min y,
        // max z.
        for (int i = 0; i < 8; i++)
            yield return new Vec3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
    }

    // The colour written in the material's file, read afresh.
    private static Color AuthoredColour(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentLocator.ContentRoot(), key + ".json")));
        Assert.True(Color.TryParseHex(doc.RootElement.GetProperty("Color").GetString()!, out var colour));
        return colour;
    }
}
