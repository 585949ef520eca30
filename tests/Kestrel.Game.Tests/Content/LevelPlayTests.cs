using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// The puzzle levels, spawned headless and played at the entity level: she hangs safely until the player acts,
/// cutting her down too early drops her onto a guard, and clearing the guards first saves her.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LevelPlayTests
{
    /// <summary>Each level with what the player must take out before cutting: enemies shot, or a bomb set off.</summary>
    public static readonly TheoryData<string, string[], string?> Solutions = new()
    {
        { "levels/level_000", ["Dummy"], null },
        { "levels/level_001", ["Dummy"], null },
        { "levels/level_002", ["DummyB"], null },
        { "levels/level_003", ["Gunner", "Guard"], null },
        { "levels/level_004", ["DummyA"], "BombA" },
        { "levels/level_005", ["Dummy"], null },
        { "levels/level_006", [], "Bomb" },
    };

    public static readonly TheoryData<string> All = new()
    {
        "levels/princess_000", "levels/princess_001", "levels/level_000", "levels/level_001", "levels/level_002",
        "levels/level_003", "levels/level_004", "levels/level_005", "levels/level_006",
    };

    private sealed class Level
    {
        public Level(string key)
        {
            var content = new Engine(TestEngine.Options()).Content!;
            var water = content.Load<WaterConfig>("config/water");
            var princess = content.Load<PrincessConfig>("config/princess");
            var particles = content.Load<ParticlesCollection>("config/particles");
            var force = content.Load<DummyDestructForceConfig>("config/destruct_force");
            Host = new EcsTestHost((group, end, _) =>
            {
                group.Add(new BombHitProcessing(particles, force));
                group.Add(new DummyDestructor(particles, force));
                group.Add(new DynamicObjectHitProcessing());
                group.Add(new SharkSystem(water));
                group.Add(new CanKillSharkSystem(water));
                group.Add(new PrincessSystem(princess, 0));
                group.Add(new FloatBodySystem(water));
                group.Add(new ElectricitySystem());
                group.Add(new RopeRendererSystem());
                group.Add(new RopeCutSystem());
                end.OneFrame<RopeCutTag>().OneFrame<Collidied>().OneFrame<BulletHit>();
            }, options: TestEngine.Options());
            Root = Host.Engine.Instantiate(Host.Engine.Content!.LoadTemplate(key));
            Host.Frame();
            var elements = new List<ViewElement>();
            Root.GetComponentsInChildren(elements, includeInactive: true);
            foreach (var e in elements) e.Spawn(Host.World.NewEntity(), Host.World);
            Host.World.NewEntity().Get<GamePlayState>();
            Host.Frame(30); // let the rope settle
            PrincessNode = Root.Find("Princess")!;
            Princess = PrincessNode.GetComponent<EntityRef>()!.Entity;
            Rope = Root.Find("Rope")!.GetComponent<EntityRef>()!.Entity;
        }

        public EcsTestHost Host { get; }
        public SceneNode Root { get; }
        public SceneNode PrincessNode { get; }
        public Entity Princess { get; }
        public Entity Rope { get; }

        public Entity Of(string name) => Root.Find(name)!.GetComponent<EntityRef>()!.Entity;

        public List<Entity> Bodies()
        {
            var bodies = new List<Entity>();
            var filter = Host.World.GetFilter<Filter<TargetDummy>>();
            foreach (var i in filter) bodies.Add(filter.GetEntity(i));
            return bodies;
        }

        /// <summary>As a bullet striking the body does.</summary>
        public void Shoot(string name)
        {
            ref var kill = ref Of(name).Get<DoKillDummy>();
            kill.Source = Root.Find(name)!.Position;
            kill.KillForce = 1f;
        }

        public void SetOff(string bomb)
        {
            var bullet = Host.World.NewEntity();
            bullet.Get<Bullet>();
            Of(bomb).Get<BulletHit>().Bullet = bullet;
        }

        public void CutRope()
        {
            ref var tag = ref Rope.Get<RopeCutTag>();
            tag.PlaceForCut = Rope.Get<Rope>().RopeParts![3].Collider;
            tag.HitDirection = Vec3.UnitX;
        }

        public bool RunUntil(Func<bool> done, float seconds)
        {
            for (int f = 0; f < seconds * 60; f++)
            {
                if (done()) return true;
                Host.Frame();
            }
            return done();
        }
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Left_alone_she_hangs_still_and_nobody_dies(string key)
    {
        var level = new Level(key);
        var start = level.PrincessNode.Position;
        Assert.InRange(start.Y, 4.2f, 4.8f);
        Assert.False(level.RunUntil(() => level.Princess.Has<Dead>() || !level.Princess.Has<Tied>(), 2f));
        var late = level.PrincessNode.Position;
        Assert.False(level.RunUntil(() => level.Princess.Has<Dead>() || !level.Princess.Has<Tied>(), 1f));
        // The rope stretches a little under her weight, then she stays put.
        Assert.True(Vec3.Distance(start, level.PrincessNode.Position) < 0.15f, $"she drifted to {level.PrincessNode.Position}");
        Assert.True(Vec3.Distance(late, level.PrincessNode.Position) < 0.02f, $"still swinging at {level.PrincessNode.Position}");
        Assert.All(level.Bodies(), b => Assert.False(b.Has<DestroyedDummyTag>() || b.Has<DoKillDummy>()));
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void Cut_down_before_the_guard_is_gone_she_dies(string key, string[] guards, string? bomb)
    {
        _ = guards;
        _ = bomb;
        var level = new Level(key);
        level.CutRope();
        Assert.True(level.RunUntil(() => level.Princess.Has<Dead>(), 5f), $"she survived at {level.PrincessNode.Position}");
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void Clearing_the_guards_then_cutting_the_rope_saves_her(string key, string[] guards, string? bomb)
    {
        var level = new Level(key);
        foreach (var g in guards) level.Shoot(g);
        if (bomb is not null) level.SetOff(bomb);
        level.Host.Runner.RunSeconds(2.5f); // the blasts and the falling bodies settle
        Assert.False(level.Princess.Has<Dead>());
        Assert.True(level.Princess.Has<Tied>());

        level.CutRope();
        Assert.True(level.RunUntil(() => level.Princess.Has<Escaped>(), 5f), $"princess at {level.PrincessNode.Position}");
        level.Host.Runner.RunSeconds(1f);
        Assert.False(level.Princess.Has<Dead>());
        Assert.All(level.Bodies().Where(b => b.Has<HostageDummy>()), h => Assert.False(h.Has<DoKillDummy>()));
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
        var level = new Level(key);
        if (shotFirst is not null)
        {
            level.Root.Find(shotFirst)!.Destroy();
            level.Host.Frame();
        }
        var mask = level.Host.Engine.Content!.Load<ShootingConfig>("config/shooting").ShootingLayerMask;
        var muzzle = level.Root.Find("Player")!.Position + new Vec3(0.6f, 1.45f, 0f);
        var aim = level.Root.Find(target)!.Position + new Vec3(0f, height, 0f) - muzzle;
        Assert.True(level.Host.Engine.Physics.Raycast(muzzle, Vec3.Normalize(aim), aim.Length() + 1f, mask, out var hit), "nothing struck");
        var node = hit.Node;
        while (node.Parent is { } parent && parent != level.Root) node = parent;
        Assert.Equal(expected, node.Name);
    }

    [Fact]
    public void With_the_lower_crate_broken_the_rope_is_in_the_open()
    {
        var level = new Level("levels/level_005");
        level.Root.Find("Crate")!.Destroy();
        level.Host.Frame();
        var mask = level.Host.Engine.Content!.Load<ShootingConfig>("config/shooting").ShootingLayerMask;
        var muzzle = level.Root.Find("Player")!.Position + new Vec3(0.6f, 1.45f, 0f);
        var part = level.Rope.Get<Rope>().RopeParts![4];
        var aim = part.Node.Position - muzzle;
        Assert.True(level.Host.Engine.Physics.Raycast(muzzle, Vec3.Normalize(aim), aim.Length() + 1f, mask, out var hit));
        Assert.Same(part.Collider, hit.Collider);
    }
}
