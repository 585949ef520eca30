/*
 * Plays two princess levels headless from their level keys. A test builds a ShippedLevel, acts on
 * it by cutting the rope, casting a ray at it or pushing the battery, then lets RunUntil step
 * frames until a condition holds or its limit of 5 runs out. Outcomes are read from the components
 * on the princess entity and from world-wide entity counts. The collection attribute keeps xUnit
 * from running these tests in parallel with others of the same collection.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>The princess levels, played headless through the shipped game: cutting her rope drops her into the water.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class PrincessLevelTests
{
    [Fact]
    public void She_hangs_tied_until_the_rope_is_cut_then_falls_into_the_water_and_is_saved()
    {
        var level = new ShippedLevel("levels/princess_000");
        var node = level.PrincessNode;
        float hanging = node.Position.Y;
        Assert.True(level.Princess.Has<Tied>());
        Assert.InRange(hanging, 4.2f, 4.8f);

        level.CutRope();
        Assert.True(level.RunUntil(() => level.Princess.Has<Escaped>(), 5f), $"princess at {node.Position}");

        Assert.False(level.Princess.Has<Tied>());
        Assert.False(level.Princess.Has<Dead>());
        Assert.True(level.Princess.Has<InWater>());
        // The hips belong to the model below her node. Hips left at the hanging height of over 4
        // would be far more than 1.4 above a node that has reached the water.
        var hips = level.Node("Princess/Model/Hips");
        Assert.InRange(hips.Position.Y - node.Position.Y, 0.5f, 1.4f); // the model came down with her body
    }

    [Theory]
    [InlineData("levels/princess_000")]
    [InlineData("levels/princess_001")]
    public void A_shot_in_the_play_plane_from_the_player_side_strikes_the_rope(string key)
    {
        var level = new ShippedLevel(key);
        // The mask comes from the shooting config, so the test also fails if the rope's layer
        // drops out of what shots can hit.
        var mask = level.Engine.Content!.Load<Modules.Kestrel.Shooting.ShootingConfig>("config/shooting").ShootingLayerMask;
        // Index 3 needs a rope of at least four parts. The ray runs at that part's height from x =
        // -5 to x = 10 in the plane z = 0.
        var part = level.Rope.Get<Rope>().RopeParts![3];
        var from = new Vec3(-5f, part.Node.Position.Y, 0f);
        Assert.True(level.Engine.Physics.Raycast(from, Vec3.UnitX, 15f, mask, out var hit));
        Assert.Same(part.Collider, hit.Collider);
    }

    [Fact]
    public void With_a_shark_in_the_pool_she_is_eaten_unless_the_battery_went_in_first()
    {
        var eaten = new ShippedLevel("levels/princess_001");
        eaten.CutRope();
        Assert.True(eaten.RunUntil(() => eaten.Princess.Has<Dead>(), 5f));
        Assert.False(eaten.Princess.Has<Escaped>());

        var saved = new ShippedLevel("levels/princess_001");
        var battery = saved.Node("Battery");
        var body = battery.GetComponent<RigidBody>()!;
        // With kinematic off the simulation moves the battery, so the velocity and gravity can
        // carry it into the pool.
        body.IsKinematic = false;
        body.Velocity = new Vec3(3, 0, 0); // as a shot knocks it off the ledge
        Assert.True(saved.RunUntil(() => saved.World.GetFilter<Filter<Electricity>>().GetEntitiesCount() == 1, 5f), $"battery at {battery.Position}");
        Assert.Equal(0, saved.World.GetFilter<Filter<Shark>>().GetEntitiesCount());
        saved.Frame();
        var sparks = saved.Node("ElectroFx/SparksLeft").GetComponent<ParticleEmitter>()!;
        Assert.True(sparks.IsPlaying);
        // The cut has to wait until the electricity has run out, because electrified water kills
        // her too.
        Assert.True(saved.RunUntil(() => saved.World.GetFilter<Filter<Electricity>>().GetEntitiesCount() == 0, 5f));
        Assert.False(sparks.IsPlaying);

        saved.CutRope();
        Assert.True(saved.RunUntil(() => saved.Princess.Has<Escaped>(), 5f));
        Assert.False(saved.Princess.Has<Dead>());
    }
}
