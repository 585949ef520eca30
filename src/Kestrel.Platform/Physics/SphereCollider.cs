/*
 * Gives the Collider base a sphere: the stored radius stays unscaled, and GetScaledShape works out
 * the scaled size anew on each call.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the node's space, scaled by the largest axis of the node's scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(Radius), this);
            _radius = value;
            Changed();
        }
    }

    internal override bool HasShape => true;

    internal override ColliderShapeKind Kind => ColliderShapeKind.Sphere;

    internal override void GetScaledShape(Vec3 scale, out Vec3 size, out float radius, out float height, out Quat axisRotation)
    {
        // Taking one factor for all three axes keeps the shape a sphere: 0.5 under scale (1, 3, 2)
        // gives radius 1.5 and size 3 per axis.
        radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        size = new Vec3(2f * radius);
        height = 0f;
        axisRotation = Quat.Identity;
    }
}
