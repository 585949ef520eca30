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
        RigNodes.CheckTransitionTime(config.EnterTime, nameof(config.EnterTime), nameof(config));
    }

    public void Run()
    {
        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            float step = _time.DeltaTime / _config.EnterTime;
            if (!RigNodes.Slide(in _filter.Get1(i), ref _filter.Get3(i), in _filter.Get4(i), step)) continue;
            entity.Del<AimingEnter>();
            entity.Get<Aiming>().AimPosition = 0f;
            entity.Del<AimTransition>();
            entity.Get<DoAimEnter>();
        }
    }
}
