using Kestrel.Ecs;

namespace Modules.Kestrel.Shooting;

/// <summary>Slides the rig out over the enter time, then switches the entity to aiming.</summary>
public sealed class AimingEnterProcessing(AimingConfig config)
    : AimTransitionProcessing<AimingEnter>((config ?? throw new ArgumentNullException(nameof(config))).EnterTime, 1f, nameof(config.EnterTime))
{
    protected override float Seconds => config.EnterTime;

    protected override void Finish(Entity entity)
    {
        entity.Del<AimingEnter>();
        entity.Get<Aiming>().AimPosition = 0f;
        entity.Del<AimTransition>();
        entity.Get<DoAimEnter>();
    }
}
