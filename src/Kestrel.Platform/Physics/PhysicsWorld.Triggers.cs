/*
 * Builds the set of trigger pairs met in the step just taken and queues those the previous step's
 * set lacked. Simulate calls FindTriggerPairs after the world has stepped; it runs QueryTrigger on
 * each trigger at its end pose, then SweepTriggers on bodies flagged Fast. Both record a pair's
 * key in _nextTriggerPairs and its colliders in _foundTriggers, and skip a key already recorded.
 * They share _candidates as scratch, so it is cleared before each tree query.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrel.Platform.Physics;

// Triggers: overlaps queried after each step, with sweeps for bodies that moved far.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Finds every pair with a trigger that overlaps after the step. The engine only tests pairs with an awake
    /// dynamic body, so overlaps are queried directly: this also covers kinematic and static pairs and bodies
    /// asleep inside a trigger. Bodies that moved far in the step are swept so thin triggers are not skipped.
    /// </summary>
    private void FindTriggerPairs()
    {
        // The swap below leaves an older step's pairs in this set, so it is emptied before use.
        _nextTriggerPairs.Clear();
        _foundTriggers.Clear();
        foreach (var t in _triggers) QueryTrigger(t);
        foreach (var s in _bodies)
            if (s.Fast && s.Body is not null) SweepTriggers(s);

        // Compared before the swap, while _triggerPairs still holds the last step's pairs: a pair
        // that goes on overlapping is not queued again.
        foreach (var pair in _foundTriggers)
            if (!_triggerPairs.Contains(PairKey(pair.A.Id, pair.B.Id))) _pendingTriggers.Add(pair);
        (_triggerPairs, _nextTriggerPairs) = (_nextTriggerPairs, _triggerPairs);
    }

    private bool TriggerPairAllowed(ColliderState a, ColliderState b)
    {
        if (a.Owner is null && b.Owner is null) return false;     // static against static never meets
        // Colliders of one body move together, so their overlap is no meeting.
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
        // The limit is on the squared length: moves under 1e-6 units are left to the end-pose
        // query.
        if (sweep.LengthSquared() < 1e-12f) return;
        JQuaternion orientation = body.Orientation;
        JVector zero = JVector.Zero;
        foreach (var c in s.Colliders)
        {
            var shape = c.Shape!;
            shape.CalculateBoundingBox(orientation, start, out JBoundingBox box);
            shape.CalculateBoundingBox(orientation, end, out JBoundingBox endBox);
            // The merged box spans the path: a half-width of 0.5 moving from x = 0 to 5 gives -0.5
            // to 5.5.
            JBoundingBox.CreateMerged(box, endBox, out box);
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || ReferenceEquals(other.RigidBody, body)) continue;
                if (!_byShape.TryGetValue(other.ShapeId, out var o)) continue;
                // Solid colliders of the body are swept too, so one side must be a trigger.
                if (!c.IsTrigger && !o.IsTrigger) continue;
                if (!TriggerPairAllowed(c, o)) continue;
                long key = PairKey(c.Id, o.Id);
                if (_nextTriggerPairs.Contains(key)) continue;
                var ob = other.RigidBody;
                JQuaternion otherOrientation = ob.Orientation;
                JVector otherPosition = ob.Position;
                // The other shape stays at its end pose, and lambda is the fraction of the sweep
                // at impact: over a 5-unit move, a hit after 3 units gives 0.6 and counts, one
                // after 8 gives 1.6 and does not.
                if (NarrowPhase.Sweep(shape, other, orientation, otherOrientation, start, otherPosition, sweep, zero,
                        out _, out _, out _, out float lambda) && lambda <= 1f)
                {
                    _nextTriggerPairs.Add(key);
                    _foundTriggers.Add(new PendingTrigger(c, o));
                }
            }
        }
    }
}
