using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Systems;

/// <summary>A bullet knocks a loose object: it turns dynamic and is pushed at the hit point.</summary>
public sealed class DynamicObjectHitProcessing : IRunSystem
{
    private Filter<DynamicObject, BulletHit> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            if (_filter.Get1(i).Rigidbody is not { } body) continue;
            ref var hit = ref _filter.Get2(i);
            body.IsKinematic = false;
            body.AddForceAtPosition(hit.HitDirection * hit.Impulse, hit.HitPoint, ForceMode.Acceleration);
        }
    }
}
