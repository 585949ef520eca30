/*
 * Spawns levels in a headless engine and probes the result with raycasts. Spawn instantiates a
 * level template, notes its target dummies and their hit triggers, turns the view elements into
 * entities and steps the engine; the tests then read node positions and cast rays between them.
 * One test goes further and simulates two seconds of a torn ragdoll, and another spawns no level
 * and reads only the layer collision table. Every call to Spawn builds its own engine and world,
 * so a test can move or tear things without affecting another.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// Every authored level, spawned headless: its bodies stand on the scenery, bullets flying in the play
/// plane find them, and the gunner can see the player.
/// </summary>
public sealed class LevelContentTests
{
    public static readonly TheoryData<int> Levels = new() { 0, 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void BodiesStandOnTheSceneryAndAreStruckInThePlayPlane(int index)
    {
        // The index is padded to three digits, so 3 loads levels/level_003.
        var (engine, level, dummies) = Spawn($"levels/level_{index:000}");
        // Checked before the geometry, so that broken content fails with the recent log text
        // instead of as an unexplained missed ray.
        Assert.False(engine.Log.Contains(LogLevel.Error, ""), string.Join("\n", engine.Log.Recent));
        Assert.NotEmpty(dummies);
        int ragdoll = engine.Layers.NameToLayer("Ragdoll");
        int scenery = engine.Layers.NameToLayer("Level");
        foreach (var (node, trigger) in dummies)
        {
            var feet = node.Position;
            Assert.Equal(0f, feet.Z, 3);

            // A level shot at chest height from the left side of the body strikes the hit trigger.
            var from = new Vec3(feet.X - 0.45f, feet.Y + 1.2f, 0f);
            // The ray starts 0.45 left of the body and is 1 long, so it covers X from -0.45 to
            // +0.55 around the feet.
            Assert.True(engine.Physics.Raycast(from, Vec3.UnitX, 1f, LayerSettings.DefaultRaycastLayers, out var hit), $"{node.Name}: nothing struck");
            // Compared by reference: striking some other collider of the same body is a failure
            // too.
            Assert.Same(trigger, hit.Collider);
            Assert.Equal(ragdoll, hit.Node.Layer);

            // The scenery is right under the feet.
            var down = new Vec3(feet.X, feet.Y + 0.05f, 0f);
            // Shifting 1u by the layer index gives a mask of the scenery layer alone, so the
            // body's own colliders cannot answer. Starting 0.05 above the feet with length 0.2,
            // the ray accepts ground down to 0.15 below them.
            Assert.True(engine.Physics.Raycast(down, -MathX.Up, 0.2f, 1u << scenery, out var ground), $"{node.Name}: nothing underfoot");
        }
    }

    [Fact]
    public void TheGunnerSeesThePlayerAndNotThroughWalls()
    {
        var (engine, level, _) = Spawn("levels/level_003");
        var gunner = level.Find("Gunner")!;
        // On the leg of its patrol that walks toward the player.
        gunner.Rotation = MathX.Euler(0f, -90f, 0f);
        var target = level.Find("Player")!.GetChild(0).Position;
        var eye = gunner.Position + new Vec3(0f, 1f, 0f);
        var d = target - eye;
        Assert.True(engine.Physics.Raycast(eye, d, 14f, LayerSettings.DefaultRaycastLayers, out var hit));
        // The nearest hit is on the player's layer, so nothing else in the mask stands between the
        // eye and him.
        Assert.Equal("Player", engine.Layers.LayerToName(hit.Node.Layer));
        // The limit is measured to one side of the forward direction, so it allows a cone 50
        // degrees wide. It depends on the rotation set above.
        Assert.True(Vector3Angle(d, gunner.Forward) < 25f);

        // Behind the cover of level 1 the dummy is hidden from a level shot.
        var (engine1, level1, _) = Spawn("levels/level_001");
        var dummy = level1.Find("Dummy")!;
        var muzzle = new Vec3(-5.5f, 1.4f, 0f);
        Assert.True(engine1.Physics.Raycast(muzzle, Vec3.UnitX, 20f, LayerSettings.DefaultRaycastLayers, out var blocked));
        Assert.Equal("Level", engine1.Layers.LayerToName(blocked.Node.Layer));
        // The wall must be struck on the near side of the dummy; a wall behind him would also pass
        // the layer check.
        Assert.True(blocked.Point.X < dummy.Position.X);
    }

    [Fact]
    public void TheCoveredDummyIsReachedOnlyByARicochet()
    {
        var (engine, level, dummies) = Spawn("levels/level_001");
        // Assert.Single returns the sole element, so this also requires the level to hold exactly
        // one dummy.
        var trigger = Assert.Single(dummies).HitTrigger;
        var muzzle = level.Find("Player")!.Position + new Vec3(0.6f, 1.45f, 0f);
        uint mask = LayerSettings.DefaultRaycastLayers;
        int direct = 0, bounced = 0;
        // Sweeps 291 directions in the play plane, from 60 degrees below the horizontal to 85
        // above. A step of 0.5 is exact in a float, so the last angle really is 85.
        for (float deg = -60f; deg <= 85f; deg += 0.5f)
        {
            var dir = new Vec3(MathF.Cos(deg * MathX.Deg2Rad), MathF.Sin(deg * MathX.Deg2Rad), 0f);
            if (!engine.Physics.Raycast(muzzle, dir, 30f, mask, out var first)) continue;
            if (first.Collider == trigger) { direct++; continue; }
            // Straight lines only: gravity bends real shots further down, toward the body.
            var reflected = Vec3.Reflect(dir, first.Normal);
            // The second ray starts 0.01 off the surface along its normal; starting on the surface
            // itself, it could strike the same collider again.
            if (engine.Physics.Raycast(first.Point + first.Normal * 0.01f, reflected, 30f, mask, out var second) && second.Collider == trigger)
                bounced++;
        }
        Assert.Equal(0, direct);
        Assert.True(bounced > 0, "no single ricochet reaches the dummy");
    }

    [Theory]
    [InlineData("UpperLegLLimb")]
    [InlineData("UpperLegRLimb")]
    [InlineData("all")]
    public void LimbsTornOffABodyOnALedgeSettleOnIt(string limb)
    {
        var (engine, level, _) = Spawn("levels/level_003");
        var gunner = level.Find("Gunner")!;
        var entity = gunner.GetComponent<EntityRef>()!.Entity;
        // Taken by ref so that the calls below act on the component stored in the entity and not
        // on a local copy.
        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        ragdoll.SetMode(true);
        // "all" tears every limb; any other value must match the node name of exactly one limb, or
        // Assert.Single fails.
        if (limb == "all") ragdoll.TearAllLimbsOff();
        else Assert.Single(ragdoll.Limbs!, l => l.Node.Name == limb).TearOff();

        new HeadlessRunner(engine, 1f / 60f).RunSeconds(2f);

        foreach (var l in ragdoll.Limbs!)
        {
            // Limbs still attached need only have finite coordinates. Torn ones must also stay
            // within 0.3 of the gunner's depth, so that they don't slide off the ledge toward or
            // away from the camera.
            var p = l.Node.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{l.Node.Name} at {p}");
            if (l.TearedOff) Assert.InRange(p.Z - gunner.Position.Z, -0.3f, 0.3f);
        }
    }

    [Fact]
    public void RagdollPartsPassThroughEachOtherButLandOnTheScenery()
    {
        var layers = NewEngine().Layers;
        int ragdoll = layers.NameToLayer("Ragdoll"), scenery = layers.NameToLayer("Level"), cut = layers.NameToLayer("CutRope");
        Assert.Equal(15, cut);
        Assert.False(layers.Collides(ragdoll, ragdoll));
        Assert.True(layers.Collides(ragdoll, scenery));
        Assert.True(layers.Collides(cut, scenery));
        Assert.False(layers.Collides(cut, ragdoll));
        Assert.False(layers.Collides(cut, layers.NameToLayer("Props")));
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN
    /// and every comparison with the angle would be false; the clamp prevents that.
    /// </summary>
    private static float Vector3Angle(Vec3 a, Vec3 b) =>
        MathF.Acos(Math.Clamp(Vec3.Dot(Vec3.Normalize(a), Vec3.Normalize(b)), -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>
    /// Returns the level with its entities spawned and the engine stepped three times in all: once
    /// before spawning and twice after. The hit triggers are captured before spawning and stay
    /// nullable, as a template may have none set.
    /// </summary>
    private static (Engine engine, SceneNode level, List<(SceneNode Node, Collider? HitTrigger)> dummies) Spawn(string key)
    {
        var engine = NewEngine();
        var level = engine.Instantiate(engine.Content!.LoadTemplate(key));
        var runner = new HeadlessRunner(engine, 1f / 60f);
        runner.Run(1);
        var world = new World();
        var elements = new List<ViewElement>();
        level.GetComponentsInChildren(elements, includeInactive: true);
        // Spawning consumes the templates; note the bodies first.
        var dummies = new List<(SceneNode, Collider?)>();
        foreach (var e in elements)
            if (e is TargetDummyTemplate d) dummies.Add((d.Node, d.HitTrigger));
        foreach (var e in elements) e.Spawn(world.NewEntity(), world);
        runner.Run(2);
        return (engine, level, dummies);
    }

    private static Engine NewEngine() => new(new EngineOptions
    {
        ContentRoot = ContentValidationTests.ContentRoot(),
        ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
        SynchronousAssets = true,
        LogToConsole = false,
    });
}
