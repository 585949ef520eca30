using System.Runtime.CompilerServices;

namespace Kestrel.Ecs;

/// <summary>Entities having T1 and T2 and T3.</summary>
#pragma warning disable CA1034 // Nested exclude types read as the filter they refine: Filter<A, B>.Exclude<C>.
public class Filter<T1, T2, T3> : Filter
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    internal Filter(World world)
        : this(world, [])
    {
    }

    private protected Filter(World world, PoolBase[] excludes)
        : base(world, [world.GetPool<T1>(), world.GetPool<T2>(), world.GetPool<T3>()], excludes)
    {
    }

    /// <summary>The T1 record of the member at dense index <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T1 Get1(int i) => ref Record<T1>(i * 3, 0);

    /// <summary>The T2 record of the member at dense index <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T2 Get2(int i) => ref Record<T2>(i * 3, 1);

    /// <summary>The T3 record of the member at dense index <paramref name="i"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T3 Get3(int i) => ref Record<T3>(i * 3, 2);

    /// <summary>Entities having T1 and T2 and T3, without E1.</summary>
    public sealed class Exclude<E1> : Filter<T1, T2, T3>
        where E1 : struct
    {
        internal Exclude(World world)
            : base(world, [world.GetPool<E1>()])
        {
        }
    }

    /// <summary>Entities having T1 and T2 and T3, without E1 and without E2.</summary>
    public sealed class Exclude<E1, E2> : Filter<T1, T2, T3>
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
