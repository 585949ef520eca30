using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

/// <summary>
/// A joint between this node's body and a connected body (none = the world). It needs a <see cref="RigidBody"/>
/// on its own node. Destroying the joint or deactivating its node breaks it; the two bodies it joins do not
/// collide with each other while it holds.
/// </summary>
public abstract class Joint : SceneBehaviour
{
    private RigidBody? _connectedBody;
    private Vec3 _anchor;

    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>The joint's pivot in this node's space.</summary>
    public Vec3 Anchor
    {
        get => _anchor;
        set
        {
            PhysicsChecks.Finite(value, nameof(Anchor), this);
            _anchor = value;
            Changed();
        }
    }

    /// <summary>True while the joint holds in the simulation.</summary>
    public bool IsConnected => State is { IsCreated: true };

    /// <summary>Grows on every change that needs the joint rebuilt.</summary>
    internal int ParamsVersion { get; private set; }

    [NonSerialized] internal JointState? State;

    protected void Changed()
    {
        ParamsVersion++;
        State?.World.MarkDirty();
    }

    protected internal override void OnEnabled() => Engine?.Physics.Track(this);

    protected internal override void OnDisabled() => State?.World.MarkDirty();

    protected internal override void OnDestroyed() => State?.World.Untrack(this);
}
