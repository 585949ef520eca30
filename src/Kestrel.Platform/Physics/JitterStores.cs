using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kestrel.Platform.Physics;

/// <summary>
/// Gives the physics library's growable stores room up front, so that a step never grows one: the pool of
/// contact records, the lists a step fills with new and broken contacts, the continuous-collision lists, the
/// broad phase's moved and free lists, the sets of bodies, islands and shapes, and each body's own contact
/// and connection sets. The library offers no capacity for these, so they are reached by name; a store a
/// library update renames is simply left to grow as the library made it. Room only: what is stored and in
/// which order stays as it would be.
/// </summary>
internal static class JitterStores
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Private);
    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? CcdQueries = typeof(World).GetField("ccdQueries", Private);
    private static readonly string[] WorldContactLists = ["dispatchArbiters", "retiredArbiters", "ccdContacts", "sortedContacts", "deferredArbiters", "brokenArbiters"];
    private static readonly string[] WorldShapeLists = ["ccdShapes", "ccdBodies", "ccdBodySet", "ccdPairs"];
    private static readonly string[] WorldBodyLists = ["inactivateIslands", "handleToIsland", "islandRanges", "bodies", "islands"];
    private static readonly string[] TreeShapeLists = ["movedProxies", "freeNodes", "proxies"];
    private static readonly FieldInfo? BodyContacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? BodyConnections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Private);

    /// <summary>Room for <paramref name="contacts"/> contacts, <paramref name="shapes"/> shapes and <paramref name="bodies"/> bodies.</summary>
    public static void Reserve(World world, int contacts, int shapes, int bodies)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(contacts);
            while (pool.Count < contacts) pool.Push(new Arbiter());
        }
        if (IslandPool?.GetValue(world) is Stack<Island> islands)
        {
            islands.EnsureCapacity(bodies);
            while (islands.Count < bodies) islands.Push(new Island());
        }
        foreach (string name in WorldContactLists) Grow(Field(typeof(World), name)?.GetValue(world), contacts);
        foreach (string name in WorldShapeLists) Grow(Field(typeof(World), name)?.GetValue(world), shapes);
        foreach (string name in WorldBodyLists) Grow(Field(typeof(World), name)?.GetValue(world), bodies);
        foreach (string name in TreeShapeLists) Grow(Field(typeof(DynamicTree), name)?.GetValue(world.DynamicTree), shapes);
        ReserveShards(world, contacts);
        ReserveCcdQueries(world, shapes);
    }

    /// <summary>Room in one body's own sets for the contacts and connections it may have at once.</summary>
    public static void Reserve(Jitter2.Dynamics.RigidBody body, int contacts)
    {
        (BodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        (BodyConnections?.GetValue(body) as List<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(contacts);
    }

    private static FieldInfo? Field(Type type, string name) => type.GetField(name, Private);

    // Contacts spread over the shards by the hash of their keys; each gets room for twice its share.
    private static void ReserveShards(World world, int contacts)
    {
        if (Arbiters?.GetValue(world) is not { } sharded) return;
        if (sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is not Array shards || shards.Length == 0) return;
        int each = Math.Max(1, 2 * contacts / shards.Length);
        foreach (object? shard in shards) Grow(shard, each);
    }

    // Each continuous-collision query holds the hits of one fast shape; made in a step when there are more fast shapes than queries.
    private static void ReserveCcdQueries(World world, int shapes)
    {
        if (CcdQueries?.GetValue(world) is not IList queries) return;
        var type = queries.GetType().GetGenericArguments()[0];
        Grow(queries, shapes);
        while (queries.Count < shapes)
        {
            object? query = Activator.CreateInstance(type, Private | BindingFlags.Public, null, [world], null);
            if (query is null) return;
            Grow(type.GetField("Hits")?.GetValue(query), 16);
            queries.Add(query);
        }
    }

    // Lists, stacks, queues, sets and dictionaries through their own EnsureCapacity; the library's own bags and
    // sets by a larger backing array holding the same elements.
    private static void Grow(object? store, int capacity)
    {
        if (store is null || capacity <= 0) return;
        var type = store.GetType();
        var ensure = type.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public, [typeof(int)]);
        if (ensure is not null)
        {
            ensure.Invoke(store, [capacity]);
            return;
        }
        var field = type.GetField("array", Private) ?? type.GetField("elements", Private);
        if (field?.GetValue(store) is not Array array || array.Length >= capacity) return;
        int length = array.Length;
        while (length < capacity) length *= 2;
        var larger = Array.CreateInstance(array.GetType().GetElementType()!, length);
        Array.Copy(array, larger, array.Length);
        field.SetValue(store, larger);
    }
}
