using Kestrel.Ecs;

namespace Modules.Kestrel.Shooting;

/// <summary>Slides the rig back over the exit time, then leaves the entity idle.</summary>
public sealed class AimingExitProcessing(AimingConfig config)
    : AimTransitionProcessing<AimingExit>((config ?? throw new ArgumentNullException(nameof(config))).ExitTime, -1f, nameof(config.ExitTime))
{
    protected override float Seconds => config.ExitTime;

    protected override void Finish(Entity entity)
    {
        entity.Del<AimingExit>();
        entity.Del<AimTransition>();
    }
}
