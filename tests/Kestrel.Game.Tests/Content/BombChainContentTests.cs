/*
 * Plays levels/level_004 without a player: it spawns the level's view elements, lets the scene
 * settle, marks the first bomb as hit and steps frames until the second bomb is gone. Bomb hits
 * are handled by BombHitProcessing, and the link between the two blasts is left to the physics
 * simulation.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Content;

/// <summary>The bomb-chain level works as authored: the first blast rolls the barrel into the second bomb.</summary>
public sealed class BombChainContentTests
{
    [Fact]
    public void ShootingTheFirstBombSetsOffTheSecondAndKillsBothDummies()
    {
        var options = new EngineOptions
        {
            ContentRoot = ContentValidationTests.ContentRoot(),
            ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
            SynchronousAssets = true,
            LogToConsole = false,
        };
        // Declared ahead of the host because its callback captures them, while loading them needs
        // the engine that the host creates.
        ParticlesCollection? particles = null;
        DummyDestructForceConfig? force = null;
        var host = new EcsTestHost((group, endFrame, _) =>
        {
            group.Add(new BombHitProcessing(particles, force));
            endFrame.OneFrame<Collidied>().OneFrame<BulletHit>();
        }, options: options);
        var engine = host.Engine;
        particles = engine.Content!.Load<ParticlesCollection>("config/particles");
        force = engine.Content.Load<DummyDestructForceConfig>("config/destruct_force");

        var level = engine.Instantiate(engine.Content.LoadTemplate("levels/level_004"));
        host.Frame();
        var elements = new List<ViewElement>();
        // Elements are gathered into a list before any is spawned, since spawning removes the
        // element from its node. Inactive nodes are included so that they get entities too.
        level.GetComponentsInChildren(elements, includeInactive: true);
        foreach (var e in elements) e.Spawn(host.World.NewEntity(), host.World);
        host.Runner.RunSeconds(1f);

        var bombA = level.Find("BombA")!;
        var bombB = level.Find("BombB")!;
        var dummyA = level.Find("DummyA")!.GetComponent<EntityRef>()!.Entity;
        var dummyB = level.Find("DummyB")!.GetComponent<EntityRef>()!.Entity;
        // After a second at rest the bomb must be intact, or the later explosion would prove
        // nothing about the chain.
        Assert.True(bombB.IsAlive, "the second bomb went off before the first was shot");

        var bullet = host.World.NewEntity();
        bullet.Get<Bullet>();
        // No projectile flies; the hit is made by hand with an entity that carries Bullet.
        bombA.GetComponent<EntityRef>()!.Entity.Get<BulletHit>().Bullet = bullet;
        host.Frame();
        Assert.False(bombA.IsAlive);
        Assert.True(bombB.IsAlive);
        // One frame after the hit DummyA is still unmarked, so its later death must come from what
        // follows and not from the first blast at once.
        Assert.False(dummyA.Has<DoKillDummy>());

        // Waits at most 240 frames, and the assertion below tells success from running out of
        // them.
        host.Runner.RunUntil(_ => !bombB.IsAlive, 240);
        Assert.False(bombB.IsAlive, "the barrel never reached the second bomb");
        Assert.True(dummyA.Has<DoKillDummy>());
        Assert.True(dummyB.Has<DoKillDummy>());
    }
}
