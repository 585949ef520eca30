using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The step both aim transitions share: the rig slides by the frame's share of the phase's time (out for
/// a positive direction, back for a negative one), and the phase ends once the slide has run its course.
/// </summary>
public abstract class AimTransitionProcessing<TPhase> : IRunSystem where TPhase : struct
{
    private Filter<AimingTarget, TPhase, AimTransition, StageView> _filter = null!;
    private TimeService _time = null!;
    private readonly float _direction;

    protected AimTransitionProcessing(float seconds, float direction, string timeName)
    {
        RigNodes.CheckTransitionTime(seconds, timeName, "config");
        _direction = direction;
    }

    /// <summary>The phase's length, read each frame so a changed setting takes effect at once.</summary>
    protected abstract float Seconds { get; }

    public void Run()
    {
        float step = _direction * _time.DeltaTime / Seconds;
        foreach (var i in _filter)
        {
            if (!RigNodes.Slide(in _filter.Get1(i), ref _filter.Get3(i), in _filter.Get4(i), step)) continue;
            Finish(_filter.GetEntity(i));
        }
    }

    /// <summary>What the entity becomes once its slide is done; the transition's own component goes here too.</summary>
    protected abstract void Finish(Entity entity);
}
