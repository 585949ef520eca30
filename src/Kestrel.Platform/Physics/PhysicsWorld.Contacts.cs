using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform;

// Contacts and triggers: found during or right after the step, queued, and reported after it.
public sealed partial class PhysicsWorld
{
    // Pairs in contact: the value is Touching while the engine holds a contact for the pair, else the step in
    // which it ended. A pair must stay apart for a few steps before it counts as separated, so that a contact
    // the engine drops and makes again at once (a predicted contact turning real, resting jitter) is not
    // reported twice.
    private const int Touching = int.MaxValue;
    private const int SeparationSteps = 3;
    private readonly Dictionary<long, int> _touching = [];
    private readonly List<long> _separating = [];
    private int _stepIndex;
    private HashSet<long> _triggerPairs = [];
    private HashSet<long> _nextTriggerPairs = [];
    private readonly List<PendingTrigger> _foundTriggers = [];
    private readonly List<PendingContact> _pendingContacts = [];
    private readonly List<PendingTrigger> _pendingTriggers = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal bool AllowsContact(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return false;
        // Triggers never push; their overlaps are found by queries after the step.
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!Layers.Collides(a.Layer, b.Layer)) return false;
        if (a.Owner is { } oa && b.Owner is { } ob)
        {
            if (ReferenceEquals(oa, ob)) return false;
            if (oa.JointPartners.Count > 0 && oa.JointPartners.Contains(ob)) return false;
        }
        return true;
    }

    private void Subscribe(JBody body)
    {
        body.BeginCollide += arbiter => OnBeginCollide(arbiter, body);
        body.EndCollide += arbiter => OnEndCollide(arbiter, body);
    }

    private bool ResolvePair(Arbiter arbiter, out ColliderState first, out ColliderState second)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_byShape.TryGetValue(data.Key.Key1, out var a) || !_byShape.TryGetValue(data.Key.Key2, out var b))
        {
            first = second = null!;
            return false;
        }
        (first, second) = ReferenceEquals(a.Body, arbiter.Body1) ? (a, b) : (b, a);
        return true;
    }

    // Both bodies of a pair raise the event; the first body's handler speaks for the pair.
    private void OnBeginCollide(Arbiter arbiter, JBody raisedBy)
    {
        if (!ReferenceEquals(arbiter.Body1, raisedBy)) return;
        if (!ResolvePair(arbiter, out var a, out var b)) return;
        long key = PairKey(a.Id, b.Id);
        bool known = _touching.ContainsKey(key);
        _touching[key] = Touching;
        if (known) return;
        ContactPoint(arbiter, out var point, out var normal);
        _pendingContacts.Add(new PendingContact(a, b, point, normal));
    }

    private void OnEndCollide(Arbiter arbiter, JBody raisedBy)
    {
        if (!ReferenceEquals(arbiter.Body1, raisedBy)) return;
        if (!ResolvePair(arbiter, out var a, out var b)) return;
        long key = PairKey(a.Id, b.Id);
        if (_touching.ContainsKey(key))
        {
            _touching[key] = _stepIndex;
            _separating.Add(key);
        }
    }

    /// <summary>Forgets the pairs that have stayed apart long enough; called after each step.</summary>
    private void ForgetSeparatedPairs()
    {
        _stepIndex++;
        int kept = 0;
        for (int i = 0; i < _separating.Count; i++)
        {
            long key = _separating[i];
            if (!_touching.TryGetValue(key, out int endedAt) || endedAt == Touching) continue;
            if (_stepIndex - endedAt >= SeparationSteps) _touching.Remove(key);
            else _separating[kept++] = key;
        }
        _separating.RemoveRange(kept, _separating.Count - kept);
    }

    private int TouchingCount
    {
        get
        {
            int n = 0;
            foreach (var v in _touching.Values) if (v == Touching) n++;
            return n;
        }
    }

    private static void ContactPoint(Arbiter arbiter, out Vec3 point, out Vec3 normal)
    {
        ref var data = ref arbiter.Handle.Data;
        uint used = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else if ((used & ContactData.MaskContact3) != 0) c = ref data.Contact3;
        }
        Vec3 p1 = arbiter.Body1.Position + c.RelativePosition1;
        Vec3 p2 = arbiter.Body2.Position + c.RelativePosition2;
        point = 0.5f * (p1 + p2);
        normal = c.Normal;
    }

    /// <summary>Removes the engine's contacts of a collider, wakes the bodies that leaned on it and forgets the touching pairs.</summary>
    private void DropContacts(ColliderState c)
    {
        if (c.Body is not { } body || c.Shape is not { } shape) return;
        ulong id = shape.ShapeId;
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 == id || data.Key.Key2 == id) _arbiterScratch.Add(arbiter);
        }
        RemoveArbiters(body);
    }

    private void DropContactsBetween(BodyState a, BodyState b)
    {
        if (a.Body is not { } ba || b.Body is not { } bb) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in ba.Contacts)
            if (ReferenceEquals(arbiter.Body1, bb) || ReferenceEquals(arbiter.Body2, bb)) _arbiterScratch.Add(arbiter);
        RemoveArbiters(ba);
    }

    private void DropDisallowedContacts()
    {
        foreach (var c in _colliders)
        {
            if (c.Body is not { } body) continue;
            _arbiterScratch.Clear();
            foreach (var arbiter in body.Contacts)
            {
                if (!ResolvePair(arbiter, out var a, out var b)) continue;
                if (!Layers.Collides(a.Layer, b.Layer)) _arbiterScratch.Add(arbiter);
            }
            RemoveArbiters(body);
        }
    }

    private void RemoveArbiters(JBody body)
    {
        foreach (var arbiter in _arbiterScratch)
        {
            if (ResolvePair(arbiter, out var a, out var b)) _touching.Remove(PairKey(a.Id, b.Id));
            var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
            Wake(other);
            Wake(body);
            _world.Remove(arbiter);
        }
        _arbiterScratch.Clear();
    }

    // ----- triggers -----

    /// <summary>
    /// Finds every pair with a trigger that overlaps after the step. The engine only tests pairs with an awake
    /// dynamic body, so overlaps are queried directly: this also covers kinematic and static pairs and bodies
    /// asleep inside a trigger. Bodies that moved far in the step are swept so thin triggers are not skipped.
    /// </summary>
    private void FindTriggerPairs()
    {
        _nextTriggerPairs.Clear();
        _foundTriggers.Clear();
        foreach (var t in _triggers) QueryTrigger(t);
        foreach (var s in _bodies)
            if (s.Fast && s.Body is not null) SweepTriggers(s);

        foreach (var pair in _foundTriggers)
            if (!_triggerPairs.Contains(PairKey(pair.A.Id, pair.B.Id))) _pendingTriggers.Add(pair);
        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
    }

    private bool TriggerPairAllowed(ColliderState a, ColliderState b)
    {
        if (a.Owner is null && b.Owner is null) return false;     // static against static never meets
        if (a.Owner is not null && ReferenceEquals(a.Owner, b.Owner)) return false;
        return Layers.Collides(a.Layer, b.Layer);
    }

    private void QueryTrigger(ColliderState t)
    {
        var shape = t.Shape!;
        var body = t.Body!;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
            if (!_byShape.TryGetValue(other.ShapeId, out var o) || !TriggerPairAllowed(t, o)) continue;
            long key = PairKey(t.Id, o.Id);
            if (_nextTriggerPairs.Contains(key)) continue;
            var ob = other.RigidBody;
            JQuaternion otherOrientation = ob.Orientation;
            JVector otherPosition = ob.Position;
            if (NarrowPhase.Overlap(shape, other, orientation, otherOrientation, position, otherPosition))
            {
                _nextTriggerPairs.Add(key);
                _foundTriggers.Add(new PendingTrigger(t, o));
            }
        }
    }

    private void SweepTriggers(BodyState s)
    {
        var body = s.Body!;
        JVector end = body.Position;
        JVector start = s.StepStartPosition;
        JVector sweep = end - start;
        if (sweep.LengthSquared() < 1e-12f) return;
        JQuaternion orientation = body.Orientation;
        JVector zero = JVector.Zero;
        foreach (var c in s.Colliders)
        {
            var shape = c.Shape!;
            shape.CalculateBoundingBox(orientation, start, out JBoundingBox box);
            shape.CalculateBoundingBox(orientation, end, out JBoundingBox endBox);
            JBoundingBox.CreateMerged(box, endBox, out box);
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || ReferenceEquals(other.RigidBody, body)) continue;
                if (!_byShape.TryGetValue(other.ShapeId, out var o)) continue;
                if (!c.IsTrigger && !o.IsTrigger) continue;
                if (!TriggerPairAllowed(c, o)) continue;
                long key = PairKey(c.Id, o.Id);
                if (_nextTriggerPairs.Contains(key)) continue;
                var ob = other.RigidBody;
                JQuaternion otherOrientation = ob.Orientation;
                JVector otherPosition = ob.Position;
                if (NarrowPhase.Sweep(shape, other, orientation, otherOrientation, start, otherPosition, sweep, zero,
                        out _, out _, out _, out float lambda) && lambda <= 1f)
                {
                    _nextTriggerPairs.Add(key);
                    _foundTriggers.Add(new PendingTrigger(c, o));
                }
            }
        }
    }

    // ----- delivery -----

    private void DeliverNotifications()
    {
        // Handlers may cause more work for the world but cannot step it, so the lists are stable.
        for (int i = 0; i < _pendingContacts.Count; i++)
        {
            var p = _pendingContacts[i];
            DeliverContact(p.A, p.B, p.Point, -p.Normal);
            DeliverContact(p.B, p.A, p.Point, p.Normal);
        }
        _pendingContacts.Clear();
        for (int i = 0; i < _pendingTriggers.Count; i++)
        {
            var p = _pendingTriggers[i];
            DeliverTrigger(p.A, p.B);
            DeliverTrigger(p.B, p.A);
        }
        _pendingTriggers.Clear();
    }

    // The normal points from the other collider towards the receiving one.
    private void DeliverContact(ColliderState receiver, ColliderState other, Vec3 point, Vec3 normal)
    {
        var otherComponent = other.Component;
        var collision = new Collision(otherComponent, otherComponent.Node, other.OwnerComponent, point, normal);
        var node = receiver.Component.Node;
        NotifyContact(node, collision);
        var bodyNode = receiver.OwnerComponent?.Node;
        if (bodyNode is not null && !ReferenceEquals(bodyNode, node)) NotifyContact(bodyNode, collision);
    }

    private void DeliverTrigger(ColliderState receiver, ColliderState other)
    {
        var node = receiver.Component.Node;
        NotifyTrigger(node, other.Component);
        var bodyNode = receiver.OwnerComponent?.Node;
        if (bodyNode is not null && !ReferenceEquals(bodyNode, node)) NotifyTrigger(bodyNode, other.Component);
    }

    private void NotifyContact(SceneNode node, in Collision collision)
    {
        if (_engine is not null)
        {
            _engine.NotifyContactBegin(node, collision);
            return;
        }
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].OnContactBegin(collision);
    }

    private void NotifyTrigger(SceneNode node, Collider other)
    {
        if (_engine is not null)
        {
            _engine.NotifyTriggerEnter(node, other);
            return;
        }
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].OnTriggerEnter(other);
    }
}
