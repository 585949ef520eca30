using Jitter2;

namespace Kestrel.Platform.Physics;

// Two things inside the physics library make a step depend on more than the scene: the broad phase widens a
// moving body's box by a random amount from an unseeded generator, and contacts are kept in shards chosen by
// the hash of ids that one counter hands out to every world of the process, on every thread (so a world's ids
// depend on what was built before it, and on how far a world on another thread has got). Seeding the
// generator makes the widening the same on every run; giving each shard room up front means a contact's
// shard no longer decides in which step storage grows. Both reach private fields: when a library update
// renames them, the world runs as the library made it and only that repeatability is lost.
public sealed partial class PhysicsWorld
{
    private const int BroadPhaseSeed = 1;
    private const int ContactsPerShard = 32;

    private static void MakeRepeatable(World world)
    {
        JitterStores.SeedBroadPhase(world, BroadPhaseSeed);
        JitterStores.ReserveShards(world, 0, ContactsPerShard);
    }
}
