using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Core;

/// <summary>A contact reported when two colliders begin touching, seen from one of them.</summary>
public readonly record struct Collision(Collider Collider, SceneNode Node, RigidBody? Body, Vec3 Point, Vec3 Normal)
{
    /// <summary>The other collider's node layer at the time of the contact.</summary>
    public int Layer => Node.Layer;
}

/// <summary>The primary pointer's state when it went down on a node.</summary>
public readonly record struct PointerEvent(Vec2 Position);
