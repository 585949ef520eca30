using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Physics;

// Colliders whose bounds overlap a box, for simulations that collide against the scene on their own (fluids).
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _regionCandidates = [];

    /// <summary>Fills <paramref name="results"/> (cleared first) with the enabled colliders whose world bounds overlap <paramref name="box"/>.</summary>
    internal void QueryColliders(Aabb box, List<ColliderState> results)
    {
        results.Clear();
        if (box.IsEmpty) return;
        SyncForQuery();
        _regionCandidates.Clear();
        _world.DynamicTree.Query(_regionCandidates, new JBoundingBox(box.Min, box.Max));
        foreach (var proxy in _regionCandidates)
        {
            if (proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var c)) continue;
            if (c.Body is null || !c.Component.IsActiveAndEnabled) continue;
            results.Add(c);
        }
    }
}
