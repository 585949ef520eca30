/*
 * Turns two kinds of bomb event, a bullet hit and a touch by something that carries
 * CanKillByCollide, into a call to Detonate. Detonate compares node positions with the bomb's
 * radius, filter by filter. Dummies, destructibles and ropes only receive a request component
 * here; DummyDestructor and DestructibleProcessing act on the first two. Princesses are marked
 * dead and go limp at once, and loose bodies are pushed directly.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.UPhysics;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Systems;

/// <summary>Detonates bombs hit by a bullet or bumped by something lethal, and applies the blast.</summary>
public sealed class BombHitProcessing(ParticlesCollection? particles, DummyDestructForceConfig? config) : IRunSystem
{
    private Filter<Bomb, BulletHit, StageView> _bulletHits = null!;
    private Filter<Bomb, Collidied, StageView> _contacts = null!;
    private Filter<TargetDummy, StageView>.Exclude<DestroyedDummyTag> _bodies = null!;
    private Filter<Princess, StageView, CustomRagdollComponent> _princesses = null!;
    private Filter<Destructible, StageView> _destructibles = null!;
    private Filter<DynamicObject, StageView> _dynamics = null!;
    private Filter<Rope, StageView> _ropes = null!;
    private Engine _engine = null!;
    private IHaptics _haptics = null!;
    private World _world = null!;

    public ParticlesCollection? Particles { get; } = particles;
    public DummyDestructForceConfig? Config { get; } = config;

    public void Run()
    {
        if (_bulletHits.IsEmpty() && _contacts.IsEmpty()) return;

        foreach (var i in _bulletHits)
        {
            var bullet = _bulletHits.Get2(i).Bullet;
            // The bullet is spent if it still lives, but the bomb goes off either way, so a bullet
            // already destroyed elsewhere does not cancel the blast.
            if (bullet.IsAlive()) bullet.Destroy();
            Detonate(_bulletHits.GetEntity(i), _bulletHits.Get1(i), _bulletHits.Get3(i).Transform);
        }

        foreach (var i in _contacts)
        {
            var bomb = _contacts.Get1(i);
            var other = _contacts.Get2(i).Other;
            // Immunity covers contacts only; a bullet still sets off an immune bomb. The null test
            // must come before Has, as the other side of a contact may have no entity.
            if (bomb.ImmuneToCollision || other.IsNull() || !other.Has<CanKillByCollide>()) continue;
            Detonate(_contacts.GetEntity(i), bomb, _contacts.Get3(i).Transform);
        }
    }

    private void Detonate(Entity bombEntity, Bomb bomb, SceneNode? bombNode)
    {
        // Without a node the blast is centred on the world origin, and the push on loose bodies
        // and the camera impulse are skipped.
        var center = bombNode?.Position ?? Vec3.Zero;
        float radius = bomb.Radius;

        foreach (var i in _bodies)
        {
            if (!Within(_bodies.Get2(i).Transform, center, radius, out float d)) continue;
            // DummyDestructor reads this request: ExplodeRagdoll makes it tear off the limbs and
            // throw the parts away from Source with KillForce. A second bomb reaching the same
            // body before then overwrites both values.
            ref var kill = ref _bodies.GetEntity(i).Get<DoKillDummy>();
            kill.Source = center;
            kill.ExplodeRagdoll = true;
            kill.KillForce = KillForce(d, radius);
        }

        foreach (var i in _princesses)
        {
            if (!Within(_princesses.Get2(i).Transform, center, radius, out _)) continue;
            // Checked before Dead is added below, so a princess who is already dead does not
            // record another fail reason.
            if (!_princesses.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.Blast);
            _princesses.GetEntity(i).Get<Dead>();
            _princesses.Get3(i).SetMode(true);
        }

        foreach (var i in _destructibles)
        {
            if (Within(_destructibles.Get2(i).Transform, center, radius, out _)) _destructibles.GetEntity(i).Get<KillDestructible>();
        }

        foreach (var i in _dynamics)
        {
            if (!Within(_dynamics.Get2(i).Transform, center, radius, out _)) continue;
            var body = _dynamics.Get1(i).Rigidbody;
            if (body is null || bombNode is null) continue;
            // The push is scaled by the bomb's whole Force anywhere inside the radius, unlike
            // KillForce, which weakens with distance.
            body.AddForce(EffectSpawner.Direction(bombNode.Position, body.Position) * bomb.Force, ForceMode.Force);
        }

        foreach (var i in _ropes)
        {
            var ropeNode = _ropes.Get2(i).Transform;
            if (!Within(ropeNode, center, radius, out _)) continue;
            // The node cannot be null here, because Within returns false for a null node.
            _ropes.GetEntity(i).Get<RopeCutTag>().HitDirection = EffectSpawner.Direction(center, ropeNode!.Position);
        }

        bombNode?.GetComponent<CameraImpulse>()?.Fire();
        _haptics.Play(HapticKind.Heavy);
        bombEntity.Destroy();
        EffectSpawner.SpawnRaised(_engine, Particles?.BombExplosion, center);
    }

    /// <summary>Full strength at the centre falling to nothing at the edge, shifted and capped at 1, then scaled.</summary>
    public float KillForce(float distance, float radius)
    {
        // Without a config both values are 0, so the force is 0 and DummyDestructor.ThrowFromBlast
        // returns without throwing anything.
        float additional = Config?.BombForceAdditonalValue ?? 0f;
        float multiplier = Config?.BombForceMultiplier ?? 0f;
        // A zero radius would divide by zero; Within still accepts a node exactly at the centre
        // then, and it gets ratio 0.
        float ratio = radius > 0f ? distance / radius : 0f;
        // With radius 4, shift 0.5 and multiplier 2, a body at distance 1 gives 1.25, capped to 1,
        // so force 2; at the edge it gives 0.5, so force 1.
        return MathF.Min(1f - ratio + additional, 1f) * multiplier;
    }

    /// <summary>
    /// The edge itself counts as inside.
    /// </summary>
    private static bool Within(SceneNode? node, Vec3 center, float radius, out float distance)
    {
        distance = 0f;
        if (node is null) return false;
        distance = Vec3.Distance(node.Position, center);
        return distance <= radius;
    }
}
