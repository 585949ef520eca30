using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>Slides the rig back over the exit time, then leaves the entity idle.</summary>
public sealed class AimingExitProcessing : IRunSystem
{
    private Filter<AimingTarget, AimingExit, AimTransition, StageView> _filter = null!;
    private readonly AimingConfig _config;
    private TimeService _time = null!;

    public AimingExitProcessing(AimingConfig config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        if (!(config.ExitTime > 0f))
            throw new ArgumentException($"AimingConfig.ExitTime must be above 0 seconds (it is {config.ExitTime}).", nameof(config));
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

            transition.Duration -= _time.DeltaTime / _config.ExitTime;
            if (transition.Duration < 0f)
            {
                root.Position = node.Position;
                entity.Del<AimingExit>();
                entity.Del<AimTransition>();
            }
            else
            {
                root.Position = node.Position + target.AimOffset * transition.Duration;
            }
        }
    }
}
