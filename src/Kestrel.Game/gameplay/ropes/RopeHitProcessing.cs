using Kestrel.Ecs;
using Modules.Kestrel.Shooting;

namespace Modules.Kestrel;

/// <summary>A bullet on a whole rope asks for a cut at the struck part.</summary>
public sealed class RopeHitProcessing : IRunSystem
{
    private Filter<Rope, BulletHit> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            if (_filter.Get1(i).AlreadyCut) continue;
            ref var hit = ref _filter.Get2(i);
            ref var cut = ref _filter.GetEntity(i).Get<RopeCutTag>();
            cut.PlaceForCut = hit.OtherCollider;
            cut.HitDirection = hit.HitDirection;
        }
    }
}
