/*
 * Gathers three causes of breaking, bullet hits, contacts and the KillDestructible requests left
 * by BombHitProcessing, and sends each to DestroyDestructible. That method frees any object held
 * inside, spawns the effect and destroys the entity. Collectables break only by bullet; the other
 * two loops skip them.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

/// <summary>Breaks destructibles hit by a bullet, bumped on the right layers, or caught in a blast.</summary>
public sealed class DestructibleProcessing(ParticlesCollection? particles) : IRunSystem
{
    private Filter<Destructible, BulletHit, StageView> _hits = null!;
    private Filter<Destructible, Collidied, StageView> _contacts = null!;
    private Filter<Destructible, KillDestructible, StageView> _blasts = null!;
    private Filter<Destructible> _destructibles = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private World _world = null!;
    private Engine _engine = null!;

    public ParticlesCollection? Particles { get; } = particles;

    public void Run()
    {
        // Must stay ahead of the early return below, since the frame that spawns a level may have
        // no hits at all.
        if (!_levelSpawned.IsEmpty()) ReserveReleases();
        if (_hits.IsEmpty() && _contacts.IsEmpty() && _blasts.IsEmpty()) return;

        foreach (var i in _hits)
        {
            var d = _hits.Get1(i);
            var bullet = _hits.Get2(i).Bullet;
            // A destructible that does not consume bullets still breaks, and the bullet lives on.
            if (d.IsConsumeBullet && bullet.IsAlive()) bullet.Destroy();
            DestroyDestructible(d, _hits.GetEntity(i), PositionOf(_hits.Get3(i)));
        }

        foreach (var i in _contacts)
        {
            var d = _contacts.Get1(i);
            if (!d.DestructByCollision || d.Collectable) continue;
            // The layer tested is that of the node in the collision record, and a contact without
            // a node breaks nothing.
            if (_contacts.Get2(i).Collision.Node is not { } other || !d.DestructByCollisionMask.Contains(other.Layer)) continue;
            DestroyDestructible(d, _contacts.GetEntity(i), PositionOf(_contacts.Get3(i)));
        }

        foreach (var i in _blasts)
        {
            var d = _blasts.Get1(i);
            if (d.Collectable) continue;
            DestroyDestructible(d, _blasts.GetEntity(i), PositionOf(_blasts.Get3(i)));
        }
    }

    public void DestroyDestructible(in Destructible destructible, Entity entity, Vec3 position)
    {
        if (destructible.InnerObjectCollider is { } inner)
        {
            var innerNode = inner.Node;
            // The inner object moves up to its grandparent, out from under its shell, before the
            // entity is destroyed at the end.
            innerNode.SetParent(innerNode.Parent?.Parent);
            // The collider is switched on even when there is no rigidbody; with one, the object
            // also starts to fall as a dynamic body.
            inner.Enabled = true;
            if (destructible.InnerObjectRbody is { } body)
            {
                body.UseGravity = true;
                body.IsKinematic = false;
            }
        }
        if (destructible.Collectable) _world.NewEntity().Get<CollectableItemDestroyedTag>();
        EffectSpawner.SpawnRaised(_engine, destructible.Collectable ? Particles?.Collectible : Particles?.Destructable, position);
        // Destroyed last, after everything needed from the destructible has been read; callers
        // work out the position beforehand.
        entity.Destroy();
    }

    // In the level's loading frame: room under each breakable's grandparent for every object a break can set
    // free there, as it moves up a level when its shell breaks.
    private void ReserveReleases()
    {
        // The level's total is reserved under each grandparent, because they may all share one.
        // With five breakables of which two hold objects, releases is 2, and each of those two
        // objects' grandparents gets room for 2.
        int releases = 0;
        foreach (var i in _destructibles)
            if (_destructibles.Get1(i).InnerObjectCollider is not null) releases++;
        if (releases == 0) return;
        foreach (var i in _destructibles)
            _destructibles.Get1(i).InnerObjectCollider?.Node.Parent?.Parent?.ReserveChildren(releases);
    }

    private static Vec3 PositionOf(in StageView view) => view.Transform?.Position ?? Vec3.Zero;
}
