using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

/// <summary>One physical part of a rope: its collider, body and joint to the part below.</summary>
public sealed class RopePartContainer : SceneBehaviour
{
    private static readonly Vec3 CutTug = new(0f, -0.1f, 0f);

    /// <summary>The part's collider; bullets strike it.</summary>
    public Collider? Collider;

    public RigidBody? rBody;

    /// <summary>Its connected body is the next part down (the load, for the part that breaks free of it on a cut).</summary>
    public Joint? Joint;

    protected override void OnCreated()
    {
        Collider ??= Node.GetComponent<Collider>();
        rBody ??= Node.GetComponent<RigidBody>();
        Joint ??= Node.GetComponent<Joint>();
    }

    /// <summary>Breaks the joint to the part below, tugging that part down a little so the two separate visibly.</summary>
    public void RemoveJoint()
    {
        var joint = Joint;
        if (joint is null || !joint.IsAlive) return;
        joint.ConnectedBody?.AddForce(CutTug, ForceMode.Impulse);
        joint.Destroy();
    }
}
