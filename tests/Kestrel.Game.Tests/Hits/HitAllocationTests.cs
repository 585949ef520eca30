/*
 * Measures that the hit systems and TapTrackerSystem allocate no memory once they are warmed up.
 * The test builds its SystemGroup by hand and repeats one frame in which each entity is touched
 * but nothing dies. The closing EndFrame group strips Collidied and BulletHit, so the local Frame
 * function puts them back before every run.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.UPhysics;
using Modules.UserInput;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Hits;

/// <summary>
/// Tests of one xUnit collection don't run at the same time as each other, which keeps others in
/// this collection from disturbing the measurement.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class HitAllocationTests
{
    [Fact]
    public void Hit_processors_and_the_tap_tracker_allocate_nothing_in_steady_state()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = "no-content", SynchronousAssets = true, LogToConsole = false });
        var world = new World();
        var particles = new ParticlesCollection();
        // Services are injected under the type given as second argument, so systems receive the
        // haptics as IHaptics. EndFrame has to stay last, or the hits would be gone before the
        // processors read them.
        var group = new SystemGroup(world)
            .Inject(engine, typeof(Engine)).Inject(engine.Log, typeof(Log)).Inject(engine.Input, typeof(InputState))
            .Inject(engine.Haptics, typeof(IHaptics)).Inject(engine.Tweens, typeof(TweenManager))
            .Add(new TapTrackerSystem())
            .Add(new BombHitProcessing(particles, new DummyDestructForceConfig()))
            .Add(new DestructibleProcessing(particles))
            .Add(new DummyHitProcessing())
            .Add(new CoinHitProcessing(particles))
            .Add(new DynamicObjectHitProcessing())
            .Add(new CrushProcessing())
            .Add(new DummyDestructor(particles, new DummyDestructForceConfig()))
            .Add(new SystemGroup(world, "EndFrame").OneFrame<Collidied>().OneFrame<BulletHit>());
        group.Init();
        engine.Input.PointerHeld = true;

        var rockNode = new SceneNode("Rock");
        // Built once and reused, so the measured frames create no contact of their own. Its
        // Collidied never gets an Other entity, which keeps it harmless.
        var contact = new Collision(rockNode.AddComponent<BoxCollider>(), rockNode, null, Vec3.Zero, MathX.Up);
        var bomb = Bound(world, "Bomb");
        bomb.Get<Bomb>().Radius = 1;
        var crate = Bound(world, "Crate");
        crate.Get<Destructible>();
        var princess = Bound(world, "Princess");
        princess.Get<Princess>();
        var barrel = Bound(world, "Barrel");
        barrel.Get<DynamicObject>().Rigidbody = new SceneNode("Body").AddComponent<RigidBody>();
        var bullet = world.NewEntity();
        bullet.Get<Bullet>();

        void Frame()
        {
            // Harmless contacts and a bullet knocking a loose object, every frame.
            bomb.Get<Collidied>().Collision = contact;
            crate.Get<Collidied>().Collision = contact;
            princess.Get<Collidied>().Collision = contact;
            ref var hit = ref barrel.Get<BulletHit>();
            hit.Bullet = bullet;
            hit.HitDirection = Vec3.UnitX;
            hit.Impulse = 1f;
            group.Run();
        }

        // Warm-up frames get first-time work, such as growing component storage, out of the way
        // before bytes are counted.
        for (int i = 0; i < 50; i++) Frame();
        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            for (int i = 0; i < 50; i++) Frame();
        }));
        // Confirms that the load stayed the same to the end: a bomb that went off early would have
        // left later frames with less to do.
        Assert.True(bomb.IsAlive() && crate.IsAlive() && !princess.Has<Dead>());
        world.Destroy();
    }

    /// <summary>
    /// Gives the entity a StageView whose Object and Transform are the same node, so systems that
    /// look up a view find one.
    /// </summary>
    private static Entity Bound(World world, string name)
    {
        var entity = world.NewEntity();
        var node = new SceneNode(name);
        ref var view = ref entity.Get<StageView>();
        view.Object = node;
        view.Transform = node;
        return entity;
    }
}
