using Kestrel.Ecs;
using Kestrel.Game.Core;

namespace Modules.Utils;

/// <summary>Counts every <see cref="DestroyTag"/> down and destroys its entity when it runs out.</summary>
public sealed class TimedDestructorSystem : IRunSystem
{
    // Set by the group's injection.
    private Filter<DestroyTag> _filter = null!;
    private TimeService _time = null!;

    public void Run()
    {
        float dt = _time.DeltaTime;
        foreach (var i in _filter)
        {
            ref var tag = ref _filter.Get1(i);
            tag.DestroyTime -= dt;
            if (tag.DestroyTime <= 0f) _filter.GetEntity(i).Destroy();
        }
    }
}
