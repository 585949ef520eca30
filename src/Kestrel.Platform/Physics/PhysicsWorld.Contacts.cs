using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform.Physics;

// Contacts: pairs that begin and end during the step, and contacts dropped when a collider changes.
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
}
