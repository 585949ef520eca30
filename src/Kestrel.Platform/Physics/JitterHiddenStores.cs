/*
 * Builds delegates that enlarge or read private collections inside the physics library, so they
 * can be given room ahead of use. The static fields run the reflection lookups and compile the
 * expressions once, when the type is initialised; later calls cost only a delegate invocation.
 * Each builder returns null when a lookup it checks fails, so callers must test an entry before
 * invoking it. Ensure covers stores with an EnsureCapacity method, while GrowSet replaces the
 * backing array of those without one.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kestrel.Platform.Physics;

/// <summary>
/// The physics library's stores whose types it keeps to itself, so that no accessor can name them: reached
/// through small methods compiled once per process from the fields' names. A field or method a library
/// update renames leaves its entry null, and that store is left to grow as the library made it.
/// </summary>
internal static class JitterHiddenStores
{
    /// <summary>
    /// Both public and non-public members are searched, so a lookup still works if the library
    /// changes a member's visibility.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static readonly Action<World, int>? SortedContacts = Ensure<World>("sortedContacts");
    public static readonly Action<World, int>? DeferredArbiters = Ensure<World>("deferredArbiters");
    public static readonly Action<World, int>? BrokenArbiters = Ensure<World>("brokenArbiters");
    public static readonly Action<World, int>? IslandRanges = Ensure<World>("islandRanges");
    public static readonly Action<DynamicTree, int>? MovedProxies = Ensure<DynamicTree>("movedProxies");
    public static readonly Action<World, int>? EnsureCcdQueries = Ensure<World>("ccdQueries");
    public static readonly Func<World, IList>? CcdQueries = Get<World, IList>(typeof(World).GetField("ccdQueries", Instance));
    public static readonly Func<World, object>? NewCcdQuery = NewQuery();
    /// <summary>
    /// The owner is typed as object because the query type cannot be named here; the compiled code
    /// casts it back.
    /// </summary>
    public static readonly Action<object, int>? EnsureHits = Ensure<object>(QueryType(), "Hits");
    public static readonly Func<World, Dictionary<ArbiterKey, Arbiter>[]>? Shards = ShardArrays();
    public static readonly Action<World, int>? Bodies = GrowSet<World>("bodies");
    public static readonly Action<World, int>? Islands = GrowSet<World>("islands");
    public static readonly Action<DynamicTree, int>? Proxies = GrowSet<DynamicTree>("proxies");

    /// <summary>
    /// Takes the query type from the generic argument of the ccdQueries field, or gives null when
    /// the field is missing or not generic, which also leaves EnsureHits and NewCcdQuery null.
    /// </summary>
    private static Type? QueryType() => typeof(World).GetField("ccdQueries", Instance)?.FieldType is { IsGenericType: true } list ? list.GetGenericArguments()[0] : null;

    private static Action<T, int>? Ensure<T>(string field) => Ensure<T>(typeof(T), field);

    // (owner, n) => owner.field.EnsureCapacity(n)
    private static Action<T, int>? Ensure<T>(Type? ownerType, string field)
    {
        var info = ownerType?.GetField(field, Instance);
        // The parameter list is matched, so only an overload taking a single int is accepted.
        var ensure = info?.FieldType.GetMethod("EnsureCapacity", Instance, [typeof(int)]);
        if (info is null || ensure is null) return null;
        var owner = Expression.Parameter(typeof(T), "owner");
        var capacity = Expression.Parameter(typeof(int), "capacity");
        // The cast matters when T is object, since the field can only be read through its real
        // declaring type.
        var store = Expression.Field(Expression.Convert(owner, ownerType!), info);
        // The void block discards whatever EnsureCapacity returns, to fit an Action.
        var body = Expression.Block(typeof(void), Expression.Call(store, ensure, capacity));
        return Expression.Lambda<Action<T, int>>(body, owner, capacity).Compile();
    }

    // (owner, n) => owner.set.elements = Larger(owner.set.elements, n): the library's own sets keep their elements in one array.
    private static Action<T, int>? GrowSet<T>(string field)
    {
        var set = typeof(T).GetField(field, Instance);
        var elements = set?.FieldType.GetField("elements", Instance);
        if (set is null || elements is null || !elements.FieldType.IsArray) return null;
        // The element type is known only at run time, so Larger is closed over it by reflection.
        var larger = typeof(JitterHiddenStores).GetMethod(nameof(Larger), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(elements.FieldType.GetElementType()!);
        var owner = Expression.Parameter(typeof(T), "owner");
        var capacity = Expression.Parameter(typeof(int), "capacity");
        var store = Expression.Field(Expression.Field(owner, set), elements);
        // The array is assigned back because Larger may return a new one; when the old one is big
        // enough, the same reference is stored again.
        return Expression.Lambda<Action<T, int>>(Expression.Assign(store, Expression.Call(larger, store, capacity)), owner, capacity).Compile();
    }

    private static T[] Larger<T>(T[] elements, int capacity)
    {
        // Never shrinks: a capacity at or below the current length changes nothing.
        if (elements.Length >= capacity) return elements;
        // Starting from at least 1 lets the doubling leave zero, where it would loop forever.
        // Length 4 with capacity 10 goes 8, then 16.
        int length = Math.Max(1, elements.Length);
        while (length < capacity) length *= 2;
        // Resize copies the elements to the same indices of a new array, so stored indices stay
        // valid but references to the old array do not follow.
        Array.Resize(ref elements, length);
        return elements;
    }

    private static Func<TOwner, TValue>? Get<TOwner, TValue>(FieldInfo? info)
    {
        // Checking assignability first yields null for a field of another type, where the compiled
        // cast might fail.
        if (info is null || !typeof(TValue).IsAssignableFrom(info.FieldType)) return null;
        var owner = Expression.Parameter(typeof(TOwner), "owner");
        return Expression.Lambda<Func<TOwner, TValue>>(Expression.Convert(Expression.Field(owner, info), typeof(TValue)), owner).Compile();
    }

    private static Func<World, object>? NewQuery()
    {
        // Looks for a constructor taking just the World, whatever its visibility.
        var ctor = QueryType()?.GetConstructor(Instance, [typeof(World)]);
        if (ctor is null) return null;
        var world = Expression.Parameter(typeof(World), "world");
        return Expression.Lambda<Func<World, object>>(Expression.Convert(Expression.New(ctor, world), typeof(object)), world).Compile();
    }

    // world => world.arbiters.dictionaries
    private static Func<World, Dictionary<ArbiterKey, Arbiter>[]>? ShardArrays()
    {
        var arbiters = typeof(World).GetField("arbiters", Instance);
        var shards = arbiters?.FieldType.GetField("dictionaries", Instance);
        // The type must match exactly, key and value included, because the delegate hands out the
        // library's own array without a conversion.
        if (shards is null || shards.FieldType != typeof(Dictionary<ArbiterKey, Arbiter>[])) return null;
        var world = Expression.Parameter(typeof(World), "world");
        return Expression.Lambda<Func<World, Dictionary<ArbiterKey, Arbiter>[]>>(Expression.Field(Expression.Field(world, arbiters!), shards), world).Compile();
    }
}
