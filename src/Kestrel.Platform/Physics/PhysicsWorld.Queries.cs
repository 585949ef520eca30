using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrel.Platform.Physics;

// Ray tests, sphere overlaps and the debug view. None of them allocates once the lists have grown.
public sealed partial class PhysicsWorld
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _rayPost;
    private uint _queryMask;
    private bool _queryTriggers;

    // Longest ray the tree is asked for; "infinite" rays stop here.
    private const float MaxRayLength = 1e6f;

    /// <summary>
    /// The nearest collider on the layers of <paramref name="layerMask"/> struck by the ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>.
    /// Triggers are struck unless <paramref name="hitTriggers"/> is false; a collider the ray starts inside
    /// is not struck. The normal points out of the struck surface.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, uint layerMask, out RaycastHit hit, bool hitTriggers = true)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        if (direction.LengthSquared() < 1e-20f) throw new ArgumentException("A ray needs a non-zero direction.", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray's maximum distance must be zero or more.");
        hit = default;
        if (maxDistance == 0f || layerMask == 0) return false;
        SyncForQuery();

        Vec3 dir = Vec3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(origin, dir, MathF.Min(maxDistance, MaxRayLength), _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda))
            return false;
        var c = _byShape[((RigidBodyShape)proxy!).ShapeId];
        Vec3 n = normal;
        float length = n.Length();
        hit = new RaycastHit(origin + dir * lambda, length > 0f ? n / length : -dir, lambda, c.Component);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders on the layers of <paramref name="layerMask"/> that overlap the sphere; returns their number.</summary>
    public int OverlapSphere(Vec3 center, float radius, uint layerMask, List<Collider> results, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckFinite(center, nameof(center));
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere's radius must be zero or more and finite.");
        results.Clear();
        if (layerMask == 0) return 0;
        SyncForQuery();

        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector c = center;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-6f));
        JQuaternion identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (!RayPre(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
                results.Add(_byShape[shape.ShapeId].Component);
        }
        return results.Count;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) return false;
        var comp = c.Component;
        if (!comp.IsActiveAndEnabled) return false;
        if ((_queryMask & (1u << comp.Node.Layer)) == 0) return false;
        return _queryTriggers || !comp.IsTrigger;
    }

    // A ray starting inside a shape reports it at distance 0; such hits are skipped.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private static void CheckFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, got {v}.", name);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider in the simulation, posed in the world.</summary>
    public void GetDebugShapes(List<ColliderDebugShape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in _colliders)
        {
            if (c.Body is not { } body) continue;
            Quat bodyRotation = body.Orientation;
            Vec3 bodyPosition = body.Position;
            ref readonly var g = ref c.Geometry;
            Vec3 position = bodyPosition + Vec3.Transform(g.LocalPosition, bodyRotation);
            Quat rotation = Quat.Normalize(bodyRotation * g.LocalRotation);
            results.Add(new ColliderDebugShape(c.Component, g.Kind, position, rotation, g.Size, g.Radius, g.Height,
                c.IsTrigger, c.IsStatic, c.IsStatic || body.IsActive));
        }
    }
}
