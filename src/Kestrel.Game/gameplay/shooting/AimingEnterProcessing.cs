using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>Slides the rig out over the enter time, then switches the entity to aiming.</summary>
public sealed class AimingEnterProcessing : IRunSystem
{
    private Filter<AimingTarget, AimingEnter, AimTransition, StageView> _filter = null!;
    private readonly AimingConfig _config;
    private TimeService _time = null!;

    public AimingEnterProcessing(AimingConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        if (!(config.EnterTime > 0f))
            throw new ArgumentException($"AimingConfig.EnterTime must be above 0 seconds (it is {config.EnterTime}).", nameof(config));
    }

    public void Run()
    {
        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            ref var target = ref _filter.Get1(i);
            ref var transition = ref _filter.Get3(i);
            var node = RigNodes.ViewNode(entity, in _filter.Get4(i));
            var root = RigNodes.Root(entity, in target);

            transition.Duration += _time.DeltaTime / _config.EnterTime;
            if (transition.Duration > 1f)
            {
                root.Position = node.Position + target.AimOffset;
                entity.Del<AimingEnter>();
                ref var aiming = ref entity.Get<Aiming>();
                aiming.AimPosition = 0f;
                entity.Del<AimTransition>();
                entity.Get<DoAimEnter>();
            }
            else
            {
                root.Position = node.Position + target.AimOffset * transition.Duration;
            }
        }
    }
}
