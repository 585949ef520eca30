/*
 * Each run first turns lava contact, held in LavaSensor, into death, then takes the princesses one
 * by one through ropes, look, landing, enemies and animator. The tags on her entity are the shared
 * state: RopeCutSystem takes Tied away, several systems add Dead, and this one reads both to
 * decide whether she hangs, falls or goes limp. A fail reason is recorded only while Dead is still
 * absent, so the first cause of death stands.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.UPhysics;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>The princess's look, her deaths by lava and by enemies, going limp on the ground, and her animation.</summary>
public sealed class PrincessSystem(PrincessConfig? config, int lastVictimVariant) : IRunSystem
{
    private const float LandingRadius = 0.2f;
    /// <summary>
    /// Used twice in Reaches: as the radius level with the ground, and as slack below the guard's
    /// feet and above his head.
    /// </summary>
    private const float EnemyReach = 0.5f;
    // Feet to the top of the head of a standing guard.
    private const float GuardHeight = 1.8f;
    // Room for everything she can touch at once, so that a landing check grows nothing.
    private const int OverlapCapacity = 64;

    private static readonly int UntiedId = AnimationController.StringToHash(AnimatorNames.Untied);
    private static readonly int LandedId = AnimationController.StringToHash(AnimatorNames.Landed);
    private static readonly int ActivatedId = AnimationController.StringToHash(AnimatorNames.Activated);
    private static readonly int DeadId = AnimationController.StringToHash(AnimatorNames.Dead);
    private static readonly int AttackId = AnimationController.StringToHash(AnimatorNames.Attack);

    private Filter<Princess, StageView, RigidbodyComponent, CustomRagdollComponent> _princesses = null!;
    private Filter<Princess, LavaSensor, CustomRagdollComponent> _inLava = null!;
    private Filter<TargetDummy, StageView>.Exclude<DestroyedDummyTag> _enemies = null!;
    private PhysicsWorld _physics = null!;
    private World _world = null!;
    private readonly List<Collider> _overlaps = new(OverlapCapacity);
    private readonly PrincessConfig? _config = config;

    /// <summary>Index of the next look to hand out; carries over from princess to princess.</summary>
    public int lastVictimVariant = lastVictimVariant;

    public PrincessConfig? Config => _config;

    public void Run()
    {
        foreach (var i in _inLava)
        {
            if (!_inLava.Get2(i).WasInLava) continue;
            // The sensor's flag stays set on later runs, so this check keeps the reason from being
            // recorded again.
            if (!_inLava.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.Lava);
            _inLava.GetEntity(i).Get<Dead>();
            _inLava.Get3(i).SetMode(true);
        }

        foreach (var i in _princesses)
        {
            ref var princess = ref _princesses.Get1(i);
            ref var ragdoll = ref _princesses.Get4(i);
            var entity = _princesses.GetEntity(i);
            var node = _princesses.Get2(i).Transform;

            bool tied = entity.Has<Tied>();
            // Read after the lava loop but before the enemy loop, so a death by lava reaches the
            // animator in this run and a death by an enemy in the next.
            bool dead = entity.Has<Dead>();
            bool inWater = entity.Has<InWater>();

            if (!tied && princess.Ropes is { IsAlive: true } ropes) ropes.SetActive(false);

            if (!princess.Inited) ChooseLook(ref princess);

            if (node is null) continue;
            var position = node.Position;

            // A dead princess still hanging on her rope does not go limp here, even when she
            // touches the ground; she must be untied first.
            if (entity.Has<Dead>() && !tied && TouchesGround(position)) ragdoll.SetMode(true);

            foreach (var e in _enemies)
            {
                var enemyNode = _enemies.Get2(e).Transform;
                if (enemyNode is null || !Reaches(enemyNode.Position, position)) continue;
                // A tied princess cannot have come to the guard, so he reached her; an untied one
                // fell on him. Dead is added right after, so a second guard in reach records
                // nothing.
                if (!entity.Has<Dead>()) RoundFailReasons.Record(_world, tied ? RoundFailReasons.GuardReached : RoundFailReasons.LandedOnGuard);
                entity.Get<Dead>();
                // Without an animator she still dies, but neither goes limp here nor sets off the
                // guard's attack.
                if (princess.Animator is null) continue;
                ragdoll.SetMode(true);
                var enemy = _enemies.GetEntity(e);
                if (enemy.Has<UCharacterAnimator>()) enemy.Get<UCharacterAnimator>().Animator?.SetTrigger(AttackId);
            }

            if (princess.Animator is { } animator)
            {
                animator.SetBool(UntiedId, !tied);
                animator.SetBool(LandedId, inWater);
                princess.LifebuoyAnimator?.SetBool(ActivatedId, inWater && !dead);
                animator.SetBool(DeadId, dead);
            }
        }
    }

    // A guard reaches her anywhere along his standing body, not only at his feet: guards stand in the pool, and
    // she lands on his head and shoulders before she can come near his feet under the water.
    private static bool Reaches(Vec3 guardFeet, Vec3 princess)
    {
        var d = princess - guardFeet;
        if (MathF.Sqrt(d.X * d.X + d.Z * d.Z) >= EnemyReach) return false;
        // Height above his feet must lie between -0.5 and 1.8 + 0.5 = 2.3. A princess 0.3 off in
        // x, 0.3 in z and 2.0 up is about 0.42 away level with the ground, so she is reached.
        return d.Y > -EnemyReach && d.Y < GuardHeight + EnemyReach;
    }

    private void ChooseLook(ref Princess princess)
    {
        // Set before the variants are looked at, so a princess without any is not tried again
        // every run.
        princess.Inited = true;
        if (princess.Variants is not { Count: > 0 } variants) return;
        // Wraps the index when it is used, not when it is raised: with three variants, look 2
        // leaves 3 behind, and the next princess starts again at 0. A negative or too large
        // starting value is caught here too.
        if (lastVictimVariant >= variants.Count || lastVictimVariant < 0) lastVictimVariant = 0;
        var variant = variants[lastVictimVariant];
        if (variant is not null)
        {
            if (princess.MeshRenderer is { } renderer && variant.Material is { } material) renderer.Material = material;
            foreach (var accessory in variant.Accessories)
                accessory?.SetActive(true);
        }
        // An empty slot in the list uses up its turn as well.
        lastVictimVariant++;
    }

    private bool TouchesGround(Vec3 position)
    {
        // With no config or no layers chosen nothing counts as ground, and the physics query is
        // skipped.
        uint mask = _config?.LandingLayers ?? LayerMask.None;
        if (mask == 0) return false;
        int count = _physics.OverlapSphere(position, LandingRadius, mask, _overlaps);
        // Only the count matters; clearing keeps the shared list from holding on to colliders
        // between checks.
        _overlaps.Clear();
        return count > 0;
    }
}
