/*
 * Follows lava from particle contact to its results on bodies, fluids and materials. A contact
 * sets a flag on a `LavaSensorComponent`; `LavaSensorSystem` copies it to the entity in the next
 * frame, and the kill or fade systems after it act on the copy. The contact rules themselves are
 * tested by calling `LavaCollision.OnCollision` directly on a small scene, without running frames.
 * `EffectFrames` records when sparks and steam play, and `RedBody` with `RedHost` builds bodies
 * for the fade. Tests that turn seconds into frames rely on a step of 1/60 s.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Systems;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>Lava contacts, the sensor hand-over, the lava effects' timing and the fade to red.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class LavaTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Links node and entity both ways: `EntityRef` leads from the node to its entity, and
    /// `StageView` leads from the entity back to the node.
    /// </summary>
    private static (SceneNode Node, Entity Entity) Bound(EcsTestHost host, string name)
    {
        var node = host.Engine.CreateNode(name);
        var entity = host.World.NewEntity();
        node.AddComponent<EntityRef>().Entity = entity;
        ref var view = ref entity.Get<StageView>();
        view.Object = node;
        view.Transform = node;
        return (node, entity);
    }

    /// <summary>
    /// Puts the sensor on a child of the body and stores it in the entity's `LavaSensor`. A test
    /// can then flag a contact on the returned component, and the sensor system finds it through
    /// the entity.
    /// </summary>
    private static LavaSensorComponent Sensor(EcsTestHost host, SceneNode body, Entity entity)
    {
        var sensor = host.Engine.CreateNode("LavaSensor", body).AddComponent<LavaSensorComponent>();
        entity.Get<LavaSensor>().LavaSensorComponent = sensor;
        return sensor;
    }

    [Fact]
    public void A_body_dies_in_the_frame_its_sensor_flag_is_copied_and_the_sensor_goes_off_one_run_later()
    {
        // Order matters: the flag is copied first, the kill request is made from it, and the
        // destructor carries the request out, which lets one frame go from contact to death.
        var host = EcsTestHost.With(new LavaSensorSystem(), new DummyLavaProcessing(), new DummyDestructor(null, null));
        host.World.NewEntity().Get<GamePlayState>();
        var (body, dummy) = Bound(host, "Dummy");
        dummy.Get<TargetDummy>();
        dummy.Get<CustomRagdollComponent>();
        var sensor = Sensor(host, body, dummy);
        host.Frame();
        Assert.False(dummy.Has<DestroyedDummyTag>());

        // What a lava particle's contact does during the next physics step.
        sensor.CollisionWithLava();
        host.Frame();
        Assert.True(dummy.Get<LavaSensor>().WasInLava);
        Assert.True(dummy.Has<DestroyedDummyTag>(), "the kill request is carried out later in the same run");
        Assert.True(sensor.Node.ActiveSelf);

        host.Frame();
        Assert.False(sensor.Node.ActiveSelf);
        Assert.True(dummy.Get<LavaSensor>().WasInLava);
    }

    [Fact]
    public void A_lava_kill_neither_pushes_throws_nor_bleeds_but_keeps_an_explosion_asked_for()
    {
        var host = EcsTestHost.With(new LavaSensorSystem(), new DummyLavaProcessing());
        var (body, dummy) = Bound(host, "Dummy");
        dummy.Get<TargetDummy>();
        Sensor(host, body, dummy).CollisionWithLava();
        ref var earlier = ref dummy.Get<DoKillDummy>();
        // A kill request is already waiting when the lava one comes. Lava resets source, force,
        // throw and bleed on it but leaves `ExplodeRagdoll`, so an explosion requested by
        // something else is not lost.
        earlier = new DoKillDummy { Source = Vec3.One, KillForce = 5f, ThrowRagdoll = true, Bleed = true, ExplodeRagdoll = true };

        host.Frame();

        var kill = dummy.Get<DoKillDummy>();
        Assert.Equal(Vec3.Zero, kill.Source);
        Assert.Equal(0f, kill.KillForce);
        Assert.False(kill.ThrowRagdoll);
        Assert.False(kill.Bleed);
        Assert.True(kill.ExplodeRagdoll);
    }

    /// <summary>A two-particle fluid beside a sensor body and a stone config, to call the contact rules on.</summary>
    private sealed class LavaScene
    {
        /// <summary>
        /// Count and tag are set before `Spawn`, because the particles are made there. With
        /// `manager` false the scene has no effect manager and `Fx` stays null, which selects the
        /// plain sphere path in the collision.
        /// </summary>
        public LavaScene(string particleTag = LavaCollision.LavaTag, bool manager = true)
        {
            Root = Engine.CreateNode("Level");
            var node = Engine.CreateNode("Lava", Root);
            node.Position = new Vec3(1f, 2f, 0f);
            Fluid = node.AddComponent<ParticleFluid>();
            Fluid.Count = 2;
            Fluid.ParticleTag = particleTag;
            Collision = node.AddComponent<LavaCollision>();
            Fluid.Spawn();
            if (!manager) return;
            var stone = Engine.CreateNode("StonePrototype");
            stone.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Box;
            var fx = Engine.CreateNode("LavaFx").AddComponent<LavaFxManager>();
            fx.LavaConfig = new LavaConfig { Stones = [new NodeTemplate(stone, "stone")] };
            fx.Steam = Engine.CreateNode("Steam", fx.Node).AddComponent<ParticleEmitter>();
            fx.Steam.PlayOnCreate = false;
            Fx = fx;
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the engine exists by the time
        /// nodes are created from it.
        /// </summary>
        public Engine Engine { get; } = new HeadlessRunner().Engine;
        public SceneNode Root { get; }
        public ParticleFluid Fluid { get; }
        public LavaCollision Collision { get; }
        public LavaFxManager? Fx { get; }

        public SceneNode Other(string tag, bool sensor = false)
        {
            var node = Engine.CreateNode("Other");
            node.Tag = tag;
            if (sensor) node.AddComponent<LavaSensorComponent>();
            return node;
        }

        /// <summary>
        /// Finds what lava left behind among the level's direct children: a copy of the stone
        /// prototype, or the plain sphere used without a manager. The prototype itself is not
        /// created under the level, so it is not counted.
        /// </summary>
        public IEnumerable<SceneNode> Stones() => Root.Children.Where(c => c.Name.StartsWith("StonePrototype", StringComparison.Ordinal) || c.Name == "Sphere");
    }

    /// <summary>
    /// Heating needs three things together: a lava particle, the `LavaSensor` tag and the sensor
    /// component. The second row lacks the component, the fifth the tag and the sixth the lava, so
    /// none of them heats. Lava against water is the one row that solidifies, which switches off
    /// particle 0, leaves a stone and plays steam.
    /// </summary>
    [Theory]
    [InlineData("Lava", "LavaSensor", true, true, false)]
    [InlineData("Lava", "LavaSensor", false, false, false)]
    [InlineData("Lava", "Lava", false, false, false)]
    [InlineData("Lava", "Untagged", false, false, false)]
    [InlineData("Lava", "Ground", true, false, false)]
    [InlineData("Water", "LavaSensor", true, false, false)]
    [InlineData("Water", "Water", false, false, false)]
    [InlineData("Lava", "Water", false, false, true)]
    public void What_a_particle_contact_does(string particleTag, string otherTag, bool otherHasSensor, bool heats, bool solidifies)
    {
        var scene = new LavaScene(particleTag);
        var other = scene.Other(otherTag, otherHasSensor);

        scene.Collision.OnCollision(scene.Fluid, 0, other);

        Assert.Equal(heats, other.GetComponent<LavaSensorComponent>()?.WasInLava() ?? false);
        Assert.Equal(!solidifies, scene.Fluid.IsParticleActive(0));
        Assert.True(scene.Fluid.IsParticleActive(1));
        Assert.Equal(solidifies ? 1 : 0, scene.Stones().Count());
        Assert.Equal(solidifies, scene.Fx!.Steam!.IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(-2f)]
    public void A_stone_sits_at_the_same_depth_whatever_the_particles_and_turns_only_about_up(float particleDepth)
    {
        var scene = new LavaScene();
        var particle = scene.Fluid.GetParticleNode(0);
        var at = particle.Position with { Z = particleDepth };
        particle.Position = at;

        scene.Collision.OnCollision(scene.Fluid, 0, scene.Other(LavaCollision.WaterTag));

        var stone = Assert.Single(scene.Stones());
        // The stone takes x and y from the particle but a fixed z of -0.15, while the steam below
        // plays at the particle's own depth. For a particle at z 0.7 the two differ by 0.85.
        Assert.Equal(new Vec3(at.X, at.Y, -0.15f), stone.Position);
        Assert.Same(scene.Root, stone.Parent);
        Assert.True(stone.ActiveSelf);
        // A turn about the up axis leaves the up vector where it was, so a rotated up that has
        // moved betrays a tilt.
        var up = Vec3.Transform(MathX.Up, stone.Rotation);
        Assert.True(Vec3.Distance(MathX.Up, up) < 1e-4f, $"the stone tipped over: up is {up}");
        Assert.Equal(at, scene.Fx!.Steam!.Node.Position);
    }

    [Fact]
    public void Without_an_effect_manager_lava_meeting_water_leaves_a_half_size_sphere()
    {
        var scene = new LavaScene(manager: false);
        var at = scene.Fluid.GetParticlePosition(0);

        scene.Collision.OnCollision(scene.Fluid, 0, scene.Other(LavaCollision.WaterTag));

        var sphere = Assert.Single(scene.Stones());
        Assert.Equal(PrimitiveShape.Sphere, sphere.GetComponent<MeshRenderer>()!.Shape);
        Assert.Equal(new Vec3(0.5f), sphere.LocalScale);
        Assert.Equal(at, sphere.Position);
        Assert.False(scene.Fluid.IsParticleActive(0));
    }

    [Fact]
    public void The_effect_manager_gets_every_particle_of_a_lava_fluid_when_it_spawns()
    {
        var runner = new HeadlessRunner();
        var fx = runner.Engine.CreateNode("LavaFx").AddComponent<LavaFxManager>();
        var lava = runner.Engine.CreateNode("Lava");
        var fluid = lava.AddComponent<ParticleFluid>();
        fluid.Count = 12;
        fluid.ParticleTag = LavaCollision.LavaTag;
        lava.AddComponent<LavaCollision>();

        // No `Spawn` is called here; the first frame spawns the fluid, and the manager must then
        // hold the same nodes in the same order.
        runner.Run(1);

        Assert.Equal(fluid.ParticleNodes, fx.LavaParts);
    }

    /// <summary>
    /// The frames in which sparks and steam were played over <paramref name="seconds"/> at 60 frames a second,
    /// with <paramref name="parts"/> live lava particles; the emitters are stopped after each frame to see the next play.
    /// </summary>
    private static (List<int> Sparks, List<int> Steam) EffectFrames(int parts, float seconds, bool live = true)
    {
        var runner = new HeadlessRunner(frameTime: Frame);
        var engine = runner.Engine;
        var fx = engine.CreateNode("LavaFx").AddComponent<LavaFxManager>();
        fx.LavaSparks = engine.CreateNode("Sparks", fx.Node).AddComponent<ParticleEmitter>();
        fx.Steam = engine.CreateNode("Steam", fx.Node).AddComponent<ParticleEmitter>();
        fx.LavaSparks.PlayOnCreate = fx.Steam.PlayOnCreate = false;
        fx.SetLavaCount(parts);
        for (int i = 0; i < parts; i++)
        {
            var node = engine.CreateNode("Particle" + i);
            node.Position = new Vec3(i, 0, 0);
            node.SetActive(live);
            fx.SetLavaPart(i, node);
        }

        var sparks = new List<int>();
        var steam = new List<int>();
        // Rounding guards against a quotient just under a whole number: 4.5 s must give 270
        // frames, and a cast alone could cut it to 269.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int f = 0; f < frames; f++)
        {
            runner.Run(1);
            if (fx.LavaSparks.IsPlaying) sparks.Add(f);
            if (fx.Steam.IsPlaying) steam.Add(f);
            fx.LavaSparks.Stop(clear: true);
            fx.Steam.Stop(clear: true);
        }
        return (sparks, steam);
    }

    /// <summary>
    /// The last two numbers are the frames between plays. The expected gap is proportional to the
    /// particle count: 400 particles give sparks every 60 frames and steam every 30, and 800 double
    /// both gaps. In 270 frames a gap of 120 still yields plays near 0, 120 and 240, the three that
    /// `AssertEvery` asks for.
    /// </summary>
    [Theory]
    [InlineData(400, 60, 30)]
    [InlineData(200, 30, 15)]
    [InlineData(800, 120, 60)]
    public void Sparks_and_steam_come_more_often_the_more_lava_there_is(int parts, int sparkFrames, int steamFrames)
    {
        var (sparks, steam) = EffectFrames(parts, 4.5f);

        Assert.Equal(0, sparks[0]);
        Assert.Equal(0, steam[0]);
        AssertEvery(sparkFrames, sparks);
        AssertEvery(steamFrames, steam);
    }

    /// <summary>
    /// A timer advanced in frame steps can overshoot its period, so a gap may be one frame longer
    /// but not shorter. Three plays are required, since a shorter list would leave the loop little
    /// or nothing to check.
    /// </summary>
    private static void AssertEvery(int frames, List<int> plays)
    {
        Assert.True(plays.Count >= 3, $"only {plays.Count} plays");
        for (int i = 1; i < plays.Count; i++)
            Assert.InRange(plays[i] - plays[i - 1], frames, frames + 1);
    }

    [Fact]
    public void The_effects_skip_switched_off_particles_and_an_empty_list()
    {
        var (sparks, steam) = EffectFrames(400, 2f, live: false);
        Assert.Empty(sparks);
        Assert.Empty(steam);

        (sparks, steam) = EffectFrames(0, 1f);
        Assert.Empty(sparks);
        Assert.Empty(steam);
    }

    [Fact]
    public void The_effects_play_in_front_of_the_lava_and_the_steam_where_it_is_called()
    {
        var engine = new HeadlessRunner().Engine;
        var fx = engine.CreateNode("LavaFx").AddComponent<LavaFxManager>();
        fx.LavaSparks = engine.CreateNode("Sparks").AddComponent<ParticleEmitter>();
        fx.Steam = engine.CreateNode("Steam").AddComponent<ParticleEmitter>();
        fx.WaterDrops = engine.CreateNode("Drops").AddComponent<ParticleEmitter>();
        var at = new Vec3(2, 3, 0);

        // The calls are made directly with no frame run, so the positions are those set by the
        // call: sparks and drops at (2, 3, -1), steam at (2, 3, 0).
        fx.CallSparks(at);
        fx.CallSteam(at);
        fx.CallWaterDrops(at);

        // The camera looks along +z from the -z side.
        Assert.Equal(at - Vec3.UnitZ, fx.LavaSparks.Node.Position);
        Assert.Equal(at, fx.Steam.Node.Position);
        Assert.Equal(at - Vec3.UnitZ, fx.WaterDrops.Node.Position);
        Assert.True(fx.LavaSparks.IsPlaying && fx.Steam.IsPlaying && fx.WaterDrops.IsPlaying);
    }

    [Fact]
    public void The_fluid_alpha_pulses_by_a_hundredth_a_frame_between_0_and_1()
    {
        var runner = new HeadlessRunner();
        var node = runner.Engine.CreateNode("Lava");
        var fluid = node.AddComponent<ParticleFluid>();
        fluid.Color = new Color(1f, 0.4f, 0f, 0.5f);
        node.AddComponent<AlphaChannelPicker>().WSpawner = fluid;

        var alphas = new List<float>();
        for (int i = 0; i < 160; i++)
        {
            runner.Run(1);
            alphas.Add(fluid.Color.A);
        }

        // From 0.5 the alpha climbs 0.01 a frame to 1 in about 50 frames, falls to 0 in about 100
        // more and turns up again before frame 160, so both turning points are seen. The ranges
        // allow one step of overshoot at either end.
        Assert.Equal(0.51f, alphas[0], 3);
        Assert.InRange(alphas.Max(), 0.995f, 1.011f);
        Assert.InRange(alphas.Min(), -0.011f, 0.005f);
        for (int i = 1; i < alphas.Count; i++) Assert.Equal(0.01f, MathF.Abs(alphas[i] - alphas[i - 1]), 3);
        Assert.Equal(new Color(1f, 0.4f, 0f, fluid.Color.A), fluid.Color);
    }

    /// <summary>A body with a lava sensor and renderers wearing a shared fading material.</summary>
    private static (Entity Entity, LavaSensorComponent Sensor, List<MeshRenderer> Renderers) RedBody(
        EcsTestHost host, Material fading, Material red, Material authored, int renderers = 2)
    {
        var (node, entity) = Bound(host, "Body");
        var sensor = Sensor(host, node, entity);
        var list = new List<MeshRenderer>();
        for (int i = 0; i < renderers; i++)
        {
            var r = host.Engine.CreateNode("Mesh" + i, node).AddComponent<MeshRenderer>();
            r.Material = authored;
            list.Add(r);
        }
        // The record holds the shared fading material itself, not a copy, so the tests can tell
        // whether the fade writes to the asset.
        ref var may = ref entity.Get<MayGoingRed>();
        may.Renderers = list;
        may.RedMaterial = red;
        may.GoingRedMaterial = fading;
        return (entity, sensor, list);
    }

    /// <summary>
    /// The sensor system runs ahead of the fade, so a contact flagged between frames starts the
    /// fade in the next frame, not the one after.
    /// </summary>
    private static EcsTestHost RedHost(GoingRedConfig config) =>
        EcsTestHost.With(new LavaSensorSystem(), new GoingRedSystem(config));

    /// <summary>
    /// The duration is (1 - target) / speed, since green and blue fall from 1: (1 - 0.3) / 0.7 is 1
    /// s, (1 - 0.5) / 0.25 is 2 s and (1 - 0) / 2 is 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.7f, 1f)]
    [InlineData(0.5f, 0.25f, 2f)]
    [InlineData(0f, 2f, 0.5f)]
    public void A_fade_runs_from_white_down_to_the_target_green_and_then_wears_the_red_material(float target, float speed, float seconds)
    {
        // The asset is neither white nor opaque, so red and alpha of 1 on the first fading frame
        // show that the fade begins from white and not from this colour.
        var fading = new Material("Fading", new Color(0.2f, 0.9f, 0.9f, 0.8f));
        var red = new Material("Red", new Color(0.7f, 0.1f, 0.1f));
        var host = RedHost(new GoingRedConfig { TargetGB = target, Speed = speed });
        var (body, sensor, renderers) = RedBody(host, fading, red, new Material("Skin", Color.White));
        host.Frame();
        sensor.CollisionWithLava();

        host.Frame();
        ref var state = ref body.Get<MayGoingRed>();
        Assert.True(state.GoingRed);
        var first = renderers[0].Material!;
        Assert.NotSame(fading, first);
        Assert.Equal(1f, first.Color.R);
        Assert.Equal(1f, first.Color.A);
        Assert.True(first.Color.G < 1f, "the fade starts in the frame the flag is first seen");

        // Counting starts at 1 because the first fading frame has already run. The cap of 1000
        // ends the loop if the fade never finishes.
        int frames = 1;
        while (!body.Get<MayGoingRed>().AlreadyRed && frames < 1000)
        {
            var c = renderers[0].Material!.Color;
            Assert.Equal(c.G, c.B);
            Assert.Equal(1f, c.R);
            host.Frame();
            frames++;
        }

        // The swap comes in the run after green has reached the target.
        int expected = (int)MathF.Round(seconds / Frame);
        Assert.InRange(frames, expected, expected + 2);
        Assert.False(body.Get<MayGoingRed>().GoingRed);
        Assert.All(renderers, r => Assert.Same(red, r.Material));
        Assert.Equal(new Color(0.2f, 0.9f, 0.9f, 0.8f), fading.Color);
    }

    [Fact]
    public void Bodies_sharing_a_fading_material_fade_on_their_own_copies_and_leave_the_asset_alone()
    {
        var fading = new Material("Fading", Color.White);
        var red = new Material("Red", new Color(0.7f, 0.1f, 0.1f));
        var skin = new Material("Skin", new Color(0.9f, 0.7f, 0.6f));
        var host = RedHost(new GoingRedConfig { TargetGB = 0.3f, Speed = 0.7f });
        var a = RedBody(host, fading, red, skin);
        var b = RedBody(host, fading, red, skin);
        var cold = RedBody(host, fading, red, skin);
        host.Frame();

        a.Sensor.CollisionWithLava();
        // Thirty frames are 0.5 s, so green has dropped by about 0.35 to 0.65, while the second
        // body's first fading frame is still near 0.99.
        host.Frame(30);
        float aHalfway = a.Renderers[0].Material!.Color.G;
        b.Sensor.CollisionWithLava();
        host.Frame();

        // A second body starting its fade does not put the first back to white.
        Assert.True(a.Renderers[0].Material!.Color.G < aHalfway);
        Assert.True(b.Renderers[0].Material!.Color.G > aHalfway);
        // Two bodies with two renderers each must give four different materials, so even renderers
        // of one body do not share a copy.
        var copies = a.Renderers.Concat(b.Renderers).Select(r => r.Material!).ToList();
        Assert.Equal(copies.Count, copies.Distinct().Count());
        Assert.DoesNotContain(fading, copies);
        Assert.Equal(Color.White, fading.Color);
        Assert.All(cold.Renderers, r => Assert.Same(skin, r.Material));
        Assert.Equal(new Color(0.9f, 0.7f, 0.6f), skin.Color);

        // The later body needs about 60 frames for its 0.7 drop, so 120 finish both.
        host.Frame(120);
        Assert.All(a.Renderers.Concat(b.Renderers), r => Assert.Same(red, r.Material));
        Assert.Equal(Color.White, fading.Color);
    }

    [Fact]
    public void A_body_without_renderers_still_goes_through_the_fade_and_one_without_the_record_stays_as_it_is()
    {
        var host = RedHost(new GoingRedConfig { TargetGB = 0.3f, Speed = 0.7f });
        var bare = RedBody(host, new Material(), new Material(), new Material(), renderers: 0);
        var (node, plain) = Bound(host, "Plain");
        var skin = new Material("Skin", Color.White);
        var mesh = host.Engine.CreateNode("Mesh", node).AddComponent<MeshRenderer>();
        mesh.Material = skin;
        Sensor(host, node, plain).CollisionWithLava();
        bare.Sensor.CollisionWithLava();

        // A fade at these settings takes about 60 frames. With no renderers to fade, the body
        // counts as red within three.
        host.Frame(3);

        Assert.True(bare.Entity.Get<MayGoingRed>().AlreadyRed);
        Assert.False(plain.Has<MayGoingRed>());
        Assert.Same(skin, mesh.Material);
    }

    [Fact]
    public void A_renderer_copies_its_material_once_and_again_after_another_is_put_on()
    {
        var engine = new HeadlessRunner().Engine;
        var asset = new Material("Asset", Color.White);
        var r = engine.CreateNode("Mesh").AddComponent<MeshRenderer>();
        r.Material = asset;

        var copy = r.GetInstancedMaterial();
        copy.Color = Color.Black;
        Assert.Same(copy, r.GetInstancedMaterial());
        Assert.Same(copy, r.Material);
        Assert.Equal(Color.White, asset.Color);

        // Assigning a material discards the private copy, even when it is the same asset as
        // before, so the next call copies the asset afresh and the black is gone.
        r.Material = asset;
        Assert.NotSame(copy, r.GetInstancedMaterial());
        Assert.Equal(Color.White, r.Material!.Color);
    }
}
