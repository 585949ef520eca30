using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Ecs;

/// <summary>
/// Records of one component type, in fixed-size pages that never move: a reference returned for a
/// record stays valid while the record exists, even when other records are added and the pool grows.
/// </summary>
internal sealed class Pool<T> : PoolBase where T : struct
{
    private readonly IAutoReset<T>? _resetter = ComponentType<T>.Resetter;

    internal T[][] Pages;

    internal Pool(int capacity, int entities)
        : base(
            ComponentType<T>.Id,
            typeof(T),
            Math.Max(capacity, 1),
            entities,
            Unsafe.SizeOf<T>(),
            pinned: !RuntimeHelpers.IsReferenceOrContainsReferences<T>(),
            hasResetter: ComponentType<T>.Resetter is not null)
    {
        Pages = new T[PageObjects.Length][];
        // The pages for the capacity come with the pool (pools are made as systems are built), so that the
        // first record of a type added in play, and filling the pool to its capacity, allocate nothing.
        for (var page = 0; page < Pages.Length; page++)
        {
            EnsurePage(page);
            FirstTouch.Touch(Pages[page]);
        }
    }

    /// <summary>The record in <paramref name="slot"/>, a slot below the high-water mark, whose page exists.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T At(int slot) => ref Unsafe.Add(
        ref MemoryMarshal.GetArrayDataReference(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Pages), slot >> PageShift)),
        slot & PageMask);

    /// <summary>Zeroes the record in a newly taken slot, then applies the type's reset if it has one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T PrepareFresh(int slot)
    {
        ref var record = ref At(slot);
        record = default;
        _resetter?.AutoReset(ref record);
        return ref record;
    }

    internal override void ResetRemoved(int slot)
    {
        ref var record = ref At(slot);
        if (_resetter is null)
        {
            record = default;
        }
        else
        {
            _resetter.AutoReset(ref record);
        }
    }

    protected override bool EnsurePage(int page)
    {
        if (page >= Pages.Length)
        {
            GrowPageTables(page + 1);
            Array.Resize(ref Pages, PageObjects.Length);
        }

        if (Pages[page] is not null)
        {
            return false;
        }

        var records = IsPinned ? GC.AllocateArray<T>(PageSize, pinned: true) : new T[PageSize];
        Pages[page] = records;
        PageObjects[page] = records;
        if (IsPinned)
        {
            // Pinned for the pool's lifetime, so the address stays valid for as long as the page is held.
            PageAddresses[page] = Unsafe.ByteOffset(ref Unsafe.NullRef<T>(), ref records[0]);
        }

        return true;
    }

    internal override void Clear()
    {
        base.Clear();
        Pages = [];
    }
}
