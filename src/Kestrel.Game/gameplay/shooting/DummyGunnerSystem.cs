/*
 * Runs a sight check from each available gunner to the body point of each aiming character, and
 * does nothing without an aiming character or a gameplay state. A gunner that passes gets its
 * shooting animation and a delay component. EnemyBulletSpawner counts that delay down and fires
 * the bullet.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Shooting;

/// <summary>While the player aims, a gunner that sees the player (in range, in its cone, in clear sight) starts its shot.</summary>
public sealed class DummyGunnerSystem : IRunSystem
{
    private const float ShotDelay = 0.3f;

    private World _world = null!;
    private Filter<Aiming, StageView> _filter = null!;
    /// <summary>
    /// The exclusions stop a waiting gunner from being spotted again, which would put its delay
    /// back to the full 0.3 s on each run.
    /// </summary>
    private Filter<GunnerDummy, StageView, UCharacterAnimator>.Exclude<DoEnemyDelayedShot, EnemyReloading> _gunners = null!;
    private Filter<GamePlayState> _gameplay = null!;
    private PhysicsWorld _physics = null!;

    /// <summary>The world the gunners live in.</summary>
    public World World => _world;

    public void Run()
    {
        if (_filter.IsEmpty() || _gameplay.IsEmpty()) return;
        int playerLayer = _physics.Layers.NameToLayer("Player");

        foreach (var a in _filter)
        {
            var target = GunnerSight.TargetPoint(in _filter.Get2(a));
            foreach (var g in _gunners)
            {
                if (Sees(g, target, playerLayer)) Spot(g);
            }
        }
    }

    private bool Sees(int g, Vec3 target, int playerLayer)
    {
        var node = _gunners.Get2(g).Node;
        return node is not null && GunnerSight.Sees(_physics, node, in _gunners.Get1(g), target, playerLayer);
    }

    private void Spot(int g)
    {
        _gunners.Get3(g).Animator?.SetTrigger(AnimatorNames.DoShot);
        // Get adds the component when it is missing, and that takes the gunner out of the filter
        // above.
        _gunners.GetEntity(g).Get<DoEnemyDelayedShot>().Delay = ShotDelay;
    }
}
