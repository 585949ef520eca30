/*
 * Supplies a box shape whose full size is multiplied axis by axis with the node's scale.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>Full size along the node's x, y and z axes.</summary>
    public Vec3 Size
    {
        get => _size;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(Size), this);
            _size = value;
            Changed();
        }
    }

    internal override bool HasShape => true;

    internal override ColliderShapeKind Kind => ColliderShapeKind.Box;

    internal override void GetScaledShape(Vec3 scale, out Vec3 size, out float radius, out float height, out Quat axisRotation)
    {
        // Size (1, 2, 1) under scale (2, 1, 3) gives (2, 2, 3); radius and height stay zero
        // because ColliderGeometry measures a box by Size alone.
        size = _size * scale;
        radius = 0f;
        height = 0f;
        axisRotation = Quat.Identity;
    }
}
