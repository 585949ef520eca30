using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrel.Platform.Physics;

/// <summary>
/// Gives the physics library's growable stores room up front, so that a step never grows one: the pools of
/// contact records and islands, the lists a step fills with new and broken contacts, the continuous-collision
/// lists, the broad phase's moved and free lists, the sets of bodies, islands and shapes, and each body's own
/// contact and connection sets. The library offers no capacity for these, so they are reached by name through
/// accessors the runtime binds once per process; a store a library update renames or retypes is skipped from
/// then on and simply left to grow as the library made it. Room only: what is stored and in which order stays
/// as it would be.
/// </summary>
internal static class JitterStores
{
    // Hits one fast shape can hold before its query grows; bodies an island holds before its set grows.
    private const int HitsPerQuery = 16;
    private const int BodiesPerIsland = 8;

    private delegate void Store(World world, int contacts, int shapes, int bodies);

    // One entry a store, so that one renamed store is skipped alone. Pools are filled to the count and get
    // room for twice it: what was in use when they were filled comes back to them too.
    private static readonly Store[] WorldStores =
    [
        static (w, c, _, _) => Fill(ArbiterPool(w), c),
        static (w, _, _, b) => Fill(IslandPool(w), b),
        static (w, c, _, _) => DispatchArbiters(w).EnsureCapacity(c),
        static (w, c, _, _) => RetiredArbiters(w).EnsureCapacity(c),
        static (w, c, _, _) => CcdContacts(w).EnsureCapacity(c),
        static (w, c, _, _) => JitterHiddenStores.SortedContacts?.Invoke(w, c),
        static (w, c, _, _) => JitterHiddenStores.DeferredArbiters?.Invoke(w, c),
        static (w, c, _, _) => JitterHiddenStores.BrokenArbiters?.Invoke(w, c),
        static (w, _, s, _) => CcdShapes(w).EnsureCapacity(s),
        static (w, _, s, _) => CcdBodies(w).EnsureCapacity(s),
        static (w, _, s, _) => CcdBodySet(w).EnsureCapacity(s),
        static (w, _, s, _) => CcdPairs(w).EnsureCapacity(s),
        static (w, _, _, b) => InactivateIslands(w).EnsureCapacity(b),
        static (w, _, _, b) => HandleToIsland(w).EnsureCapacity(b),
        static (w, _, _, b) => JitterHiddenStores.IslandRanges?.Invoke(w, b),
        static (w, _, _, b) => JitterHiddenStores.Bodies?.Invoke(w, b),
        static (w, _, _, b) => JitterHiddenStores.Islands?.Invoke(w, b),
        static (w, _, s, _) => JitterHiddenStores.MovedProxies?.Invoke(w.DynamicTree, s),
        static (w, _, s, _) => FreeNodes(w.DynamicTree).EnsureCapacity(s),
        static (w, _, s, _) => JitterHiddenStores.Proxies?.Invoke(w.DynamicTree, s),
        static (w, c, _, _) => ReserveShards(w, 2 * c, 1),
        static (w, _, s, _) => ReserveCcdQueries(w, s),
    ];

    private static readonly bool[] SkippedWorldStores = new bool[WorldStores.Length];
    private static bool _bodyContactsSkipped;
    private static bool _bodyConnectionsSkipped;
    private static bool _bodyShapesSkipped;
    private static bool _islandBodiesSkipped;
    private static bool _shardsSkipped;
    private static bool _treeRandomSkipped;

    /// <summary>Room for <paramref name="contacts"/> contacts, <paramref name="shapes"/> shapes and <paramref name="bodies"/> bodies.</summary>
    public static void Reserve(World world, int contacts, int shapes, int bodies)
    {
        for (int i = 0; i < WorldStores.Length; i++)
        {
            if (SkippedWorldStores[i]) continue;
            try { WorldStores[i](world, contacts, shapes, bodies); }
            catch (Exception e) when (IsMissing(e)) { SkippedWorldStores[i] = true; }
        }
    }

    /// <summary>Room in one body's own sets for the contacts and connections it may have at once.</summary>
    public static void Reserve(JBody body, int contacts)
    {
        if (!_bodyContactsSkipped)
        {
            try { BodyContacts(body).EnsureCapacity(contacts); }
            catch (Exception e) when (IsMissing(e)) { _bodyContactsSkipped = true; }
        }
        if (!_bodyConnectionsSkipped)
        {
            try { BodyConnections(body).EnsureCapacity(contacts); }
            catch (Exception e) when (IsMissing(e)) { _bodyConnectionsSkipped = true; }
        }
    }

    /// <summary>Room in one body's own list of shapes.</summary>
    public static void ReserveShapes(JBody body, int shapes)
    {
        if (_bodyShapesSkipped) return;
        try { BodyShapes(body).EnsureCapacity(shapes); }
        catch (Exception e) when (IsMissing(e)) { _bodyShapesSkipped = true; }
    }

    /// <summary>
    /// Room in the contact table for <paramref name="contacts"/> contacts, and at least <paramref name="each"/>
    /// in every shard (contacts spread over the shards by the hash of their keys).
    /// </summary>
    public static void ReserveShards(World world, int contacts, int each)
    {
        if (_shardsSkipped || JitterHiddenStores.Shards?.Invoke(world) is not { Length: > 0 } shards) return;
        try
        {
            int room = Math.Max(each, contacts / shards.Length);
            foreach (var shard in shards) shard.EnsureCapacity(room);
        }
        catch (Exception e) when (IsMissing(e)) { _shardsSkipped = true; }
    }

    /// <summary>Seeds the broad phase's generator, which widens a moving body's box by a random amount.</summary>
    public static void SeedBroadPhase(World world, int seed)
    {
        if (_treeRandomSkipped) return;
        try { TreeRandom(world.DynamicTree) = new Random(seed); }
        catch (Exception e) when (IsMissing(e)) { _treeRandomSkipped = true; }
    }

    private static bool IsMissing(Exception e) => e is MissingMemberException or TypeLoadException or NotSupportedException;

    // Pooled objects are made new; an island's set of bodies gets room too, as it fills when islands merge.
    private static void Fill(Stack<Arbiter> pool, int count)
    {
        pool.EnsureCapacity(2 * count);
        while (pool.Count < count) pool.Push(new Arbiter());
    }

    private static void Fill(Stack<Island> pool, int count)
    {
        pool.EnsureCapacity(2 * count);
        while (pool.Count < count)
        {
            var island = new Island();
            if (!_islandBodiesSkipped)
            {
                try { IslandBodies(island).EnsureCapacity(BodiesPerIsland); }
                catch (Exception e) when (IsMissing(e)) { _islandBodiesSkipped = true; }
            }
            pool.Push(island);
        }
    }

    // Each continuous-collision query holds the hits of one fast shape; made in a step when there are more fast shapes than queries.
    private static void ReserveCcdQueries(World world, int shapes)
    {
        if (JitterHiddenStores.CcdQueries?.Invoke(world) is not { } queries || JitterHiddenStores.NewCcdQuery is not { } create) return;
        JitterHiddenStores.EnsureCcdQueries?.Invoke(world, shapes);
        while (queries.Count < shapes)
        {
            object query = create(world);
            JitterHiddenStores.EnsureHits?.Invoke(query, HitsPerQuery);
            queries.Add(query);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<RigidBodyShape> CcdShapes(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<JBody> CcdBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<JBody> CcdBodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> InactivateIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> HandleToIsland(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "random")]
    private static extern ref Random TreeRandom(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> BodyShapes(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> BodyConnections(JBody body);
}
