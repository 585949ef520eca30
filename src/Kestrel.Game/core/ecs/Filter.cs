using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Ecs;

/// <summary>
/// A live view of the entities that have every included component and none of the excluded ones,
/// kept in a dense list: a joining entity is appended, a leaving one is swapped with the last.
/// One instance per filter type per world, shared by all systems.
/// </summary>
/// <remarks>
/// For each member the filter caches where its included records live, so reading one costs one or two
/// array lookups. Pool pages never move: records of types without references sit in pinned pages and
/// are cached by address; other records are cached as page and index.
/// </remarks>
public abstract partial class Filter
{
    private readonly PoolBase[] _includes;
    private readonly PoolBase[] _excludes;
    private readonly int _stride;
    private readonly bool _hasManagedIncludes;

    /// <summary>The include and exclude bits the filter tests, one entry per mask word it touches.</summary>
    private readonly MaskTerm[] _terms;

    /// <summary>The only term when every type the filter names lies in one mask word, the usual case.</summary>
    private readonly MaskTerm _single;
    private readonly bool _isSingleWord;

    /// <summary>The included pools again, as fields: a join reads them without going through the array.</summary>
    private readonly PoolBase _include1;
    private readonly PoolBase? _include2;
    private readonly PoolBase? _include3;
    private readonly PoolBase? _include4;
    private Entity[] _dense;
    /// <summary>Entity index to dense position + 1, 0 for non-members; as long as the world's entity table.</summary>
    private int[] _sparse;
    // Sized ahead, so that the first change made to a member while the filter is looped over allocates nothing.
    private PendingChange[] _pending = new PendingChange[16];
    private int _pendingCount;
    private int _loops;
    private int _count;

    /// <summary>Per member, <c>_stride</c> entries: a record's address, or its index in <see cref="_pages"/>' page.</summary>
    private nint[] _locations;

    /// <summary>Per member, <c>_stride</c> entries: the page of a record whose type holds references, else null.</summary>
    private object?[] _pages;

    private protected Filter(World world, PoolBase[] includes, PoolBase[] excludes)
    {
        World = world;
        _includes = includes;
        _excludes = excludes;
        _stride = includes.Length;
        _hasManagedIncludes = includes.Any(p => !p.IsPinned);
        _terms = MaskTerm.For(includes, excludes);
        _isSingleWord = _terms.Length == 1;
        _include1 = includes[0];
        _include2 = includes.Length > 1 ? includes[1] : null;
        _include3 = includes.Length > 2 ? includes[2] : null;
        _include4 = includes.Length > 3 ? includes[3] : null;
        _single = _terms[0];
        var capacity = world.FilterCapacity;
        _dense = NewDense(capacity);
        _sparse = FirstTouch.Touch(new int[world.EntityCapacity]);
        _locations = FirstTouch.Touch(new nint[capacity * _stride]);
        _pages = _hasManagedIncludes ? FirstTouch.Touch(new object?[capacity * _stride]) : [];
    }

    public World World { get; }

    public IReadOnlyList<Type> IncludedTypes => Array.ConvertAll(_includes, p => p.ComponentType);

    public IReadOnlyList<Type> ExcludedTypes => Array.ConvertAll(_excludes, p => p.ComponentType);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetEntitiesCount() => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEmpty() => _count == 0;

    /// <summary>The member at dense index <paramref name="i"/>, 0 to count − 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Entity GetEntity(int i) => ref _dense[i];

    /// <summary>
    /// A guarded loop over indices 0 to count − 1, count taken now. Until the outermost guarded loop
    /// over this filter ends, entities joining or leaving it are queued and applied afterwards in order.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>The record of include <paramref name="include"/> of the member whose entries start at <paramref name="first"/>.</summary>
    /// <remarks>
    /// Only the member's first entry is bounds-checked: the cache length is always a multiple of the
    /// stride, so its other entries are in range too, and the checks of Get1..Get4 on one member merge.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected ref T Record<T>(int first, int include) where T : struct
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            var page = Unsafe.As<T[]>(Unsafe.Add(ref _pages[first], include));
            return ref page![(int)Unsafe.Add(ref _locations[first], include)];
        }

        // A pinned page's element by address. Every address the cache holds points into a page the
        // pool keeps until the world is destroyed, when the cache is dropped; an entry never written
        // is null.
        return ref Unsafe.AddByteOffset(ref Unsafe.NullRef<T>(), Unsafe.Add(ref _locations[first], include));
    }

    /// <summary>Checks the type list and starts tracking: registers with the pools, then takes in existing matches.</summary>
    internal void Attach()
    {
        var seen = new HashSet<Type>();
        foreach (var pool in _includes.Concat(_excludes))
        {
            if (!seen.Add(pool.ComponentType))
            {
                throw new ArgumentException(
                    $"Filter {FilterNames.Describe(GetType())} names component {pool.ComponentType.Name} more than once.");
            }
        }

        foreach (var pool in _includes)
        {
            pool.AddIncludeFilter(this);
        }

        foreach (var pool in _excludes)
        {
            pool.AddExcludeFilter(this);
        }

        var smallest = _includes.MinBy(p => p.Count)!;
        for (var slot = 0; slot < smallest.HighWater; slot++)
        {
            var owner = smallest.Slots[slot].Owner;
            if (owner >= 0 && Matches(owner, -1))
            {
                Append(owner, World.GenerationOf(owner));
            }
        }
    }

    /// <summary>Forgets every member; the world is going away and so are the pages the cache points into.</summary>
    internal void Detach()
    {
        _count = 0;
        _pendingCount = 0;
        _dense = [];
        _sparse = [];
        _locations = [];
        _pages = [];
    }

    internal void OnIncludeAdded(int id, ushort gen, PoolBase pool, int slot)
    {
        if (_loops > 0)
        {
            RefreshRecord(id, gen, pool, slot);
        }

        if (Matches(id, -1))
        {
            Enter(id, gen);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void OnExcludeAdded(int id, PoolBase pool)
    {
        // Outside loops the list is the membership; inside, it was a member before the add exactly
        // when it matches with the new component ignored.
        if (_loops == 0)
        {
            LeaveNow(id);
        }
        else if (Matches(id, pool.TypeId))
        {
            Queue(id, enter: false);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void OnIncludeRemoving(int id)
    {
        if (_loops == 0)
        {
            LeaveNow(id);
        }
        else if (Matches(id, -1))
        {
            Queue(id, enter: false);
        }
    }

    /// <param name="maskWord">The entity's mask word that holds the removed type's bit.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void OnExcludeRemoving(int id, ushort gen, PoolBase pool, ulong maskWord)
    {
        // A single-word filter tests the word holding its excludes, so the caller's copy will do.
        var joins = _isSingleWord
            ? MatchesWord(maskWord & ~(1UL << pool.TypeId))
            : Matches(id, pool.TypeId);
        if (joins)
        {
            Enter(id, gen);
        }
    }

    /// <summary>Whether <paramref name="word"/> passes a single-word filter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MatchesWord(ulong word) => (word & _single.Include) == _single.Include && (word & _single.Exclude) == 0;

    /// <summary>Whether the entity belongs here, with component <paramref name="ignoredExclude"/> (a type id, or -1) taken as absent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Matches(int id, int ignoredExclude)
    {
        if (_isSingleWord)
        {
            // The ignored type is one of this filter's excludes, so it lies in the same word.
            var word = World.MaskWord(id, _single.Word);
            return MatchesWord(ignoredExclude < 0 ? word : word & ~(1UL << ignoredExclude));
        }

        var mask = World.MaskOf(id);
        var ignoredWord = ignoredExclude >> 6;
        var ignoredBit = ignoredExclude < 0 ? 0UL : 1UL << ignoredExclude;
        foreach (var term in _terms)
        {
            var bits = mask[term.Word];
            if (term.Word == ignoredWord)
            {
                bits &= ~ignoredBit;
            }

            if ((bits & term.Include) != term.Include || (bits & term.Exclude) != 0)
            {
                return false;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Enter(int id, ushort gen)
    {
        if (_loops > 0)
        {
            Queue(id, enter: true);
        }
        else
        {
            Append(id, gen);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveNow(int id)
    {
        var pos = PositionOf(id);
        if (pos >= 0)
        {
            RemoveAt(pos, id);
        }
    }

    /// <summary>Dense position of <paramref name="id"/>, an index of the world's entity table, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PositionOf(int id) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_sparse), id) - 1;

    /// <summary>Appends <paramref name="id"/>, which matches and is not a member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(int id, ushort gen)
    {
        var pos = _count;
        if (pos == _dense.Length)
        {
            GrowDense(pos);
        }

        // The dense list was just made long enough and the position map covers every entity, so the
        // writes below skip the range checks; every change that makes an entity join comes this way.
        Entity.Retarget(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_dense), pos), id, gen);
        var includes = _includes;
        if (_hasManagedIncludes)
        {
            var at = pos * _stride;
            for (var k = 0; k < includes.Length; k++)
            {
                var pool = includes[k];
                StoreRecord(at + k, pool, pool.SlotOf(id));
            }
        }
        else
        {
            // The cache holds _stride entries for every dense position.
            ref var location = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_locations), pos * _stride);
            location = _include1.LocatePinned(id);
            if (_include2 is { } second)
            {
                Unsafe.Add(ref location, 1) = second.LocatePinned(id);
                if (_include3 is { } third)
                {
                    Unsafe.Add(ref location, 2) = third.LocatePinned(id);
                    if (_include4 is { } fourth)
                    {
                        Unsafe.Add(ref location, 3) = fourth.LocatePinned(id);
                    }
                }
            }
        }

        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_sparse), id) = pos + 1;
        _count = pos + 1;
    }

    /// <summary>Every entry already names this world, so members are written without touching the world reference.</summary>
    private Entity[] NewDense(int size)
    {
        var dense = new Entity[size];
        dense.AsSpan().Fill(new Entity(World, 0, 0));
        return dense;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowDense(int count)
    {
        var size = Math.Max(16, count * 2);
        var dense = NewDense(size);
        _dense.AsSpan(0, count).CopyTo(dense);
        _dense = dense;
        Array.Resize(ref _locations, size * _stride);
        if (_hasManagedIncludes)
        {
            Array.Resize(ref _pages, size * _stride);
        }
    }

    /// <summary>Makes the position map as long as the world's entity table, <paramref name="entities"/> rows.</summary>
    internal void CoverEntities(int entities) => Array.Resize(ref _sparse, entities);

    /// <summary>Swap-removes member <paramref name="id"/> at <paramref name="pos"/>; the caller found one from the other, so the slot need not be read first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RemoveAt(int pos, int id)
    {
        // pos and last are below the count, and every member's index is inside the sparse map.
        ref var dense = ref MemoryMarshal.GetArrayDataReference(_dense);
        ref var sparse = ref MemoryMarshal.GetArrayDataReference(_sparse);
        var last = --_count;
        if (pos != last)
        {
            var moved = Unsafe.Add(ref dense, last);
            Entity.Retarget(ref Unsafe.Add(ref dense, pos), moved.Id, moved.Gen);
            Unsafe.Add(ref sparse, moved.Id) = pos + 1;
            var stride = _stride;
            var from = last * stride;
            var to = pos * stride;

            // Both runs lie inside the cache, whose length is a multiple of the stride, like the count.
            ref var locations = ref MemoryMarshal.GetArrayDataReference(_locations);
            for (var k = 0; k < stride; k++)
            {
                Unsafe.Add(ref locations, to + k) = Unsafe.Add(ref locations, from + k);
            }

            if (_hasManagedIncludes)
            {
                ref var pages = ref MemoryMarshal.GetArrayDataReference(_pages);
                for (var k = 0; k < stride; k++)
                {
                    Unsafe.Add(ref pages, to + k) = Unsafe.Add(ref pages, from + k);
                }
            }
        }

        // Entries past the count are left as they were: never read through the public surface within
        // the count, and an address there still points into a page the pool keeps.
        Unsafe.Add(ref sparse, id) = 0;
    }

    /// <summary>
    /// While a loop runs, a member that lost an included component and got it back keeps its place
    /// until the loop ends; point its cache at the new record so the loop reads live data. The
    /// generation check keeps a destroyed member's place from pointing at its index's new owner.
    /// </summary>
    private void RefreshRecord(int id, ushort gen, PoolBase pool, int slot)
    {
        var pos = PositionOf(id);
        if (pos < 0 || _dense[pos].Gen != gen)
        {
            return;
        }

        for (var k = 0; k < _stride; k++)
        {
            if (ReferenceEquals(_includes[k], pool))
            {
                StoreRecord(pos * _stride + k, pool, slot);
            }
        }
    }

    private void StoreRecord(int index, PoolBase pool, int slot)
    {
        _locations[index] = pool.Locate(slot);
        if (_hasManagedIncludes)
        {
            _pages[index] = pool.IsPinned ? null : pool.PageOf(slot);
        }
    }

    private void Queue(int id, bool enter)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, Math.Max(16, _pendingCount * 2));
        }

        _pending[_pendingCount++] = new PendingChange(id, enter);
    }

    private void LoopStarted()
    {
        _loops++;
        World.LoopStarted();
    }

    private void LoopEnded()
    {
        if (--_loops == 0 && _pendingCount > 0)
        {
            ApplyPending();
        }

        World.LoopEnded();
    }

    /// <summary>
    /// Replays the queue in order. An entry is skipped when it no longer applies: an entity queued to
    /// enter that does not match now has a later leave queued too, and vice versa.
    /// </summary>
    private void ApplyPending()
    {
        for (var i = 0; i < _pendingCount; i++)
        {
            var change = _pending[i];
            var pos = PositionOf(change.Entity);
            if (change.Enter)
            {
                if (pos < 0 && Matches(change.Entity, -1))
                {
                    Append(change.Entity, World.GenerationOf(change.Entity));
                }
            }
            else if (pos >= 0)
            {
                RemoveAt(pos, change.Entity);
            }
        }

        _pendingCount = 0;
    }
}
