using System.Reflection;

namespace Kestrel.Ecs;

public sealed partial class World
{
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

        filter = (Filter)Activator.CreateInstance(
            filterType, BindingFlags.Instance | BindingFlags.NonPublic, binder: null, args: [this], culture: null)!;
        filter.Attach();
        _filters.Add(filterType, filter);
        _filterList.Add(filter);
        return filter;
    }
}
