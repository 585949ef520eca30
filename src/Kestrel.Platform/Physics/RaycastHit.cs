using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

/// <summary>The nearest collider struck by a ray.</summary>
public readonly record struct RaycastHit(Vec3 Point, Vec3 Normal, float Distance, Collider Collider)
{
    /// <summary>The struck collider's node.</summary>
    public SceneNode Node => Collider.Node;

    /// <summary>The body the struck collider belongs to, or null for a static collider.</summary>
    public RigidBody? Body => Collider.AttachedRigidbody;
}
