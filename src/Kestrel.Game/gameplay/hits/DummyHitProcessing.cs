/*
 * Writes a DoKillDummy request for each living body struck by a live bullet, and DummyDestructor
 * then carries out the death. The bullet is not destroyed here but handed to StickBullet, which
 * also reports a head hit.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Effects;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Systems;

/// <summary>A bullet hit on a living body requests its death and sticks the bullet into it.</summary>
public sealed class DummyHitProcessing : IRunSystem
{
    private const float BulletKillForce = 1f;

    private Filter<TargetDummy, BulletHit, CustomRagdollComponent>.Exclude<DestroyedDummyTag> _filter = null!;
    private World _world = null!;
    private Log _log = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var hit = ref _filter.Get2(i);
            var bullet = hit.Bullet;
            // A bullet that is already gone can neither kill nor be stuck into a limb.
            if (!bullet.IsAlive()) continue;
            ref var ragdoll = ref _filter.Get3(i);
            ref var body = ref _filter.GetEntity(i);

            ref var kill = ref body.Get<DoKillDummy>();
            // The bullet's own position is preferred; the hit point stands in when the bullet has
            // no view or no node.
            kill.Source = bullet.Has<StageView>() && bullet.Get<StageView>().Transform is { } bulletNode ? bulletNode.Position : hit.HitPoint;
            kill.KillForce = BulletKillForce;

            bool isHead = ragdoll.StickBullet(in hit, _log);
            // The headshot goes on an entity of its own, apart from the body and the bullet.
            if (isHead) _world.NewEntity().Get<Headshot>().position = hit.HitPoint;
            hit.BulletComponent.BloodParticles?.Play();
            if (body.Has<StageView>()) HitFlash.On(body.Get<StageView>().Transform);
        }
    }
}
