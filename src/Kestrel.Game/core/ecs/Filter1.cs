using System.Runtime.CompilerServices;

namespace Kestrel.Ecs;

/// <summary>Entities having T1.</summary>
#pragma warning disable CA1034 // Nested exclude types read as the filter they refine: Filter<A, B>.Exclude<C>.
public class Filter<T1> : Filter
    where T1 : struct
{
    internal Filter(World world)
        : this(world, [])
    {
    }

    private protected Filter(World world, PoolBase[] excludes)
        : base(world, [world.GetPool<T1>()], excludes)
    {
    }

    /// <summary>The T1 record of the member at dense index <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref Record<T1>(i, 0);

    /// <summary>Entities having T1, without E1.</summary>
    public sealed class Exclude<E1> : Filter<T1>
        where E1 : struct
    {
        internal Exclude(World world)
            : base(world, [world.GetPool<E1>()])
        {
        }
    }

    /// <summary>Entities having T1, without E1 and without E2.</summary>
    public sealed class Exclude<E1, E2> : Filter<T1>
        where E1 : struct
        where E2 : struct
    {
        internal Exclude(World world)
            : base(world, [world.GetPool<E1>(), world.GetPool<E2>()])
        {
        }
    }
}
#pragma warning restore CA1034
