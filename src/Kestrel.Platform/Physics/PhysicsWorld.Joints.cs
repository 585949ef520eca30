/*
 * Keeps the engine's constraints in step with the joint components. SyncJoint compares what a
 * constraint was built from with what its component asks for now, then leaves it, removes it or
 * rebuilds it. CreateJoint records the bodies, generations and settings version that the next
 * comparison reads, and enters two joined bodies in each other's JointPartners, which
 * AllowsContact consults to keep them from colliding. DestroyJoint takes those entries out again
 * and clears the references.
 */
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Kestrel.Platform.Physics;

// Joints: made when both bodies are in the world, remade when either body or the joint's settings change.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Null covers a missing component, one without an engine body and one held by another world,
    /// so a non-null result has a Body that CreateJoint can use.
    /// </summary>
    private BodyState? LiveState(RigidBody? rb) =>
        rb?.State is { Body: not null } s && ReferenceEquals(s.World, this) ? s : null;

    private void SyncJoint(JointState j)
    {
        var comp = j.Component;
        var ownComponent = comp.Node.GetComponent<RigidBody>();
        var own = LiveState(ownComponent);
        var connected = LiveState(comp.ConnectedBody);
        // A null ConnectedBody means the world, so a body that is set but not live must be told
        // apart from it; otherwise the joint would be pinned to the world until that body appears.
        bool connectedMissing = comp.ConnectedBody is not null && connected is null;
        bool want = comp.IsActiveAndEnabled && own is not null && !connectedMissing && !ReferenceEquals(own, connected);

        if (j.Created is not null)
        {
            bool same = want
                && ReferenceEquals(j.Own, own) && j.OwnGeneration == own!.Generation
                && ReferenceEquals(j.Connected, connected) && (connected is null || j.ConnectedGeneration == connected.Generation)
                && j.ParamsVersion == comp.ParamsVersion;
            if (same) return;
            DestroyJoint(j);
        }

        if (!want)
        {
            // Reported limits the warning to one until a joint is created again. A RigidBody that
            // is present but not yet live gives no warning, since a later sync may still succeed.
            if (comp.IsActiveAndEnabled && !j.Reported)
            {
                if (ownComponent is null)
                {
                    j.Reported = true;
                    Warn($"{comp.GetType().Name} on '{comp.Node.Path}' needs a RigidBody on the same node; the joint does nothing.");
                }
                else if (ReferenceEquals(own, connected) && own is not null)
                {
                    j.Reported = true;
                    Warn($"{comp.GetType().Name} on '{comp.Node.Path}' is connected to its own body; the joint does nothing.");
                }
            }
            return;
        }
        CreateJoint(j, own!, connected);
    }

    private void CreateJoint(JointState j, BodyState own, BodyState? connected)
    {
        var comp = j.Component;
        var node = comp.Node;
        // The world's NullBody stands in when nothing is connected. The anchor is taken from the
        // node's pose at this moment, so a rebuild fixes the pivot where the node is then.
        JBody body1 = connected?.Body ?? _world.NullBody;
        JBody body2 = own.Body!;
        JVector anchor = node.TransformPoint(comp.Anchor);
        switch (comp)
        {
            case HingeJoint h:
                {
                    Vec3 axis = Vec3.Normalize(node.TransformDirection(h.Axis));
                    // Limits given in reverse are put in order: MinAngle 30 and MaxAngle -10
                    // become -10 to 30.
                    var limit = h.UseLimits
                        ? AngularLimit.FromDegree(MathF.Min(h.MinAngle, h.MaxAngle), MathF.Max(h.MinAngle, h.MaxAngle))
                        : AngularLimit.Full;
                    var hinge = new JHinge(_world, body1, body2, anchor, (JVector)axis, limit, JointDrive.None);
                    Soften(hinge.BallSocket);
                    j.Created = hinge;
                    j.Hinge = hinge;
                    break;
                }
            default:
                {
                    var weld = new WeldJoint(_world, body1, body2, anchor);
                    Soften(weld.BallSocket);
                    j.Created = weld;
                    break;
                }
        }
        j.Own = own;
        j.Connected = connected;
        j.OwnGeneration = own.Generation;
        j.ConnectedGeneration = connected?.Generation ?? 0;
        j.ParamsVersion = comp.ParamsVersion;
        j.Reported = false;
        if (connected is not null)
        {
            // The filter only refuses new pairs, so contacts the two bodies already have are
            // removed here as well.
            own.JointPartners.Add(connected);
            connected.JointPartners.Add(own);
            DropContactsBetween(own, connected);
            connected.WakeUp();
        }
        own.WakeUp();
    }

    // With the engine's near-rigid default a light hanging chain gains energy at one substep and six
    // iterations until it flies apart; a little softness keeps it still at a few millimetres of stretch.
    private const float JointSoftness = 5e-4f;
    private const float JointBias = 0.1f;

    private static void Soften(BallSocket socket)
    {
        socket.Softness = JointSoftness;
        socket.Bias = JointBias;
    }

    private void DestroyJoint(JointState j)
    {
        // Does nothing when no constraint exists. Both bodies are woken, because a sleeping one
        // would not react to losing its support.
        if (j.Created is not { } created) return;
        foreach (var c in created.Constraints)
            if (c.IsValid) _world.Remove(c);
        if (j.Own is { } own)
        {
            if (j.Connected is { } con)
            {
                own.JointPartners.Remove(con);
                con.JointPartners.Remove(own);
                con.WakeUp();
            }
            own.WakeUp();
        }
        j.Created = null;
        j.Hinge = null;
        j.Own = null;
        j.Connected = null;
    }
}
