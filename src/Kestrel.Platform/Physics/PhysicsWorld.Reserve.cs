namespace Kestrel.Platform.Physics;

// Room made when a scene has been built, for what its play can bring at once: the shapes it has twice over
// (parts that come loose later, bullets), a few contacts a shape, and room in every body's own contact set.
// A step that finds its stores big enough allocates nothing.
public sealed partial class PhysicsWorld
{
    private const int ShapeSlack = 2;
    private const int MinimumShapes = 64;
    private const int ContactsPerShape = 4;
    private const int ContactsPerBody = 16;

    private int _reservedShapes;

    private void ReserveStores()
    {
        int shapes = Math.Max(MinimumShapes, ShapeSlack * _colliders.Count);
        if (shapes <= _reservedShapes) return;
        _reservedShapes = shapes;
        int contacts = ContactsPerShape * shapes;
        JitterStores.Reserve(_world, contacts, shapes, shapes);
        foreach (var body in _world.RigidBodies) JitterStores.Reserve(body, ContactsPerBody);

        _touching.EnsureCapacity(contacts);
        _separating.EnsureCapacity(contacts);
        _pendingContacts.EnsureCapacity(contacts);
        _arbiterScratch.EnsureCapacity(ContactsPerBody);
        _candidates.EnsureCapacity(shapes);
        _triggerPairs.EnsureCapacity(contacts);
        _nextTriggerPairs.EnsureCapacity(contacts);
        _foundTriggers.EnsureCapacity(contacts);
        _pendingTriggers.EnsureCapacity(contacts);
        _byShape.EnsureCapacity(shapes);
        _leftWorld.EnsureCapacity(shapes);
        _bodies.EnsureCapacity(shapes);
        _colliders.EnsureCapacity(shapes);
        _triggers.EnsureCapacity(shapes);
    }
}
