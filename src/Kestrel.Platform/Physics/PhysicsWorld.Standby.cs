using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Physics;

// Made while the scene loads, so that the moment of play that needs them allocates nothing: the engine bodies
// and shapes of parts that sit out of play until then (pieces that come loose), and the next shape of a
// collider that will be made again (a trigger turning solid).
public sealed partial class PhysicsWorld
{
    // The room a body's collider list takes at its first collider.
    private const int CollidersPerBody = 4;

    /// <summary>
    /// Makes ready now, while <paramref name="root"/> and its subtree are still inactive, what their bodies and
    /// colliders take when they join the world later: their records, a parked engine body for each body (static,
    /// without shapes, touching nothing) and each collider's shape as it would be made where it stands now.
    /// <see cref="Prepare()"/> afterwards gives the stores room for them all at once.
    /// </summary>
    public void PrepareStandby(SceneNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        PrepareBodies(root);
        PrepareColliders(root);
    }

    /// <summary>
    /// Makes now the shape a collider in play takes when it is made again later (a trigger turning solid): the
    /// shape it has, or would have, where it stands now, resized then to what it needs.
    /// </summary>
    public void PrepareNextShape(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!collider.IsAlive || !collider.HasShape) return;
        if (collider.State is null) Track(collider);
        if (collider.State is not { PreparedShape: null } c) return;
        var node = collider.Node;
        if (!c.Attached && !HasFinitePose(node)) return;
        var owner = c.Attached ? c.Owner : StandbyOwner(node);
        var geometry = c.Attached ? c.Geometry : ComputeGeometry(collider, owner, out _);
        c.PreparedShape = CreateShape(geometry);
        if (owner is not null) RoomForColliders(owner);
    }

    // A body that has no collider yet (a limp body's parts stay without one while it is animated) makes its
    // lists at the first.
    private static void RoomForColliders(BodyState owner)
    {
        owner.Colliders.EnsureCapacity(CollidersPerBody);
        if ((owner.Body ?? owner.Parked) is { } body) JitterStores.ReserveShapes(body, CollidersPerBody);
    }

    private void PrepareBodies(SceneNode node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not RigidBody rb || !rb.IsAlive) continue;
            if (rb.State is null) Track(rb);
            if (rb.State is not { Body: null, Parked: null } s) continue;
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            Subscribe(b);
            JitterStores.Reserve(b, ContactsPerBody);
            s.Parked = b;
            RoomForColliders(s);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) PrepareBodies(children[i]);
    }

    private void PrepareColliders(SceneNode node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: null or { Attached: false } } col) PrepareNextShape(col);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) PrepareColliders(children[i]);
    }

    // The body a collider will join: the nearest body above it in this world, in play or parked.
    private BodyState? StandbyOwner(SceneNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var rb = n.GetComponent<RigidBody>();
            if (rb?.State is { } s && ReferenceEquals(s.World, this) && (s.Body is not null || s.Parked is not null)) return s;
        }
        return null;
    }

    // The prepared shape, given the geometry the collider joins with: a part that was posed while it waited
    // (a limb on an animated body) is a little larger or smaller than when it was prepared. A shape of another
    // make (a box that became a capsule) is left, and the collider makes its own.
    private static RigidBodyShape? TakePreparedShape(ColliderState c, in ColliderGeometry geometry)
    {
        if (c.PreparedShape is not { } shape) return null;
        c.PreparedShape = null;
        return Reshape(shape, geometry) ? shape : null;
    }

    // The same shape as one made for the geometry: the primitive's size and, off the body's centre, its pose.
    private static bool Reshape(RigidBodyShape shape, in ColliderGeometry g)
    {
        var transformed = shape as TransformedShape;
        if (transformed is null != g.IsIdentityPose) return false;
        bool capsule = g.Height - 2f * g.Radius > ColliderGeometry.MinimumSize;
        switch (transformed?.OriginalShape ?? shape)
        {
            case BoxShape box when g.Kind == ColliderShapeKind.Box:
                box.Size = new JVector(g.Size.X, g.Size.Y, g.Size.Z);
                break;
            case SphereShape sphere when g.Kind == ColliderShapeKind.Sphere || (g.Kind == ColliderShapeKind.Capsule && !capsule):
                sphere.Radius = g.Radius;
                break;
            case CapsuleShape cylinder when g.Kind == ColliderShapeKind.Capsule && capsule:
                cylinder.Radius = g.Radius;
                cylinder.Length = g.Height - 2f * g.Radius;
                break;
            default:
                return false;
        }
        if (transformed is not null)
        {
            transformed.Translation = (JVector)g.LocalPosition;
            transformed.Transformation = JMatrix.CreateFromQuaternion(g.LocalRotation);
        }
        return true;
    }
}
