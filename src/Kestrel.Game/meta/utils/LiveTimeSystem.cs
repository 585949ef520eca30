using Kestrel.Ecs;
using Kestrel.Game.Core;

namespace Modules.Utils;

/// <summary>Counts every <see cref="LiveTime"/> down and destroys its entity when it runs out.</summary>
public sealed class LiveTimeSystem : IRunSystem
{
    // Set by the group's injection.
    private Filter<LiveTime> _filter = null!;
    private TimeService _time = null!;

    public void Run()
    {
        float dt = _time.DeltaTime;
        foreach (var i in _filter)
        {
            ref var live = ref _filter.Get1(i);
            live.RemainingTime -= dt;
            if (live.RemainingTime <= 0f) _filter.GetEntity(i).Destroy();
        }
    }
}
