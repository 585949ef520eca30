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
    // Scenery (a floor, a wall) is touched by everything that comes to rest on it: a fallen body's every part.
    private const int ContactsPerScenery = 64;

    private int _reservedShapes;

    /// <summary>The colliders the stores make room for: those of the scene twice over, for what joins later.</summary>
    internal int ColliderRoom => Math.Max(_reservedShapes, Math.Max(MinimumShapes, ShapeSlack * _colliders.Count));

    private void ReserveStores()
    {
        int shapes = Math.Max(MinimumShapes, ShapeSlack * _colliders.Count);
        if (shapes <= _reservedShapes) return;
        _reservedShapes = shapes;
        int contacts = ContactsPerShape * shapes;
        JitterStores.Reserve(_world, contacts, shapes, shapes);
        foreach (var body in _world.RigidBodies) JitterStores.Reserve(body, body.Tag is ColliderState ? ContactsPerScenery : ContactsPerBody);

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
        _regionCandidates.EnsureCapacity(shapes);
    }
}
