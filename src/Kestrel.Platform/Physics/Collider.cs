using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

/// <summary>
/// A collision shape on a node; static unless a body on the node or an ancestor owns it. Sizes are given in
/// the node's own space and scaled by its world scale. Disabling the collider (or its node) takes it out of
/// the simulation at once; its layer is its node's layer.
/// </summary>
public abstract class Collider : SceneBehaviour
{
    private bool _isTrigger;
    private Vec3 _center;

    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Centre of the shape in the node's own space.</summary>
    public Vec3 Center
    {
        get => _center;
        set
        {
            PhysicsChecks.Finite(value, nameof(Center), this);
            _center = value;
            Changed();
        }
    }

    /// <summary>The body this collider moves with: the nearest active body on its node or an ancestor, or null when static.</summary>
    public RigidBody? AttachedRigidbody
    {
        get
        {
            if (State is { Attached: true } s) return s.Owner?.Component;
            for (var n = Node; n is not null; n = n.Parent)
            {
                var rb = n.GetComponent<RigidBody>();
                if (rb is not null && rb.IsActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    /// <summary>False for a collider type without a shape of its own; such colliders are not simulated.</summary>
    internal virtual bool HasShape => false;

    internal virtual ColliderShapeKind Kind => ColliderShapeKind.Box;

    /// <summary>Shape sizes after applying the (absolute) world scale, and the shape's rotation in the node's space.</summary>
    internal virtual void GetScaledShape(Vec3 scale, out Vec3 size, out float radius, out float height, out Quat axisRotation)
    {
        size = Vec3.Zero;
        radius = height = 0f;
        axisRotation = Quat.Identity;
    }

    /// <summary>Grows on every change of shape, centre or trigger flag.</summary>
    internal int ParamsVersion { get; private set; }

    [NonSerialized] internal ColliderState? State;

    protected void Changed()
    {
        ParamsVersion++;
        State?.World.MarkDirty();
    }

    protected internal override void OnEnabled() => Engine?.Physics.Track(this);

    protected internal override void OnDisabled() => State?.World.MarkDirty();

    protected internal override void OnDestroyed() => State?.World.Untrack(this);
}
