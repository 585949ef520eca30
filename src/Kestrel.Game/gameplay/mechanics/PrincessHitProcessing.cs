/*
 * Takes each princess with a BulletHit and no Escaped, adds the Dead tag that PrincessSystem and
 * SharkSystem read, and hands the hit to her ragdoll before switching it on.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>A bullet kills the princess (unless she is already saved) and sticks into her limp body.</summary>
public sealed class PrincessHitProcessing : IRunSystem
{
    private Filter<Princess, BulletHit, CustomRagdollComponent>.Exclude<Escaped> _filter = null!;
    private Log _log = null!;
    private IHaptics _haptics = null!;
    private World _world = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var hit = ref _filter.Get2(i);
            var bullet = hit.Bullet;
            if (!bullet.IsAlive()) continue;
            ref var ragdoll = ref _filter.Get3(i);
            // Checked before Dead is added below, so only a killing shot records a reason; a
            // bullet into a dead body still sticks and plays the haptic.
            if (!_filter.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.PrincessShot);
            _filter.GetEntity(i).Get<Dead>();

            ragdoll.StickBullet(in hit, _log);
            ragdoll.SetMode(true);
            _haptics.Play(HapticKind.Heavy);
        }
    }
}
