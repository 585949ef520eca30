using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform.Physics;

/// <summary>What the simulation holds for one collider component.</summary>
internal sealed class ColliderState(PhysicsWorld world, Collider component, int id)
{
    public readonly PhysicsWorld World = world;
    public readonly Collider Component = component;
    public readonly int Id = id;

    /// <summary>The body the shape is attached to; null while static (or detached).</summary>
    public BodyState? Owner;

    /// <summary>The collider's own static body while it has no owner.</summary>
    public JBody? StaticBody;

    public RigidBodyShape? Shape;

    /// <summary>A shape made ahead (while the scene loaded), taken and sized when the collider's shape is made next.</summary>
    public RigidBodyShape? PreparedShape;
    public ColliderGeometry Geometry;
    public int NodeVersion = int.MinValue;
    public int ParamsVersion = int.MinValue;

    /// <summary>Layer and trigger flag as the simulation last applied them (read by the pair filter).</summary>
    public int Layer;
    public bool IsTrigger;
    public bool WarnedPose;
    public bool WarnedSize;

    public bool Attached => Shape is not null;
    public bool IsStatic => Owner is null;
    public JBody? Body => Owner?.Body ?? StaticBody;
    public RigidBody? OwnerComponent => Owner?.Component;
}
