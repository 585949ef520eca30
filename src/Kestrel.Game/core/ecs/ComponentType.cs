namespace Kestrel.Ecs;

/// <summary>Hands out process-wide component type ids; pools are indexed by them in every world.</summary>
internal static class ComponentTypeIds
{
    private static int _last = -1;

    internal static int Next() => Interlocked.Increment(ref _last);

    /// <summary>How many ids have been handed out so far in this process.</summary>
    internal static int Count => Volatile.Read(ref _last) + 1;
}

/// <summary>Per-type constants of a component type, computed once.</summary>
internal static class ComponentType<T> where T : struct
{
    internal static readonly int Id = ComponentTypeIds.Next();

    // Boxed once per type; the reset acts on the ref argument only, so sharing the box is safe.
    internal static readonly IAutoReset<T>? Resetter = default(T) is IAutoReset<T> r ? r : null;
}
