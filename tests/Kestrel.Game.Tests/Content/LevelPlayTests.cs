using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// The listed levels, played headless through the shipped game at the entity level: she hangs safely until the
/// player acts, cutting her down onto a guard kills her, and clearing the guards first saves her.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LevelPlayTests
{
    // Feet to the top of the head of a standing guard.
    private const float GuardHeight = 1.8f;

    public static TheoryData<string> Listed => ShippedLevel.ListedData();

    /// <summary>
    /// Whatever in a level acts without the player: a gunner who sees him shoots, a walker walks to her, lava flows.
    /// Such a level is not still when left alone.
    /// </summary>
    private static string? ActsOnItsOwn(ShippedLevel level) =>
        level.Guards().Any(g => g.Entity.Has<GunnerDummy>()) ? "a gunner"
        : level.Contains<WaypointDelayManager>() ? "a walker"
        : level.Contains<LavaCollision>() ? "lava"
        : null;

    [Theory]
    [MemberData(nameof(Listed))]
    public void Left_alone_she_hangs_still_and_nobody_dies(string key)
    {
        var level = new ShippedLevel(key);
        var authored = level.Engine.Content!.LoadTemplate(key).Prototype.Find("Princess")!.Position;
        var start = level.PrincessNode.Position;
        // The rope stretches a little under her weight, then she stays put.
        Assert.True(Vec3.Distance(authored, start) < 0.15f, $"she hangs at {start}, placed at {authored}");
        if (ActsOnItsOwn(level) is not null) return;

        Assert.False(level.RunUntil(() => level.Princess.Has<Dead>() || !level.Princess.Has<Tied>(), 2f));
        var late = level.PrincessNode.Position;
        Assert.False(level.RunUntil(() => level.Princess.Has<Dead>() || !level.Princess.Has<Tied>(), 1f));
        Assert.True(Vec3.Distance(start, level.PrincessNode.Position) < 0.15f, $"she drifted to {level.PrincessNode.Position}");
        Assert.True(Vec3.Distance(late, level.PrincessNode.Position) < 0.02f, $"still swinging at {level.PrincessNode.Position}");
        Assert.All(level.All<TargetDummy>(), b => Assert.False(b.Entity.Has<DestroyedDummyTag>() || b.Entity.Has<DoKillDummy>(), $"{b.Node.Name} died"));
    }

    [Theory]
    [MemberData(nameof(Listed))]
    public void Cut_down_onto_a_guard_she_dies(string key)
    {
        var level = new ShippedLevel(key);
        // Only a level with a guard standing below her, and nothing between them to catch her, drops her onto one.
        float ground = level.GroundUnderHer();
        if (!level.GuardsUnderHer().Any(g => g.Node.Position.Y + GuardHeight > ground)) return;
        level.CutRope();
        Assert.True(level.RunUntil(() => level.Princess.Has<Dead>(), 5f), $"she survived at {level.PrincessNode.Position}");
    }

    [Theory]
    [MemberData(nameof(Listed))]
    public void Clearing_the_guards_then_cutting_the_rope_saves_her(string key)
    {
        var level = new ShippedLevel(key);
        // A shark eats her whatever the guards do; the water must be made safe first (the princess level tests cover it).
        if (level.All<Shark>().Count > 0) return;
        // Something catching her above the water (a hatch, a crate on an arm) makes her way down a puzzle of its own.
        if (level.GroundUnderHer() > level.WaterLevel) return;
        var spared = level.All<TargetDummy>().Where(b => b.Entity.Has<HostageDummy>()).Select(b => b.Node.Position).Append(level.PrincessNode.Position).ToList();
        foreach (var (bomb, node) in level.All<Bomb>())
            if (spared.All(p => Vec3.Distance(p, node.Position) > bomb.Get<Bomb>().Radius)) level.SetOff(bomb);
        level.Frame();
        foreach (var (guard, _) in level.Guards())
            if (!guard.Has<DestroyedDummyTag>()) level.Kill(guard);
        level.RunSeconds(2.5f); // the blasts and the falling bodies settle
        Assert.False(level.Princess.Has<Dead>());
        Assert.True(level.Princess.Has<Tied>());
        Assert.All(level.Guards(), g => Assert.True(g.Entity.Has<DestroyedDummyTag>(), $"{g.Node.Name} still stands"));

        level.CutRope();
        Assert.True(level.RunUntil(() => level.Princess.Has<Escaped>(), 5f), $"princess at {level.PrincessNode.Position}");
        level.RunSeconds(1f);
        Assert.False(level.Princess.Has<Dead>());
        Assert.All(level.All<TargetDummy>().Where(b => b.Entity.Has<HostageDummy>()),
            h => Assert.False(h.Entity.Has<DoKillDummy>() || h.Entity.Has<DestroyedDummyTag>(), $"{h.Node.Name} died"));
    }

    /// <summary>Straight shots from the muzzle: what the puzzle puts in the way, and what it leaves open.</summary>
    [Theory]
    [InlineData("levels/level_000", "Rope/Part3", 0f, "Rope")]
    [InlineData("levels/level_000", "Dummy", 1.2f, "Dummy")]
    [InlineData("levels/level_001", "Rope/Part3", 0f, "Rope")]
    [InlineData("levels/level_001", "Dummy", 1.2f, "Cover")]
    [InlineData("levels/level_002", "DummyB", 1.7f, "DummyA")]
    [InlineData("levels/level_002", "Rope/Part3", 0f, "Rope")]
    [InlineData("levels/level_002", "DummyB", 1.0f, "Hostage", "DummyA")]
    // The far guard stands in the pool: every straight line to him crosses the hostage, so he takes an arc.
    [InlineData("levels/level_002", "DummyB", 1.7f, "Hostage", "DummyA")]
    [InlineData("levels/level_003", "Gunner", 1.2f, "Gunner")]
    [InlineData("levels/level_004", "BombA", 0f, "BombA")]
    [InlineData("levels/level_004", "Rope/Part3", 0f, "Rope")]
    [InlineData("levels/level_005", "Rope/Part1", 0f, "CoinCrate")]
    [InlineData("levels/level_005", "Rope/Part3", 0f, "Crate")]
    [InlineData("levels/level_005", "Rope/Part5", 0f, "Crate")]
    [InlineData("levels/level_005", "Dummy", 1.2f, "Dummy")]
    [InlineData("levels/level_006", "DummyFar", 1.2f, "Cover")]
    // The bomb lies in the pool below the floor's edge: a straight shot cannot reach it.
    [InlineData("levels/level_006", "Bomb", 0f, "Floor")]
    [InlineData("levels/level_006", "Rope/Part3", 0f, "Rope")]
    public void A_straight_shot_meets_what_the_puzzle_intends(string key, string target, float height, string expected, string? shotFirst = null)
    {
        var level = new ShippedLevel(key, play: false);
        if (shotFirst is not null)
        {
            level.Node(shotFirst).Destroy();
            level.Frame();
        }
        var mask = level.Engine.Content!.Load<ShootingConfig>("config/shooting").ShootingLayerMask;
        var muzzle = level.Root.Find("Player")!.Position + new Vec3(0.6f, 1.45f, 0f);
        var aim = level.Root.Find(target)!.Position + new Vec3(0f, height, 0f) - muzzle;
        Assert.True(level.Engine.Physics.Raycast(muzzle, Vec3.Normalize(aim), aim.Length() + 1f, mask, out var hit), "nothing struck");
        Assert.Equal(expected, level.TopName(hit.Node));
    }

    [Fact]
    public void With_the_lower_crate_broken_the_rope_is_in_the_open()
    {
        var level = new ShippedLevel("levels/level_005", play: false);
        level.Node("Crate").Destroy();
        level.Frame();
        var mask = level.Engine.Content!.Load<ShootingConfig>("config/shooting").ShootingLayerMask;
        var muzzle = level.Root.Find("Player")!.Position + new Vec3(0.6f, 1.45f, 0f);
        var part = level.Rope.Get<Rope>().RopeParts![4];
        var aim = part.Node.Position - muzzle;
        Assert.True(level.Engine.Physics.Raycast(muzzle, Vec3.Normalize(aim), aim.Length() + 1f, mask, out var hit));
        Assert.Same(part.Collider, hit.Collider);
    }
}
