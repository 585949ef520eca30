using Kestrel.Ecs;
using Kestrel.Game.Tests.Content;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>The princess levels, spawned headless: cutting her rope drops her into the water.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class PrincessLevelTests
{
    private sealed class Level
    {
        public Level(string key)
        {
            var content = new Engine(TestEngine.Options()).Content!;
            var water = content.Load<WaterConfig>("config/water");
            var config = content.Load<PrincessConfig>("config/princess");
            Host = new EcsTestHost((group, end, _) =>
            {
                group.Add(new Modules.Kestrel.Systems.DynamicObjectHitProcessing());
                group.Add(new SharkSystem(water));
                group.Add(new CanKillSharkSystem(water));
                group.Add(new PrincessSystem(config, 0));
                group.Add(new FloatBodySystem(water));
                group.Add(new ElectricitySystem());
                group.Add(new RopeRendererSystem());
                group.Add(new RopeCutSystem());
                end.OneFrame<RopeCutTag>();
            }, options: TestEngine.Options());
            Root = Host.Engine.Instantiate(Host.Engine.Content!.LoadTemplate(key));
            Host.Frame();
            var elements = new List<ViewElement>();
            Root.GetComponentsInChildren(elements, includeInactive: true);
            foreach (var e in elements) e.Spawn(Host.World.NewEntity(), Host.World);
            Host.Frame(30); // let the rope settle
            Princess = Root.Find("Princess")!.GetComponent<EntityRef>()!.Entity;
            Rope = Root.Find("Rope")!.GetComponent<EntityRef>()!.Entity;
        }

        public EcsTestHost Host { get; }
        public SceneNode Root { get; }
        public Entity Princess { get; }
        public Entity Rope { get; }

        public void CutRope(int part)
        {
            ref var tag = ref Rope.Get<RopeCutTag>();
            tag.PlaceForCut = Rope.Get<Rope>().RopeParts![part].Collider;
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

    [Fact]
    public void She_hangs_tied_until_the_rope_is_cut_then_falls_into_the_water_and_is_saved()
    {
        var level = new Level("levels/princess_000");
        var node = level.Princess.Get<StageView>().Transform!;
        float hanging = node.Position.Y;
        Assert.True(level.Princess.Has<Tied>());
        Assert.InRange(hanging, 4.2f, 4.8f);

        level.CutRope(3);
        Assert.True(level.RunUntil(() => level.Princess.Has<Escaped>(), 5f), $"princess at {node.Position}");

        Assert.False(level.Princess.Has<Tied>());
        Assert.False(level.Princess.Has<Dead>());
        Assert.True(level.Princess.Has<InWater>());
        var hips = level.Root.Find("Princess/Model/Hips")!;
        Assert.InRange(hips.Position.Y - node.Position.Y, 0.5f, 1.4f); // the model came down with her body
    }

    [Theory]
    [InlineData("levels/princess_000")]
    [InlineData("levels/princess_001")]
    public void A_shot_in_the_play_plane_from_the_player_side_strikes_the_rope(string key)
    {
        var level = new Level(key);
        var mask = level.Host.Engine.Content!.Load<Modules.Kestrel.Shooting.ShootingConfig>("config/shooting").ShootingLayerMask;
        var part = level.Rope.Get<Rope>().RopeParts![3];
        var from = new Vec3(-5f, part.Node.Position.Y, 0f);
        Assert.True(level.Host.Engine.Physics.Raycast(from, Vec3.UnitX, 15f, mask, out var hit));
        Assert.Same(part.Collider, hit.Collider);
    }

    [Fact]
    public void With_a_shark_in_the_pool_she_is_eaten_unless_the_battery_went_in_first()
    {
        var eaten = new Level("levels/princess_001");
        eaten.CutRope(3);
        Assert.True(eaten.RunUntil(() => eaten.Princess.Has<Dead>(), 5f));
        Assert.False(eaten.Princess.Has<Escaped>());

        var saved = new Level("levels/princess_001");
        var battery = saved.Root.Find("Battery")!;
        var body = battery.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.Velocity = new Vec3(3, 0, 0); // as a shot knocks it off the ledge
        Assert.True(saved.RunUntil(() => saved.Host.World.GetFilter<Filter<Electricity>>().GetEntitiesCount() == 1, 5f), $"battery at {battery.Position}");
        Assert.Equal(0, saved.Host.World.GetFilter<Filter<Shark>>().GetEntitiesCount());
        saved.Host.Frame();
        var sparks = saved.Root.Find("ElectroFx/SparksLeft")!.GetComponent<ParticleEmitter>()!;
        Assert.True(sparks.IsPlaying);
        Assert.True(saved.RunUntil(() => saved.Host.World.GetFilter<Filter<Electricity>>().GetEntitiesCount() == 0, 5f));
        Assert.False(sparks.IsPlaying);

        saved.CutRope(3);
        Assert.True(saved.RunUntil(() => saved.Princess.Has<Escaped>(), 5f));
        Assert.False(saved.Princess.Has<Dead>());
    }
}
