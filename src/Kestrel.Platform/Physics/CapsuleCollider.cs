/*
 * Describes a capsule by radius, full height and axis, and reports each accepted change through
 * Changed. GetScaledShape expresses it as a capsule along local y plus a rotation onto the chosen
 * axis, so users of the shape need only handle the y case.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    /// <summary>Full height along the axis, caps included; never less than the diameter in effect.</summary>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(Height), this);
            _height = value;
            Changed();
        }
    }

    /// <summary>Axis of the capsule in the node's space: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The unsigned cast turns negatives into huge numbers, so one comparison refuses both
            // -1 and 3.
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"CapsuleCollider.Direction on '{Node?.Path}' must be 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            Changed();
        }
    }

    internal override bool HasShape => true;

    internal override ColliderShapeKind Kind => ColliderShapeKind.Capsule;

    internal override void GetScaledShape(Vec3 scale, out Vec3 size, out float radius, out float height, out Quat axisRotation)
    {
        float axisScale, sideScale;
        switch (_direction)
        {
            case 0:
                // The larger of the two side scales keeps the cross-section round: scale (2, 1, 3)
                // along x gives axis scale 2 and side scale 3.
                axisScale = scale.X; sideScale = MathF.Max(scale.Y, scale.Z);
                axisRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f); // local y onto x
                break;
            case 2:
                axisScale = scale.Z; sideScale = MathF.Max(scale.X, scale.Y);
                axisRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f);  // local y onto z
                break;
            default:
                axisScale = scale.Y; sideScale = MathF.Max(scale.X, scale.Z);
                axisRotation = Quat.Identity;
                break;
        }
        radius = _radius * sideScale;
        // The caps alone take up one diameter, so the height cannot drop below it. Radius 0.5 and
        // height 2 along y under scale (3, 1, 1) give radius 1.5 and height 3, which is a sphere.
        height = MathF.Max(_height * axisScale, 2f * radius);
        size = new Vec3(2f * radius, height, 2f * radius);
    }
}
