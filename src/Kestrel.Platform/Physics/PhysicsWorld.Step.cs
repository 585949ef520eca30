using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform.Physics;

// One fixed step: poses from the nodes, forces, drag and fast-motion handling before; poses back to the nodes after.
public sealed partial class PhysicsWorld
{
    private void PreStep(float dt)
    {
        if (_resortBodies) SortBodies();
        foreach (var s in _bodies)
        {
            if (s.Body is not { } b) continue;
            SyncBodyPose(s, b, dt);
            s.WasActive = b.IsActive;
            if (b.MotionType != MotionType.Dynamic)
            {
                s.Fast = s.Driven && (float)b.Velocity.Length() * dt > FastMotionFraction * s.MinExtent;
                if (s.Fast) s.StepStartPosition = b.Position;
                continue;
            }
            s.ApplyPending(dt);
            if (!b.IsActive && !s.WasActive) { s.Fast = false; continue; }
            ApplyDrag(s, b, dt);
            UpdateFastMotion(s, b, dt);
        }
    }

    private void SyncBodyPose(BodyState s, JBody b, float dt)
    {
        var node = s.Component.Node;
        bool wasDriven = s.Driven;
        s.Driven = false;
        s.DrivenByNode = false;
        bool moved = node.TransformVersion != s.NodeVersion;
        Vec3 nodePosition = default;
        Quat nodeRotation = Quat.Identity;
        if (moved && !HasFinitePose(node))
        {
            // A broken pose from code must not reach the engine world; the body keeps its own.
            WarnOnce(ref s.WarnedPose, $"The node '{node.Path}' of a RigidBody was given a position, rotation or scale that is not finite; the body ignores it.");
            s.NodeVersion = node.TransformVersion;
            moved = false;
        }
        if (moved)
        {
            nodePosition = node.Position;
            nodeRotation = node.Rotation;
            s.NodeVersion = node.TransformVersion;
            int depth = DepthOf(node);
            if (depth != s.Depth) { s.Depth = depth; _resortBodies = true; }
        }
        bool positionDiffers = moved && Vec3.DistanceSquared(nodePosition, b.Position) > 1e-10f;
        bool rotationDiffers = moved && MathF.Abs(Quat.Dot(nodeRotation, b.Orientation)) < 1f - 1e-7f;

        if (b.MotionType == MotionType.Kinematic)
        {
            Vec3 position = b.Position;
            Quat rotation = b.Orientation;
            Vec3 targetPosition = position;
            Quat targetRotation = rotation;
            bool drive = false;
            if (s.HasTargetPosition) { targetPosition = s.TargetPosition; drive = true; }
            else if (positionDiffers) { targetPosition = nodePosition; drive = true; s.DrivenByNode = true; }
            if (s.HasTargetRotation) { targetRotation = s.TargetRotation; drive = true; }
            else if (rotationDiffers) { targetRotation = nodeRotation; drive = true; s.DrivenByNode = true; }
            if (drive)
            {
                // Moving by velocity (not by teleport) lets the body push what it meets on the way.
                if (!wasDriven) Wake(b);
                b.Velocity = (targetPosition - position) / dt;
                b.AngularVelocity = AngularVelocityBetween(rotation, targetRotation, dt);
                s.Driven = true;
            }
        }
        else
        {
            if (s.HasTargetPosition || s.HasTargetRotation || positionDiffers || rotationDiffers) Wake(b);
            if (s.HasTargetPosition) b.Position = s.TargetPosition;
            else if (positionDiffers) b.Position = nodePosition;
            if (s.HasTargetRotation) b.Orientation = s.TargetRotation;
            else if (rotationDiffers) b.Orientation = nodeRotation;
        }
        s.HasTargetPosition = s.HasTargetRotation = false;
    }

    private static Vec3 AngularVelocityBetween(Quat from, Quat to, float dt)
    {
        Quat delta = Quat.Normalize(to * Quat.Conjugate(from));
        if (delta.W < 0f) delta = Quat.Negate(delta);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (sinHalf < 1e-7f) return Vec3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vec3(delta.X, delta.Y, delta.Z) * (angle / (sinHalf * dt));
    }

    private static void ApplyDrag(BodyState s, JBody b, float dt)
    {
        float linear = s.Component.LinearDrag;
        if (linear > 0f) b.Velocity *= 1f / (1f + linear * dt);
        float angular = s.Component.AngularDrag;
        if (angular > 0f) b.AngularVelocity *= 1f / (1f + angular * dt);
    }

    private void UpdateFastMotion(BodyState s, JBody b, float dt)
    {
        float move = (float)b.Velocity.Length() * dt;
        float limit = FastMotionFraction * s.MinExtent;
        s.Fast = move > limit;
        if (s.Fast) s.StepStartPosition = b.Position;
        // Continuous collision against walls, switched on only while fast: it costs even for resting bodies.
        if (!s.CcdOn && s.Fast && s.Colliders.Count > 0)
        {
            b.EnableCcd = true;
            s.CcdOn = true;
        }
        else if (s.CcdOn && move < 0.5f * limit)
        {
            b.EnableCcd = false;
            s.CcdOn = false;
        }
    }

    private void PostStep(float dt)
    {
        _ = dt;
        foreach (var s in _bodies)
        {
            if (s.Body is not { } b) continue;
            if (b.MotionType == MotionType.Kinematic)
            {
                var comp = s.Component;
                bool ownVelocity = comp.StoredVelocity != Vec3.Zero || comp.StoredAngularVelocity != Vec3.Zero;
                if (s.Driven)
                {
                    b.Velocity = comp.StoredVelocity;
                    b.AngularVelocity = comp.StoredAngularVelocity;
                }
                if ((s.Driven && !s.DrivenByNode) || (!s.Driven && ownVelocity)) WriteBack(s, b);
                else if (s.Driven) RecordVersions(s);
            }
            else if (b.IsActive || s.WasActive)
            {
                WriteBack(s, b);
                if (!s.LeftWorld && OutsideWorld(b.Position)) { s.LeftWorld = true; _leftWorld.Add(s); }
            }
        }
    }

    /// <summary>Beyond ±<see cref="WorldExtent"/> on any axis, or below <see cref="FloorOfWorld"/>, a body has left play for good.</summary>
    private static bool OutsideWorld(Vec3 p) =>
        !(p.Y >= FloorOfWorld && MathF.Abs(p.X) <= WorldExtent && MathF.Abs(p.Y) <= WorldExtent && MathF.Abs(p.Z) <= WorldExtent);

    /// <summary>
    /// Takes the bodies that left the world out of it: in a scene their nodes are destroyed at the end of the
    /// frame (whatever owns the node hears of it as of any destruction); a world on its own switches the body off.
    /// </summary>
    private void RemoveLeftBodies()
    {
        if (_leftWorld.Count == 0) return;
        if (!_warnedLeftWorld)
        {
            _warnedLeftWorld = true;
            Warn($"The body on '{_leftWorld[0].Component.Node.Path}' left the world (below y = {FloorOfWorld:0} or beyond ±{WorldExtent:0e0}); "
                + "such bodies are removed with their nodes.");
        }
        foreach (var s in _leftWorld)
        {
            var rb = s.Component;
            if (!rb.IsAlive) continue;
            if (_engine is not null) _engine.Destroy(rb.Node);
            else rb.Enabled = false;
            RemoveBody(s);
        }
        _leftWorld.Clear();
        // The removed bodies' triggers are detached: the overlap queries of this very step must not meet them.
        RebuildTriggerList();
    }

    private static void WriteBack(BodyState s, JBody b)
    {
        var node = s.Component.Node;
        node.SetPositionAndRotation(b.Position, b.Orientation);
        RecordVersions(s);
    }

    // Our own writes move the nodes; remember their versions so they do not count as moves by code.
    private static void RecordVersions(BodyState s)
    {
        var node = s.Component.Node;
        _ = node.LocalToWorld;
        s.NodeVersion = node.TransformVersion;
        foreach (var c in s.Colliders)
        {
            var cn = c.Component.Node;
            if (!ReferenceEquals(cn, node)) _ = cn.LocalToWorld;
            c.NodeVersion = cn.TransformVersion;
        }
    }
}
