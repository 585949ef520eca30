using Jitter2.Collision;

namespace Kestrel.Platform.Physics;

/// <summary>The broad-phase test of every candidate pair: layers, enabled shapes, triggers and joined bodies.</summary>
internal sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => world.AllowsContact(proxyA, proxyB);
}
