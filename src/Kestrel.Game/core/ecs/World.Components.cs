using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Ecs;

public sealed partial class World
{
    private PoolBase?[] _pools;

    /// <summary>Guarded loops running over any filter of this world; while above 0, freed slots are held back.</summary>
    private int _runningLoops;
    private PoolBase[] _deferredPools = [];
    private int _deferredPoolCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref T GetComponent<T>(int id, ushort gen) where T : struct
    {
        if (!IsEntityAlive(id, gen))
        {
            ThrowNotAlive<T>(id, gen);
        }

        var pool = GetPool<T>();
        var slot = pool.SlotOf(id);
        if (slot >= 0)
        {
            return ref pool.At(slot);
        }

        // Filters never read record contents, so preparing the record after they are told is the same
        // as before, and keeps the type-specific step out of the shared add path.
        return ref pool.PrepareFresh(AddComponent(pool, id, gen));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasComponent<T>(int id, ushort gen) where T : struct
    {
        var tid = ComponentType<T>.Id;
        var word = tid >> 6;
        return IsEntityAlive(id, gen) && word < _maskWords && (_masks[(id * _maskWords) + word] & (1UL << tid)) != 0;
    }

    /// <inheritdoc cref="MaskWordRef"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong MaskWord(int id, int word) => MaskWordRef(id, word);

    /// <summary>Mask words of entity <paramref name="id"/>; the filters read them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ReadOnlySpan<ulong> MaskOf(int id) => new(_masks, id * _maskWords, _maskWords);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DelComponent<T>(int id, ushort gen) where T : struct
    {
        if (!IsEntityAlive(id, gen))
        {
            return;
        }

        var tid = ComponentType<T>.Id;
        var pools = _pools;
        if ((uint)tid < (uint)pools.Length && pools[tid] is { } pool)
        {
            var slot = pool.SlotOf(id);
            if (slot >= 0)
            {
                DeleteComponent(pool, id, gen, slot);
                return;
            }
        }

        if (HasNoComponents(id))
        {
            DestroyEntity(id, gen);
        }
    }

    /// <summary>
    /// Removes the record in <paramref name="slot"/> from entity <paramref name="id"/>, destroying the
    /// entity if that was its last component. Kept out of line and free of the record type: inlined
    /// into every caller, it left the caller too large for the compiler to inline its own steps.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DeleteComponent(PoolBase pool, int id, ushort gen, int slot)
    {
        RemoveComponent(pool, id, gen, slot);

        // Only a type's own reset runs outside code, which may have destroyed the entity.
        if (pool.HasResetter && !IsEntityAlive(id, gen))
        {
            return;
        }

        if (HasNoComponents(id))
        {
            DestroyEntity(id, gen);
        }
    }

    /// <summary>The table row of entity index <paramref name="id"/>, which the caller found alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref EntityMeta EntityRow(int id) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_entities), id);

    /// <summary>Word <paramref name="word"/> of the mask of entity <paramref name="id"/>, an index inside the table, for a word the world has.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref ulong MaskWordRef(int id, int word) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_masks), (id * _maskWords) + word);

    /// <summary>Deletes T from every entity that has it, destroying entities left empty.</summary>
    internal void DelAll<T>() where T : struct
    {
        var tid = ComponentType<T>.Id;
        if ((uint)tid >= (uint)_pools.Length || _pools[tid] is not { } pool)
        {
            return;
        }

        for (var slot = 0; slot < pool.HighWater && pool.Count > 0; slot++)
        {
            var owner = pool.Slots[slot].Owner;
            if (owner >= 0)
            {
                RemoveComponentCold(pool, owner, _entities[owner].Gen, slot);
                if (_entities[owner].Alive && HasNoComponents(owner))
                {
                    DestroyEntity(owner, _entities[owner].Gen);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Pool<T> GetPool<T>() where T : struct
    {
        var tid = ComponentType<T>.Id;
        var pools = _pools;
        if ((uint)tid < (uint)pools.Length && pools[tid] is { } pool)
        {
            return Unsafe.As<Pool<T>>(pool);
        }

        return CreatePool<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Pool<T> CreatePool<T>() where T : struct
    {
        ThrowIfDestroyed();
        var tid = ComponentType<T>.Id;
        if (tid >= _pools.Length)
        {
            _tableGrowths++;
            Array.Resize(ref _pools, Math.Max(tid + 1, _pools.Length * 2));
        }

        var words = (tid >> 6) + 1;
        if (words > _maskWords)
        {
            GrowMasks(words);
        }

        var pool = new Pool<T>(_config.PoolRecords, _entities.Length);
        _pools[tid] = pool;
        if (pool.HasResetter)
        {
            _resettingTypes[tid >> 6] |= 1UL << tid;
        }

        return pool;
    }

    /// <summary>Widens every entity's mask row to <paramref name="words"/> words, keeping the bits.</summary>
    private void GrowMasks(int words)
    {
        _tableGrowths++;
        var grown = new ulong[_entities.Length * words];
        for (var id = 0; id < _entityHighWater; id++)
        {
            _masks.AsSpan(id * _maskWords, _maskWords).CopyTo(grown.AsSpan(id * words));
        }

        _masks = grown;
        _maskWords = words;
        Array.Resize(ref _resettingTypes, words);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AddComponent(PoolBase pool, int id, ushort gen)
    {
        var slot = pool.Allocate(id);
        var order = EntityRow(id).NextOrder++;
        if (order == int.MaxValue)
        {
            order = RenumberOrders(id);
        }

        pool.SlotAt(slot).Order = order;
        var tid = pool.TypeId;
        MaskWordRef(id, tid >> 6) |= 1UL << tid;

        if (pool.FirstInclude is { } firstInclude)
        {
            firstInclude.OnIncludeAdded(id, gen, pool, slot);
            if (pool.IncludeCount > 1)
            {
                OtherIncludesAdded(pool, id, gen, slot);
            }
        }

        if (pool.FirstExclude is { } firstExclude)
        {
            firstExclude.OnExcludeAdded(id, pool);
            if (pool.ExcludeCount > 1)
            {
                OtherExcludesAdded(pool, id);
            }
        }

        return slot;
    }

    /// <summary>
    /// Updates filters, takes the record off the entity, resets it where that can be seen, then frees
    /// its slot. A reset may reach back into the world, so it runs once the entity no longer has the
    /// record and before the slot can be handed out again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RemoveComponent(PoolBase pool, int id, ushort gen, int slot)
    {
        UpdateFiltersOnRemove(pool, id, gen);
        Detach(pool, id, slot);
        if (pool.MustResetOnRemove || _runningLoops > 0)
        {
            pool.ResetRemoved(slot);
        }

        Free(pool, slot);
    }

    /// <summary>
    /// <see cref="RemoveComponent"/> for the rarer paths, destroying an entity with resets and clearing a
    /// type: out of line, so the common paths around it stay small enough to have their steps inlined.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RemoveComponentCold(PoolBase pool, int id, ushort gen, int slot) => RemoveComponent(pool, id, gen, slot);

    /// <summary>Takes the record off its entity; the slot stays taken until <see cref="Free"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Detach(PoolBase pool, int id, int slot)
    {
        var tid = pool.TypeId;
        MaskWordRef(id, tid >> 6) &= ~(1UL << tid);
        pool.Unlink(id, slot);
    }

    /// <summary>Whether entity <paramref name="id"/> has no component left, read off its mask.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HasNoComponents(int id)
    {
        ref var mask = ref MaskWordRef(id, 0);
        for (var w = 0; w < _maskWords; w++)
        {
            if (Unsafe.Add(ref mask, w) != 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether entity <paramref name="id"/> has a component whose type has a reset of its own.</summary>
    private bool HasResettingComponent(int id)
    {
        ref var mask = ref MaskWordRef(id, 0);
        for (var w = 0; w < _maskWords; w++)
        {
            if ((Unsafe.Add(ref mask, w) & _resettingTypes[w]) != 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Removes every component of an entity none of whose types has a reset, lowest type first. With no
    /// reset to watch the steps, the order shows nowhere: filters end up the same either way.
    /// </summary>
    private void RemoveEveryComponent(int id, ushort gen)
    {
        var pools = _pools;
        for (var w = 0; w < _maskWords; w++)
        {
            // Nothing but these removals touches the mask, so a copy of the word can be walked.
            var bits = MaskWordRef(id, w);
            while (bits != 0)
            {
                var pool = pools[(w << 6) + BitOperations.TrailingZeroCount(bits)]!;
                bits &= bits - 1;
                RemoveComponent(pool, id, gen, pool.SlotOf(id));
            }
        }
    }

    /// <summary>Type id of the entity's most recently added component; the entity has at least one.</summary>
    private int FindNewestType(int id)
    {
        var row = id * _maskWords;
        var newest = -1;
        var newestOrder = -1;
        for (var w = 0; w < _maskWords; w++)
        {
            var bits = _masks[row + w];
            while (bits != 0)
            {
                var tid = (w << 6) + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                var pool = _pools[tid]!;
                var order = pool.Slots[pool.SlotOf(id)].Order;
                if (order > newestOrder)
                {
                    newest = tid;
                    newestOrder = order;
                }
            }
        }

        return newest;
    }

    /// <summary>
    /// Packs the add orders of an entity's components back to 0..count − 1, keeping their sequence, and
    /// returns count, the order of the component being added; needed once in 2^31 adds.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RenumberOrders(int id)
    {
        var row = id * _maskWords;
        var next = 0;
        var passed = -1;
        while (true)
        {
            // Smallest order above the last one renumbered; renumbered ones are already below it.
            PoolBase? lowest = null;
            var lowestSlot = -1;
            var lowestOrder = int.MaxValue;
            for (var w = 0; w < _maskWords; w++)
            {
                var bits = _masks[row + w];
                while (bits != 0)
                {
                    var pool = _pools[(w << 6) + BitOperations.TrailingZeroCount(bits)]!;
                    bits &= bits - 1;
                    var slot = pool.SlotOf(id);
                    var order = pool.Slots[slot].Order;
                    if (order > passed && order < lowestOrder)
                    {
                        lowest = pool;
                        lowestSlot = slot;
                        lowestOrder = order;
                    }
                }
            }

            if (lowest is null)
            {
                break;
            }

            passed = lowestOrder;
            lowest.Slots[lowestSlot].Order = next++;
        }

        _entities[id].NextOrder = next + 1;
        return next;
    }

    /// <summary>The filter step of a removal: the entity leaves the filters including the type and may join those excluding it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void UpdateFiltersOnRemove(PoolBase pool, int id, ushort gen)
    {
        if (pool.FirstInclude is { } firstInclude)
        {
            firstInclude.OnIncludeRemoving(id);
            if (pool.IncludeCount > 1)
            {
                OtherIncludesRemoving(pool, id);
            }
        }

        if (pool.FirstExclude is { } firstExclude)
        {
            // The entity's mask word holding this type, the word a single-word filter tests.
            var tid = pool.TypeId;
            var word = MaskWordRef(id, tid >> 6);
            firstExclude.OnExcludeRemoving(id, gen, pool, word);
            if (pool.ExcludeCount > 1)
            {
                OtherExcludesRemoving(pool, id, gen, word);
            }
        }
    }

    // Filters past the first of a type, told out of line: the first one's step is inlined into the
    // hot paths, and inlining the rest as well would double their size for the rarer case.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OtherIncludesAdded(PoolBase pool, int id, ushort gen, int slot)
    {
        var includes = pool.IncludeFilters;
        for (var i = 1; i < pool.IncludeCount; i++)
        {
            includes[i].OnIncludeAdded(id, gen, pool, slot);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OtherExcludesAdded(PoolBase pool, int id)
    {
        var excludes = pool.ExcludeFilters;
        for (var i = 1; i < pool.ExcludeCount; i++)
        {
            excludes[i].OnExcludeAdded(id, pool);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OtherIncludesRemoving(PoolBase pool, int id)
    {
        var includes = pool.IncludeFilters;
        for (var i = 1; i < pool.IncludeCount; i++)
        {
            includes[i].OnIncludeRemoving(id);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void OtherExcludesRemoving(PoolBase pool, int id, ushort gen, ulong word)
    {
        var excludes = pool.ExcludeFilters;
        for (var i = 1; i < pool.ExcludeCount; i++)
        {
            excludes[i].OnExcludeRemoving(id, gen, pool, word);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Free(PoolBase pool, int slot)
    {
        if (_runningLoops > 0)
        {
            FreeDeferred(pool, slot);
        }
        else
        {
            pool.Free(slot);
        }
    }

    /// <summary>Holds a freed slot back until the outermost guarded loop ends.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FreeDeferred(PoolBase pool, int slot)
    {
        if (!pool.HasDeferred)
        {
            if (_deferredPoolCount == _deferredPools.Length)
            {
                Array.Resize(ref _deferredPools, Math.Max(8, _deferredPoolCount * 2));
            }

            _deferredPools[_deferredPoolCount++] = pool;
        }

        pool.Defer(slot);
    }

    internal void LoopStarted() => _runningLoops++;

    internal void LoopEnded()
    {
        if (--_runningLoops > 0)
        {
            return;
        }

        for (var i = 0; i < _deferredPoolCount; i++)
        {
            _deferredPools[i].ReleaseDeferred();
            _deferredPools[i] = null!;
        }

        _deferredPoolCount = 0;
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowNotAlive<T>(int id, ushort gen) =>
        throw new InvalidOperationException(_alive
            ? $"Cannot get component {typeof(T).Name}: entity {id}:{gen} is not alive."
            : $"Cannot get component {typeof(T).Name}: entity {id}:{gen} belongs to a destroyed world.");
}
