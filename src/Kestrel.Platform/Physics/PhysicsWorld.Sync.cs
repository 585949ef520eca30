/*
 * Reconcile makes the engine world match the components in a fixed order: bodies, colliders, the
 * trigger list, masses, joints, then contacts after a layer change. Bodies go first because a
 * collider joins only an owner whose engine body exists, and masses wait until the colliders have
 * marked their owners. SyncCollider compares recorded versions to skip what has not changed, and
 * otherwise resizes a shape in place or detaches it and attaches another. Queries enter through
 * SyncForQuery, which reconciles only when something is dirty and no step is running. The maps and
 * flags kept here (_byShape, _triggers, NodeVersion, MassDirty) are what the step and the queries
 * read.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Physics;

// Keeping the engine world in step with the scene graph: which bodies, shapes and joints exist, and where.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Warn fills this only when there is no engine, since with one the message goes to its log.
    /// </summary>
    private readonly List<string> _warnings = [];

    /// <summary>Problems found in the scene's physics set-up (without an engine to log them).</summary>
    internal IReadOnlyList<string> Warnings => _warnings;

    private void SyncForQuery()
    {
        // During a step a query answers from the bodies and shapes as they stand, because
        // reconciling would add and remove engine bodies in the middle of it.
        if (_dirty && !_inStep) Reconcile(full: false);
    }

    /// <summary>
    /// Brings bodies, shapes and joints in line with the components: activation, owning body, sizes,
    /// layers. With <paramref name="full"/> every collider's node is checked for moves (once per step);
    /// otherwise only when something was marked dirty.
    /// </summary>
    private void Reconcile(bool full)
    {
        if (!full && !_dirty) return;
        // Both flags are cleared before the work, so that a mark set while the pass runs is not
        // wiped at its end.
        _dirty = false;
        bool structure = _structureChanged;
        _structureChanged = false;

        foreach (var b in _bodies)
        {
            // A pose that is not finite only prevents a body from being made; a body that already
            // exists stays and keeps its last good pose. A body that left the world is not made
            // again.
            bool want = b.Component.IsActiveAndEnabled && !b.LeftWorld && (b.Body is not null || HasFinitePose(b.Component.Node));
            if (want && b.Body is null) { CreateBody(b); structure = true; }
            else if (!want && b.Body is not null) { RemoveBody(b); structure = true; }
        }
        // CreateBody and RemoveBody raise the flag themselves. Taking it in here lets this pass
        // act on it, and keeps the next one from checking all colliders again for the same change.
        structure |= _structureChanged;
        _structureChanged = false;

        bool triggersChanged = structure;
        // The |= does not short-circuit, so colliders after the first change are still synced;
        // with || they would be skipped.
        foreach (var c in _colliders) triggersChanged |= SyncCollider(c, structure);
        if (triggersChanged) RebuildTriggerList();

        // Attaching, detaching and resizing only mark the owner, so a body that gains five
        // colliders in one pass has its mass worked out once.
        foreach (var b in _bodies)
            if (b.MassDirty && b.Body is not null) RefreshMass(b);

        foreach (var j in _joints) SyncJoint(j);

        if (Layers.Version != _layerVersion)
        {
            _layerVersion = Layers.Version;
            DropDisallowedContacts();
        }
    }

    // ----- bodies -----

    private void CreateBody(BodyState s)
    {
        var comp = s.Component;
        var node = comp.Node;
        bool parked = s.Parked is not null;
        // A body parked by PrepareStandby is used before a new one is made. Clearing Parked hands
        // it over to Body, so RemoveBody does not take it out of the world twice.
        var b = s.Parked ?? _world.CreateRigidBody();
        s.Parked = null;
        // The tag tells the two sorts of body apart: a BodyState here, a ColliderState on the
        // static body of a collider without owner. ReserveStores chooses the contact room by it.
        b.Tag = s;
        // The engine's own damping is off because ApplyDrag slows the body each step; both
        // together would brake it twice.
        b.Damping = (0f, 0f);
        b.Friction = DefaultFriction;
        b.Position = node.Position;
        b.Orientation = node.Rotation;
        b.MotionType = comp.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = comp.UseGravity;
        b.AllowedMotion = BodyState.ToMotionAxes(comp.Constraints);
        b.SetMassInertia(comp.Mass);
        // RemoveBody stored these velocities, so a body switched off and on again goes on at the
        // speed it had.
        if (comp.StoredVelocity != Vec3.Zero) b.Velocity = comp.StoredVelocity;
        if (comp.StoredAngularVelocity != Vec3.Zero) b.AngularVelocity = comp.StoredAngularVelocity;
        // A parked body was subscribed when it was made, and sleeps as a static one: it wakes as a new one is.
        if (!parked) Subscribe(b);
        else if (b.MotionType != MotionType.Static) b.SetActivationState(true);
        s.Body = b;
        s.Generation++;
        s.MassDirty = true;
        // Until RefreshMass finds a collider the extent is infinite, and no movement counts as
        // fast.
        s.MinExtent = float.PositiveInfinity;
        s.CcdOn = false;
        // The matrix is read for its effect on the node, not its value, and must come before the
        // version is recorded; otherwise the next step could take the node for moved.
        _ = node.LocalToWorld;
        s.NodeVersion = node.TransformVersion;
        s.Depth = DepthOf(node);
        _resortBodies = true;
        _structureChanged = true;
    }

    private void RemoveBody(BodyState s)
    {
        if (s.Parked is { } unused)
        {
            _world.Remove(unused);
            s.Parked = null;
        }
        if (s.Body is not { } b) return;
        // Detach removes the collider from this same list, so the loop runs from the end to keep
        // the remaining indices valid.
        for (int i = s.Colliders.Count - 1; i >= 0; i--) Detach(s.Colliders[i]);
        foreach (var j in _joints)
            if (ReferenceEquals(j.Own, s) || ReferenceEquals(j.Connected, s)) DestroyJoint(j);
        // The velocities must be read before the body leaves the world; CreateBody gives them
        // back.
        if (b.MotionType != MotionType.Static)
        {
            s.Component.StoredVelocity = b.Velocity;
            s.Component.StoredAngularVelocity = b.AngularVelocity;
        }
        _world.Remove(b);
        s.Body = null;
        s.JointPartners.Clear();
        s.ClearPending();
        s.HasTargetPosition = s.HasTargetRotation = false;
        s.CcdOn = false;
        _structureChanged = true;
    }

    private void RefreshMass(BodyState s)
    {
        s.ApplyMass();
        float min = float.PositiveInfinity;
        // The thinnest collider decides when the body counts as fast: with extents 0.2 and 1 the
        // limit is taken from 0.2. Without colliders the result stays infinite.
        foreach (var c in s.Colliders) min = MathF.Min(min, c.Geometry.MinExtent);
        s.MinExtent = min;
    }

    private static int DepthOf(SceneNode node)
    {
        int d = 0;
        for (var p = node.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // Parents before children, so that writing a parent's pose never moves an already written child.
    private void SortBodies()
    {
        _resortBodies = false;
        // An insertion sort in place: it allocates nothing, is cheap on a nearly sorted list and
        // keeps bodies of equal depth in order (depths 0, 2, 1 become 0, 1, 2). It must not run
        // inside a loop over _bodies, which is why SyncBodyPose only sets the flag.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > item.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = item;
        }
    }

    // ----- colliders -----

    /// <summary>Returns true when the set of triggers may have changed.</summary>
    private bool SyncCollider(ColliderState c, bool structure)
    {
        var comp = c.Component;
        if (!comp.IsActiveAndEnabled || !comp.HasShape)
        {
            if (!c.Attached) return false;
            Detach(c);
            return true;
        }

        var node = comp.Node;
        // A structural change rules out the shortcut, because a body appearing or vanishing higher
        // up can change the owner while the collider's own node and parameters stay the same.
        if (c.Attached && !structure && node.TransformVersion == c.NodeVersion && comp.ParamsVersion == c.ParamsVersion)
        {
            SyncLayer(c);
            return false;
        }
        if (!HasFinitePose(node))
        {
            WarnOnce(ref c.WarnedPose, $"The node '{node.Path}' of a {comp.GetType().Name} has a position, rotation or scale that is not finite; the collider keeps its last shape.");
            // With the version recorded, an attached collider takes the shortcut above until its
            // node changes again.
            c.NodeVersion = node.TransformVersion;
            return false;
        }

        var owner = FindOwner(node);
        var geometry = ComputeGeometry(comp, owner, out bool clamped);
        if (clamped)
            WarnOnce(ref c.WarnedSize, $"The {comp.GetType().Name} on '{node.Path}' is larger than the simulation takes ({ColliderGeometry.MaximumSize:0e0} units, scale included); it is clamped to that.");
        bool changed = false;
        // A new owner or a changed trigger state needs a detach and attach; the latter is where a
        // shape from PrepareNextShape is used.
        bool same = c.Attached && ReferenceEquals(owner, c.Owner) && comp.IsTrigger == c.IsTrigger;
        bool resized = same && !geometry.ApproximatelyEquals(c.Geometry);
        if (resized && TryResize(c, geometry))
        {
            // A shape that only changes size (a cord that stretches as its lamp swings) keeps its body and
            // contacts: recreating both every step cost a body, a shape and their lists each time.
            if (c.StaticBody is { } moved) MoveStatic(moved, node.Position, node.Rotation);
            if (owner is not null)
            {
                owner.MassDirty = true;
                owner.WakeUp();
            }
        }
        else if (!same || resized)
        {
            // Detach does nothing for a collider without a shape, so a first attach takes this
            // path too. It also resets NodeVersion, so the versions must be recorded after it.
            Detach(c);
            Attach(c, owner, geometry);
            changed = true;
        }
        else if (c.StaticBody is { } sb)
        {
            MoveStatic(sb, node.Position, node.Rotation);
        }
        c.ParamsVersion = comp.ParamsVersion;
        _ = node.LocalToWorld;
        c.NodeVersion = node.TransformVersion;
        SyncLayer(c);
        return changed;
    }

    private static void MoveStatic(JBody body, Vec3 position, Quat rotation)
    {
        // Tiny differences are ignored so that a still body is not written to: about 1e-6 units,
        // and roughly 0.001 radians. The absolute value is needed because q and -q are the same
        // rotation.
        if (Vec3.DistanceSquared(body.Position, position) > 1e-12f) body.Position = position;
        if (MathF.Abs(Quat.Dot(body.Orientation, rotation)) < 1f - 1e-7f) body.Orientation = rotation;
    }

    private void SyncLayer(ColliderState c)
    {
        int layer = c.Component.Node.Layer;
        if (layer == c.Layer) return;
        // Contacts made under the old layer would otherwise survive the change.
        DropContacts(c);
        c.Layer = layer;
    }

    private BodyState? FindOwner(SceneNode node)
    {
        // The search starts at the collider's own node and passes over bodies that are switched
        // off, so a collider may join a body further up, or get a static one when null is
        // returned.
        for (var n = node; n is not null; n = n.Parent)
        {
            var rb = n.GetComponent<RigidBody>();
            if (rb?.State is { Body: not null } s && ReferenceEquals(s.World, this)) return s;
        }
        return null;
    }

    private static ColliderGeometry ComputeGeometry(Collider comp, BodyState? owner, out bool clamped)
    {
        var node = comp.Node;
        Vec3 lossy = node.LossyScale;
        comp.GetScaledShape(Vec3.Abs(lossy), out var size, out float radius, out float height, out var axisRotation);
        float min = ColliderGeometry.MinimumSize, max = ColliderGeometry.MaximumSize;
        // Written as a negated test so that NaN counts as out of range too. The radius is doubled
        // because the limit applies to the full width.
        clamped = !(size.X <= max && size.Y <= max && size.Z <= max && 2f * radius <= max && height <= max);
        size = Vec3.Clamp(size, new Vec3(min), new Vec3(max));
        radius = Math.Clamp(radius, min * 0.5f, max * 0.5f);
        // A capsule is at least as high as it is wide: radius 2 and height 3 give height 4, which
        // leaves no straight part and makes a sphere. As the radius is at most max / 2, the lower
        // bound cannot exceed the upper, which would make Clamp throw.
        height = Math.Clamp(height, 2f * radius, max);

        Vec3 localPosition;
        Quat localRotation;
        var bodyNode = owner?.Component.Node;
        if (bodyNode is null || ReferenceEquals(bodyNode, node))
        {
            // The engine body stands at this very node, so the scaled centre is already in its
            // frame. The scale keeps its sign here, unlike for the size: centre 1 under scale -2
            // lies at -2.
            localPosition = comp.Center * lossy;
            localRotation = axisRotation;
        }
        else
        {
            // The collider sits below its body, so its pose goes through world space into the
            // body's unscaled frame: a centre at x = 12 under an unrotated body at x = 10 gets
            // local x = 2.
            Vec3 worldCenter = node.TransformPoint(comp.Center);
            Quat worldRotation = node.Rotation * axisRotation;
            Quat inverseBody = Quat.Inverse(bodyNode.Rotation);
            localPosition = Vec3.Transform(worldCenter - bodyNode.Position, inverseBody);
            localRotation = Quat.Normalize(inverseBody * worldRotation);
        }
        return new ColliderGeometry(comp.Kind, size, radius, height, localPosition, localRotation);
    }

    /// <summary>
    /// Sets the new size on the shape in place when only the size changed and the primitive stays the same
    /// kind; false when the shape must be made again (a new pose, or a capsule turning into a sphere).
    /// </summary>
    private static bool TryResize(ColliderState c, in ColliderGeometry g)
    {
        var old = c.Geometry;
        // With an offset or rotation the shape is a TransformedShape, which none of the cases
        // below match.
        if (g.Kind != old.Kind || !g.IsIdentityPose || !old.IsIdentityPose) return false;
        switch (c.Shape)
        {
            case BoxShape box when g.Kind == ColliderShapeKind.Box:
                box.Size = new JVector(g.Size.X, g.Size.Y, g.Size.Z);
                break;
            case SphereShape sphere when g.Kind == ColliderShapeKind.Sphere:
                sphere.Radius = g.Radius;
                break;
            case CapsuleShape capsule when g.Kind == ColliderShapeKind.Capsule && g.Height - 2f * g.Radius > ColliderGeometry.MinimumSize:
                capsule.Radius = g.Radius;
                capsule.Length = g.Height - 2f * g.Radius;
                break;
            // A capsule with next to no straight part is held as a sphere. Height 2 with radius 1
            // lands here; growing to height 3 fits no case, so the shape is made again.
            case SphereShape sphere when g.Kind == ColliderShapeKind.Capsule && !(g.Height - 2f * g.Radius > ColliderGeometry.MinimumSize):
                sphere.Radius = g.Radius;
                break;
            default:
                return false;
        }
        // Stored only on success: after a false return the caller still has the old geometry. The
        // shape object stays the same, so its entry in _byShape remains valid.
        c.Geometry = g;
        return true;
    }

    private static RigidBodyShape CreateShape(in ColliderGeometry g)
    {
        RigidBodyShape primitive = g.Kind switch
        {
            ColliderShapeKind.Box => new BoxShape(g.Size.X, g.Size.Y, g.Size.Z),
            ColliderShapeKind.Sphere => new SphereShape(g.Radius),
            _ => g.Height - 2f * g.Radius > ColliderGeometry.MinimumSize
                ? new CapsuleShape(g.Radius, g.Height - 2f * g.Radius)
                : new SphereShape(g.Radius),
        };
        if (g.IsIdentityPose) return primitive;
        return new TransformedShape(primitive, (JVector)g.LocalPosition, JMatrix.CreateFromQuaternion(g.LocalRotation));
    }

    private void Attach(ColliderState c, BodyState? owner, in ColliderGeometry geometry)
    {
        var comp = c.Component;
        var node = comp.Node;
        var shape = TakePreparedShape(c, geometry) ?? CreateShape(geometry);
        c.Geometry = geometry;
        c.IsTrigger = comp.IsTrigger;
        c.Layer = node.Layer;
        c.Owner = owner;
        if (owner is not null)
        {
            // Preserve keeps the engine from deriving mass from the shape; RefreshMass sets it
            // later in the pass. Body is not null here, because FindOwner returns only owners that
            // have one.
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            owner.WakeUp();
        }
        else
        {
            var sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.Friction = DefaultFriction;
            sb.Position = node.Position;
            sb.Orientation = node.Rotation;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Subscribe(sb);
            c.StaticBody = sb;
        }
        c.Shape = shape;
        _byShape[shape.ShapeId] = c;
    }

    private void Detach(ColliderState c)
    {
        if (c.Shape is not { } shape) return;
        // Contacts are dropped first, while the shape still has its body and its entry in
        // _byShape.
        DropContacts(c);
        _byShape.Remove(shape.ShapeId);
        if (c.Owner is { } owner)
        {
            if (owner.Body is { } b)
            {
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                owner.WakeUp();
            }
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
        }
        else if (c.StaticBody is { } sb)
        {
            _world.Remove(sb);
        }
        c.StaticBody = null;
        c.Owner = null;
        c.Shape = null;
        c.NodeVersion = int.MinValue;
    }

    private void RebuildTriggerList()
    {
        _triggers.Clear();
        foreach (var c in _colliders)
            if (c.Attached && c.IsTrigger) _triggers.Add(c);
    }

    private static bool HasFinitePose(SceneNode node)
    {
        var m = node.LocalToWorld;
        // One test covers all twelve values, since a NaN or infinity in any of them makes the sum
        // not finite.
        return float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);
    }

    private void WarnOnce(ref bool warned, string message)
    {
        // The flag belongs to one body or collider and one kind of problem, so a fault that recurs
        // each step is reported once for each.
        if (warned) return;
        warned = true;
        Warn(message);
    }

    internal void Warn(string message)
    {
        if (_engine is not null) _engine.Log.Warning(message);
        else _warnings.Add(message);
    }
}
