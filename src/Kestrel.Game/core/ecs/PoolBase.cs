using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Ecs;

/// <summary>
/// Type-independent part of a component pool: stable slots with a free list, the entity-to-slot map,
/// the page table, and the filters that include or exclude the component type.
/// </summary>
internal abstract class PoolBase
{
    internal const int PageShift = 9;
    internal const int PageSize = 1 << PageShift;
    internal const int PageMask = PageSize - 1;

    /// <summary>Most recently freed slot, or -1; a free slot's <see cref="SlotInfo.Order"/> links to the next.</summary>
    private int _freeHead = -1;
    // Sized ahead, as the filters' pending lists are: the first change deferred in play allocates nothing.
    private int[] _deferred = new int[8];
    private int _deferredCount;
    private Filter[] _includeFilters = [];
    private Filter[] _excludeFilters = [];

    protected PoolBase(int typeId, Type componentType, int capacity, int entities, int recordSize, bool pinned, bool hasResetter)
    {
        Sparse = FirstTouch.Touch(new int[entities]);
        TypeId = typeId;
        ComponentType = componentType;
        RecordSize = recordSize;
        IsPinned = pinned;
        HasResetter = hasResetter;
        MustResetOnRemove = hasResetter || !pinned;
        Slots = FirstTouch.Touch(new SlotInfo[capacity]);
        var pages = (capacity + PageMask) >> PageShift;
        PageAddresses = new nint[pages];
        PageObjects = new object[pages];
    }

    internal int TypeId { get; }

    internal Type ComponentType { get; }

    /// <summary>Pages are pinned because the record type holds no references; filters cache records by address.</summary>
    internal bool IsPinned { get; }

    private int RecordSize { get; }

    /// <summary>Whether the component type has a reset of its own, which runs outside code.</summary>
    internal bool HasResetter { get; }

    /// <summary>
    /// Whether a removed record is reset whether or not a loop still sees it: the type has a reset of
    /// its own, or holds references the record must let go of. A removed record of any other type is
    /// out of reach once no guarded loop runs, and the next record in its slot starts zeroed anyway.
    /// </summary>
    internal bool MustResetOnRemove { get; }

    /// <summary>Entity index to slot + 1; 0 means the entity has no such component. As long as the world's entity table.</summary>
    internal int[] Sparse;

    internal SlotInfo[] Slots;

    /// <summary>Slots ever handed out; every slot below this is owned, free or deferred.</summary>
    internal int HighWater;

    /// <summary>Times the slots or pages had to grow after the pool was made with its capacity.</summary>
    internal int Growths;

    /// <summary>Records attached right now.</summary>
    internal int Count;

    internal int IncludeCount;

    internal int ExcludeCount;

    /// <summary>Address of each pinned page's first record; unused for unpinned pools.</summary>
    internal nint[] PageAddresses;

    /// <summary>Each page as an object, for filters caching records of unpinned pools.</summary>
    internal object[] PageObjects;

    internal Filter[] IncludeFilters => _includeFilters;

    internal Filter[] ExcludeFilters => _excludeFilters;

    /// <summary>
    /// The first entry of <see cref="IncludeFilters"/>, or null. Most types are named by one filter at
    /// most, and reading it straight off the pool takes a dependent load out of every add and delete.
    /// </summary>
    internal Filter? FirstInclude { get; private set; }

    /// <summary>The first entry of <see cref="ExcludeFilters"/>, or null; see <see cref="FirstInclude"/>.</summary>
    internal Filter? FirstExclude { get; private set; }

    internal bool HasDeferred => _deferredCount > 0;

    /// <summary>Slot of the record of <paramref name="entity"/>, an index of the world's entity table, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int SlotOf(int entity) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Sparse), entity) - 1;

    /// <summary>
    /// Where the record in <paramref name="slot"/> lives, for a filter's cache: its address when the
    /// pool is pinned, else its index in its page.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint Locate(int slot) => IsPinned
        ? PageAddresses[slot >> PageShift] + (nint)(slot & PageMask) * RecordSize
        : slot & PageMask;

    /// <summary>Address of the record of <paramref name="entity"/>, which must have one, in a pinned pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint LocatePinned(int entity)
    {
        // An entity with a record is inside the map, and its slot's page exists.
        var slot = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Sparse), entity) - 1;
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(PageAddresses), slot >> PageShift)
            + ((nint)(slot & PageMask) * RecordSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object PageOf(int slot) => PageObjects[slot >> PageShift];

    /// <summary>Takes a slot for <paramref name="entity"/>; the caller prepares the record.</summary>
    internal int Allocate(int entity)
    {
        int slot;
        if (_freeHead >= 0)
        {
            slot = _freeHead;
            _freeHead = SlotAt(slot).Order;
        }
        else
        {
            slot = HighWater++;
            if (slot == Slots.Length || (slot & PageMask) == 0)
            {
                GrowFor(slot);
            }
        }

        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Sparse), entity) = slot + 1;
        SlotAt(slot).Owner = entity;
        Count++;
        return slot;
    }

    /// <summary>Bookkeeping of <paramref name="slot"/>, a slot below the high-water mark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref SlotInfo SlotAt(int slot) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Slots), slot);

    /// <summary>Takes the record in <paramref name="slot"/> off <paramref name="owner"/>; the slot stays taken until <see cref="Free"/>.</summary>
    internal void Unlink(int owner, int slot)
    {
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Sparse), owner) = 0;
        SlotAt(slot).Owner = -1;
        Count--;
    }

    /// <summary>Returns an unlinked slot for reuse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Free(int slot)
    {
        SlotAt(slot).Order = _freeHead;
        _freeHead = slot;
    }

    /// <summary>
    /// Holds an unlinked slot back until <see cref="ReleaseDeferred"/>, when every guarded loop of the
    /// world has ended, so a loop still visiting a removed record never sees another entity's data.
    /// </summary>
    internal void Defer(int slot) => Push(ref _deferred, ref _deferredCount, slot);

    internal void ReleaseDeferred()
    {
        for (var i = 0; i < _deferredCount; i++)
        {
            var slot = _deferred[i];
            Slots[slot].Order = _freeHead;
            _freeHead = slot;
        }

        _deferredCount = 0;
    }

    internal void AddIncludeFilter(Filter filter)
    {
        Push(ref _includeFilters, ref IncludeCount, filter);
        FirstInclude = _includeFilters[0];
    }

    internal void AddExcludeFilter(Filter filter)
    {
        Push(ref _excludeFilters, ref ExcludeCount, filter);
        FirstExclude = _excludeFilters[0];
    }

    internal void DetachFilters()
    {
        Array.Clear(_includeFilters);
        Array.Clear(_excludeFilters);
        IncludeCount = 0;
        ExcludeCount = 0;
        FirstInclude = null;
        FirstExclude = null;
    }

    /// <summary>Resets a record being removed: the type's reset if it has one, else cleared.</summary>
    internal abstract void ResetRemoved(int slot);

    /// <summary>Drops every record and page; the world is gone.</summary>
    internal virtual void Clear()
    {
        Slots = [];
        Sparse = [];
        PageAddresses = [];
        PageObjects = [];
        _deferred = [];
        _freeHead = -1;
        _deferredCount = 0;
        HighWater = 0;
        Count = 0;
    }

    /// <summary>Allocates page <paramref name="page"/> if it does not exist yet and records it in the page tables; returns whether it did.</summary>
    protected abstract bool EnsurePage(int page);

    protected void GrowPageTables(int pages)
    {
        if (pages > PageObjects.Length)
        {
            var size = Math.Max(pages, PageObjects.Length * 2);
            Array.Resize(ref PageObjects, size);
            Array.Resize(ref PageAddresses, size);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowFor(int slot)
    {
        if (slot == Slots.Length)
        {
            // Free slots are linked through their own bookkeeping, so releasing a slot never allocates.
            Array.Resize(ref Slots, slot * 2);
            Growths++;
        }

        if (EnsurePage(slot >> PageShift))
        {
            Growths++;
        }
    }

    /// <summary>Makes the entity map as long as the world's entity table, <paramref name="entities"/> rows.</summary>
    internal void CoverEntities(int entities) => Array.Resize(ref Sparse, entities);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push<TItem>(ref TItem[] items, ref int count, TItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, Math.Max(8, count * 2));
        }

        items[count++] = item;
    }
}
