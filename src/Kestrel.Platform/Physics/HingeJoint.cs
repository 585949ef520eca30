namespace Kestrel.Platform.Physics;

/// <summary>
/// Lets this body turn relative to the connected body (or the world) about <see cref="Axis"/> through
/// <see cref="Joint.Anchor"/>. The angle is 0 where the joint was made and grows with a right-handed turn
/// of this body about the axis; limits are in degrees.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vec3 _axis = Vec3.UnitX;
    private bool _useLimits;
    private float _minAngle;
    private float _maxAngle;

    /// <summary>Hinge axis in this node's space.</summary>
    public Vec3 Axis
    {
        get => _axis;
        set
        {
            PhysicsChecks.Finite(value, nameof(Axis), this);
            // Only the direction counts: scale by the largest component first, so that a huge authored axis
            // does not overflow to infinity when it is normalised.
            float largest = MathF.Max(MathF.Abs(value.X), MathF.Max(MathF.Abs(value.Y), MathF.Abs(value.Z)));
            if (largest < 1e-6f)
                throw new ArgumentException($"HingeJoint.Axis on '{Node?.Path}' must not be zero.", nameof(value));
            _axis = Vec3.Normalize(value / largest);
            Changed();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            if (_useLimits == value) return;
            _useLimits = value;
            Changed();
        }
    }

    /// <summary>Lower limit in degrees, -180 to 180.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set
        {
            CheckAngle(value, nameof(MinAngle));
            _minAngle = value;
            Changed();
        }
    }

    /// <summary>Upper limit in degrees, -180 to 180.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            CheckAngle(value, nameof(MaxAngle));
            _maxAngle = value;
            Changed();
        }
    }

    /// <summary>Current angle in degrees while the joint holds, else 0.</summary>
    public float Angle => State?.HingeAngleDegrees ?? 0f;

    private void CheckAngle(float degrees, string what)
    {
        if (!(degrees >= -180f && degrees <= 180f))
            throw new ArgumentOutOfRangeException(what, degrees, $"HingeJoint.{what} on '{Node?.Path}' must be between -180 and 180 degrees.");
    }
}
