using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrel.Ecs;

public sealed partial class World
{
    // Each filter type's constructor from a world, compiled once for the process. Reflection's own invoker
    // is kept only as long as the type's reflection cache, which a collection drops: it was emitted again
    // for every filter of many a level load (a hundred methods, several milliseconds).
    private static readonly ConcurrentDictionary<Type, Func<World, Filter>> FilterFactories = new();
    private static readonly Func<Type, Func<World, Filter>> NewFilterFactory = MakeFilterFactory;

    private readonly Dictionary<Type, Filter> _filters = [];
    private readonly List<Filter> _filterList = [];

    internal int FilterCapacity => _config.FilterEntities;

    /// <summary>
    /// The world's shared filter of type <typeparamref name="TFilter"/>, created and filled with the
    /// matching entities on first request and kept current from then on.
    /// </summary>
    public TFilter GetFilter<TFilter>() where TFilter : Filter => (TFilter)GetFilter(typeof(TFilter));

    /// <inheritdoc cref="GetFilter{TFilter}"/>
    /// <exception cref="ArgumentException"><paramref name="filterType"/> is not a concrete filter type.</exception>
    public Filter GetFilter(Type filterType)
    {
        ArgumentNullException.ThrowIfNull(filterType);
        ThrowIfDestroyed();
        if (_filters.TryGetValue(filterType, out var filter))
        {
            return filter;
        }

        if (!typeof(Filter).IsAssignableFrom(filterType) || filterType.IsAbstract || filterType.ContainsGenericParameters)
        {
            throw new ArgumentException(
                $"{FilterNames.Describe(filterType)} is not a concrete filter type such as Filter<A> or Filter<A, B>.Exclude<C>.",
                nameof(filterType));
        }

        filter = FilterFactories.GetOrAdd(filterType, NewFilterFactory)(this);
        filter.Attach();
        _filters.Add(filterType, filter);
        _filterList.Add(filter);
        return filter;
    }

    private static Func<World, Filter> MakeFilterFactory(Type filterType)
    {
        var ctor = filterType.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, [typeof(World)])
            ?? throw new MissingMethodException($"{FilterNames.Describe(filterType)} has no constructor from a world.");
        var world = Expression.Parameter(typeof(World), "world");
        return Expression.Lambda<Func<World, Filter>>(Expression.Convert(Expression.New(ctor, world), typeof(Filter)), world).Compile();
    }
}
