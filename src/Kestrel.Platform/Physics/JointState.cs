/*
 * Ties one joint component to the engine constraint built for it, and keeps the bodies,
 * generations and settings version used in building so that a later sync can tell whether the
 * constraint is stale.
 */
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Kestrel.Platform.Physics;

/// <summary>What the simulation holds for one joint component.</summary>
internal sealed class JointState(PhysicsWorld world, Joint component)
{
    public readonly PhysicsWorld World = world;
    public readonly Joint Component = component;

    public JJoint? Created;
    public JHinge? Hinge;
    public BodyState? Own;
    public BodyState? Connected;
    /// <summary>
    /// A changed Generation on the same BodyState still forces a rebuild, which comparing
    /// references alone would miss.
    /// </summary>
    public int OwnGeneration;
    public int ConnectedGeneration;
    public int ParamsVersion;
    public bool Reported;

    public bool IsCreated => Created is not null;

    public float HingeAngleDegrees => Hinge is null ? 0f : Hinge.HingeAngle.Angle.Degree;
}
