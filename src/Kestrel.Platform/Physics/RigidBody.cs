using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

/// <summary>
/// A physics body that moves its node (dynamic) or is moved by code (kinematic). The colliders on its node and
/// on descendants without a body of their own make up its shape. Until the body is in a simulation (its node
/// active in a scene) the properties only hold their values.
/// </summary>
public sealed class RigidBody : SceneBehaviour
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private RigidBodyConstraints _constraints;
    internal Vec3 StoredVelocity;
    internal Vec3 StoredAngularVelocity;

    [NonSerialized] internal BodyState? State;

    /// <summary>Moved only by code (move-position or velocity); pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            State?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            State?.ApplyGravity();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"RigidBody.Mass on '{Node?.Path}' must be positive and finite.");
            _mass = value;
            State?.ApplyMass();
        }
    }

    /// <summary>Slows the body by the factor 1/(1 + d·dt) every step.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(LinearDrag), this);
            _linearDrag = value;
        }
    }

    /// <summary>Slows the body's turning by the factor 1/(1 + d·dt) every step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsChecks.NonNegative(value, nameof(AngularDrag), this);
            _angularDrag = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~RigidBodyConstraints.FreezeAll) != 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"RigidBody.Constraints on '{Node?.Path}' has undefined flags.");
            if (_constraints == value) return;
            _constraints = value;
            State?.ApplyConstraints();
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vec3 Velocity
    {
        get => State is { } s && s.InWorld ? s.GetVelocity() : StoredVelocity;
        set
        {
            if (!PhysicsChecks.Usable(value, nameof(Velocity), this)) return;
            StoredVelocity = value;
            State?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vec3 AngularVelocity
    {
        get => State is { } s && s.InWorld ? s.GetAngularVelocity() : StoredAngularVelocity;
        set
        {
            if (!PhysicsChecks.Usable(value, nameof(AngularVelocity), this)) return;
            StoredAngularVelocity = value;
            State?.SetAngularVelocity(value);
        }
    }

    /// <summary>The body's world position (its node's while it is not simulated).</summary>
    public Vec3 Position => State is { } s && s.InWorld ? s.Position : Node?.Position ?? Vec3.Zero;

    public Quat Rotation => State is { } s && s.InWorld ? s.Rotation : Node?.Rotation ?? Quat.Identity;

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => State is { } s && s.InWorld && s.IsSleeping;

    /// <summary>Wakes the body (and its island) for the next step.</summary>
    public void WakeUp() => State?.WakeUp();

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        CheckMode(mode);
        if (!PhysicsChecks.Usable(force, nameof(AddForce), this)) return;
        State?.AddForce(force, null, mode);
        if (State is null || !State.InWorld) AddStoredLinear(force, mode);
    }

    /// <summary>Adds a force at a world point: the same change of velocity as <see cref="AddForce"/> plus the turn it causes.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        CheckMode(mode);
        if (!PhysicsChecks.Usable(force, nameof(AddForceAtPosition), this) || !PhysicsChecks.Usable(worldPoint, nameof(AddForceAtPosition), this)) return;
        State?.AddForce(force, worldPoint, mode);
        if (State is null || !State.InWorld) AddStoredLinear(force, mode);
    }

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckMode(mode);
        if (!PhysicsChecks.Usable(torque, nameof(AddTorque), this)) return;
        State?.AddTorque(torque, mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way. A dynamic body is placed there.</summary>
    public void MovePosition(Vec3 position)
    {
        if (!PhysicsChecks.Usable(position, nameof(MovePosition), this)) return;
        if (State is { } s) s.SetTargetPosition(position);
        else if (Node is not null) Node.Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step. A dynamic body is turned there.</summary>
    public void MoveRotation(Quat rotation)
    {
        if (!PhysicsChecks.Usable(rotation, nameof(MoveRotation), this)) return;
        rotation = Quat.Normalize(rotation);
        if (State is { } s) s.SetTargetRotation(rotation);
        else if (Node is not null) Node.Rotation = rotation;
    }

    // Before the body enters a simulation only the linear part of a push can be kept.
    private void AddStoredLinear(Vec3 force, ForceMode mode)
    {
        if (_isKinematic) return;
        if (mode == ForceMode.Impulse) StoredVelocity += force / _mass;
        else if (mode == ForceMode.VelocityChange) StoredVelocity += force;
    }

    private void CheckMode(ForceMode mode)
    {
        if (mode is not (ForceMode.Force or ForceMode.Acceleration or ForceMode.Impulse or ForceMode.VelocityChange))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, $"Unknown force mode for the body on '{Node?.Path}'.");
    }

    protected internal override void OnEnabled() => Engine?.Physics.Track(this);

    protected internal override void OnDisabled() => State?.World.MarkDirty();

    protected internal override void OnDestroyed() => State?.World.Untrack(this);
}
