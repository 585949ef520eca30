/*
 * Hands the contacts and trigger overlaps queued by a step to the components concerned.
 * DeliverNotifications goes through contacts first, then triggers, and reports each pair once from
 * either side. Each side's report goes to the collider's node and, if different, to its body's
 * node, through the engine when there is one and otherwise straight to the components.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

// Reporting the contacts and trigger entries queued during the step, after it.
public sealed partial class PhysicsWorld
{
    private void DeliverNotifications()
    {
        // Handlers may cause more work for the world but cannot step it, so the lists are stable.
        for (int i = 0; i < _pendingContacts.Count; i++)
        {
            var p = _pendingContacts[i];
            // The queued normal points from A to B, so A's copy is flipped. With B resting on A
            // and a normal of (0, 1, 0), B receives (0, 1, 0) and A receives (0, -1, 0).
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
        // A collider on a child node also reports to its body's node; the reference check stops a
        // collider on the body's own node from being reported twice.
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
        // Without an engine the components are called directly, and those that are inactive or
        // disabled when their turn comes are passed over.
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
