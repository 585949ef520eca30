/*
 * Bridges a RigidBody component and its engine body. While an engine body exists, velocities,
 * mass, constraints and motion type are written straight to it, and most methods return quietly
 * when there is none. Continuous forces and torques are summed in the pending fields until
 * ApplyPending turns them into velocity, so that call has to come before the step meant to feel
 * them; impulses and velocity changes act at once. Move targets are only stored here, each with a
 * flag saying whether it counts.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform.Physics;

/// <summary>
/// What the simulation holds for one <see cref="RigidBody"/> component: the engine body while it is in the
/// world, forces collected for the next step, and the kinematic or teleport target for it.
/// </summary>
internal sealed class BodyState(PhysicsWorld world, RigidBody component)
{
    public readonly PhysicsWorld World = world;
    public readonly RigidBody Component = component;

    /// <summary>
    /// Null while the component is out of the world. Position, Rotation and the velocity getters
    /// dereference it unchecked, so test InWorld before using them.
    /// </summary>
    public JBody? Body;

    /// <summary>An engine body made while the part was still out of play, taken when it joins the world.</summary>
    public JBody? Parked;

    /// <summary>Grows every time the engine body is recreated, so joints know to rebuild.</summary>
    public int Generation;

    public int NodeVersion = int.MinValue;
    public int Depth;

    public readonly List<ColliderState> Colliders = [];

    /// <summary>Bodies joined to this one by a holding joint; such pairs do not collide.</summary>
    public readonly List<BodyState> JointPartners = [];

    public bool MassDirty;
    public float MinExtent = float.PositiveInfinity;

    // Forces of the next step.
    public Vec3 PendingForce;
    public Vec3 PendingTorque;
    /// <summary>
    /// Kept apart from PendingTorque because it skips the inertia: ApplyPending only masks it by
    /// the allowed axes.
    /// </summary>
    public Vec3 PendingAngularAcceleration;
    public bool HasPending;

    // Move-position / move-rotation targets of the next step.
    public bool HasTargetPosition;
    public bool HasTargetRotation;
    public Vec3 TargetPosition;
    public Quat TargetRotation = Quat.Identity;

    // Per-step flags.
    public bool Driven;
    public bool DrivenByNode;
    public bool Fast;
    public Vec3 StepStartPosition;
    public bool CcdOn;
    public bool WasActive;
    public bool WarnedPose;
    public bool LeftWorld;

    public bool InWorld => Body is not null;
    public bool IsKinematic => Component.IsKinematic;
    /// <summary>
    /// False when there is no engine body, so it does not mean "awake in the world".
    /// </summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;
    public Vec3 Position => Body!.Position;
    public Quat Rotation => Body!.Orientation;

    public Vec3 GetVelocity() => Body!.Velocity;
    public Vec3 GetAngularVelocity() => Body!.AngularVelocity;

    public void SetVelocity(Vec3 v)
    {
        if (Body is null) return;
        // A zero velocity does not wake the body, so stopping one that already sleeps leaves it
        // asleep.
        if (v != Vec3.Zero) World.Wake(Body);
        Body.Velocity = v;
    }

    public void SetAngularVelocity(Vec3 w)
    {
        if (Body is null) return;
        if (w != Vec3.Zero) World.Wake(Body);
        // Spin about frozen axes is dropped: with rotation about x frozen, (1, 2, 3) is stored as
        // (0, 2, 3).
        Body.AngularVelocity = Mask(w, Body.AllowedMotion, angular: true);
    }

    public void WakeUp()
    {
        if (Body is not null) World.Wake(Body);
    }

    public void ApplyMotionType()
    {
        if (Body is null) return;
        var type = Component.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Leaving early when the mode is unchanged keeps the body's velocity, pending forces and
        // targets, which the lines below wipe.
        if (Body.MotionType == type) return;
        World.Wake(Body);
        Body.MotionType = type;
        // A body changing mode starts at rest where it is.
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Component.StoredVelocity = Vec3.Zero;
        Component.StoredAngularVelocity = Vec3.Zero;
        // Forces and targets gathered under the old mode must not carry over into the new one.
        ClearPending();
        HasTargetPosition = HasTargetRotation = false;
        ApplyMass();
        // CcdOn mirrors the engine's flag, so the two are cleared together.
        if (type == MotionType.Kinematic && CcdOn) { Body.EnableCcd = false; CcdOn = false; }
        Body.SetActivationState(true);
    }

    public void ApplyGravity()
    {
        if (Body is null) return;
        Body.AffectedByGravity = Component.UseGravity;
        WakeUp();
    }

    public void ApplyMass()
    {
        if (Body is null) return;
        // The engine works out the inertia from the attached shapes for this total mass, so the
        // result depends on which shapes are attached at the time of the call.
        Body.SetMassInertia(Component.Mass);
        MassDirty = false;
        WakeUp();
    }

    public void ApplyConstraints()
    {
        if (Body is null) return;
        Body.AllowedMotion = ToMotionAxes(Component.Constraints);
        WakeUp();
    }

    public void AddForce(Vec3 force, Vec3? worldPoint, ForceMode mode)
    {
        // A force on a kinematic body, or on one outside the world, is dropped and not kept for
        // later.
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        World.Wake(Body);
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                {
                    // Collected and applied as an impulse over the next step, so it acts in that very step.
                    Vec3 f = mode == ForceMode.Acceleration ? force * Component.Mass : force;
                    // Accelerations arrive here already multiplied by mass, so one sum serves both
                    // modes: acceleration 3 on mass 2 stores 6, and the later impulse divides the
                    // mass out again.
                    PendingForce += f;
                    // An off-centre force also turns the body, with the arm measured at the time
                    // of the call: 2 along y, applied 1 along x from the body's position, adds a
                    // torque of 2 about z.
                    if (worldPoint is { } p) PendingTorque += Vec3.Cross(p - (Vec3)Body.Position, f);
                    HasPending = true;
                    break;
                }
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                {
                    // ApplyImpulse divides by mass, so a velocity change is multiplied by it
                    // first: 3 on mass 2 becomes an impulse of 6 and comes out as 3.
                    JVector j = mode == ForceMode.VelocityChange ? force * Component.Mass : force;
                    if (worldPoint is { } p) Body.ApplyImpulse(j, (JVector)p);
                    else Body.ApplyImpulse(j);
                    break;
                }
        }
    }

    public void AddTorque(Vec3 torque, ForceMode mode)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return;
        World.Wake(Body);
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                HasPending = true;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                HasPending = true;
                break;
            case ForceMode.Impulse:
                // An angular impulse becomes spin through the world-space inverse inertia, so the
                // same torque turns a heavy or wide body less.
                Body.AngularVelocity += JVector.Transform((JVector)torque, Body.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange:
                // No inertia takes part here, so the mask is what keeps frozen axes from gaining
                // spin.
                Body.AngularVelocity += (JVector)Mask(torque, Body.AllowedMotion, angular: true);
                break;
        }
    }

    /// <summary>Turns the forces collected since the last step into velocity for this one.</summary>
    public void ApplyPending(float dt)
    {
        if (!HasPending) return;
        var body = Body!;
        // A body that is no longer dynamic gains nothing, yet its sums are still cleared below.
        if (body.MotionType == MotionType.Dynamic)
        {
            // Force times dt is the step's impulse: 120 over 1/60 s gives 2, which changes the
            // velocity of a body of mass 4 by 0.5.
            if (PendingForce != Vec3.Zero) body.ApplyImpulse((JVector)(PendingForce * dt));
            Vec3 dw = Vec3.Zero;
            if (PendingTorque != Vec3.Zero) dw += JVector.Transform((JVector)(PendingTorque * dt), body.Data.InverseInertiaWorld);
            if (PendingAngularAcceleration != Vec3.Zero) dw += Mask(PendingAngularAcceleration * dt, body.AllowedMotion, angular: true);
            if (dw != Vec3.Zero) body.AngularVelocity += (JVector)dw;
        }
        // Without this the same forces would act again in every later step.
        ClearPending();
    }

    public void ClearPending()
    {
        PendingForce = PendingTorque = PendingAngularAcceleration = Vec3.Zero;
        HasPending = false;
    }

    public void SetTargetPosition(Vec3 p)
    {
        // With no engine body to steer, the node is moved at once. Otherwise the target is stored,
        // and a later call before the step replaces it.
        if (Body is null) { Component.Node.Position = p; return; }
        HasTargetPosition = true;
        TargetPosition = p;
    }

    public void SetTargetRotation(Quat q)
    {
        if (Body is null) { Component.Node.Rotation = q; return; }
        HasTargetRotation = true;
        TargetRotation = q;
    }

    public static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        // Starts from full freedom and removes one axis per freeze flag, so no constraints gives
        // All.
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>
    /// Zeroes the components whose axis is not allowed; the angular flag picks whether the rotation
    /// or the translation bits are tested.
    /// </summary>
    public static Vec3 Mask(Vec3 v, MotionAxes axes, bool angular)
    {
        var x = angular ? MotionAxes.AngularX : MotionAxes.LinearX;
        var y = angular ? MotionAxes.AngularY : MotionAxes.LinearY;
        var z = angular ? MotionAxes.AngularZ : MotionAxes.LinearZ;
        return new Vec3((axes & x) != 0 ? v.X : 0f, (axes & y) != 0 ? v.Y : 0f, (axes & z) != 0 ? v.Z : 0f);
    }
}
