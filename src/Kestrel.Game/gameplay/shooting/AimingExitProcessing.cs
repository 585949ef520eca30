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
        RigNodes.CheckTransitionTime(config.ExitTime, nameof(config.ExitTime), nameof(config));
    }

    public void Run()
    {
        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            float step = -_time.DeltaTime / _config.ExitTime;
            if (!RigNodes.Slide(in _filter.Get1(i), ref _filter.Get3(i), in _filter.Get4(i), step)) continue;
            entity.Del<AimingExit>();
            entity.Del<AimTransition>();
        }
    }
}
