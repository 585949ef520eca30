using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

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
        var pools = _pools;
        return IsEntityAlive(id, gen) && (uint)tid < (uint)pools.Length && pools[tid] is { } pool && pool.Has(id);
    }

    internal void DelComponent<T>(int id, ushort gen) where T : struct
    {
        if (!IsEntityAlive(id, gen))
        {
            return;
        }

        var tid = ComponentType<T>.Id;
        if ((uint)tid < (uint)_pools.Length && _pools[tid] is { } pool)
        {
            var slot = pool.SlotOf(id);
            if (slot >= 0)
            {
                UpdateFiltersOnRemove(pool, id, gen);
                Unsafe.As<Pool<T>>(pool).ResetRemovedRecord(slot);
                RemoveComponentLinks(pool, id, slot);
            }
        }

        if (IsEntityAlive(id, gen) && _entities[id].ComponentCount == 0)
        {
            DestroyEntity(id, gen);
        }
    }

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
                RemoveComponent(pool, owner, _entities[owner].Gen, slot);
                if (_entities[owner].Alive && _entities[owner].ComponentCount == 0)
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
            Array.Resize(ref _pools, Math.Max(tid + 1, _pools.Length * 2));
        }

        var pool = new Pool<T>(_config.PoolRecords);
        _pools[tid] = pool;
        return pool;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AddComponent(PoolBase pool, int id, ushort gen)
    {
        var slot = pool.Allocate(id, _entities.Length);
        ref var meta = ref _entities[id];
        ref var info = ref pool.Slots[slot];
        info.PrevType = meta.LastType;
        info.PrevSlot = meta.LastSlot;
        info.NextType = -1;
        if (meta.LastType >= 0)
        {
            ref var tail = ref _pools[meta.LastType]!.Slots[meta.LastSlot];
            tail.NextType = pool.TypeId;
            tail.NextSlot = slot;
        }

        meta.LastType = pool.TypeId;
        meta.LastSlot = slot;
        meta.ComponentCount++;

        var includes = pool.IncludeFilters;
        for (var i = 0; i < pool.IncludeCount; i++)
        {
            includes[i].OnIncludeAdded(id, gen, pool, slot);
        }

        var excludes = pool.ExcludeFilters;
        for (var i = 0; i < pool.ExcludeCount; i++)
        {
            excludes[i].OnExcludeAdded(id, pool);
        }

        return slot;
    }

    /// <summary>Updates filters, resets the record, then detaches it from the entity.</summary>
    private void RemoveComponent(PoolBase pool, int id, ushort gen, int slot)
    {
        BeforeRemove(pool, id, gen, slot);
        RemoveComponentLinks(pool, id, slot);
    }

    /// <summary>Unlinks the record from its entity's component list and frees its slot.</summary>
    private void RemoveComponentLinks(PoolBase pool, int id, int slot)
    {
        var info = pool.Slots[slot];
        if (info.PrevType >= 0)
        {
            ref var prev = ref _pools[info.PrevType]!.Slots[info.PrevSlot];
            prev.NextType = info.NextType;
            prev.NextSlot = info.NextSlot;
        }

        ref var meta = ref _entities[id];
        if (info.NextType >= 0)
        {
            ref var next = ref _pools[info.NextType]!.Slots[info.NextSlot];
            next.PrevType = info.PrevType;
            next.PrevSlot = info.PrevSlot;
        }
        else
        {
            meta.LastType = info.PrevType;
            meta.LastSlot = info.PrevSlot;
        }

        meta.ComponentCount--;
        Release(pool, slot);
    }

    /// <summary>Removes the most recently added component; destroying takes them from the tail.</summary>
    private void RemoveLastComponent(int id, ushort gen)
    {
        ref var meta = ref _entities[id];
        var pool = _pools[meta.LastType]!;
        var slot = meta.LastSlot;
        BeforeRemove(pool, id, gen, slot);

        // The reset may have added components, so only a record that is still the tail is cut off here.
        meta = ref _entities[id];
        if (meta.LastType != pool.TypeId || meta.LastSlot != slot)
        {
            RemoveComponentLinks(pool, id, slot);
            return;
        }

        var info = pool.Slots[slot];
        if (info.PrevType >= 0)
        {
            _pools[info.PrevType]!.Slots[info.PrevSlot].NextType = -1;
        }

        meta.LastType = info.PrevType;
        meta.LastSlot = info.PrevSlot;
        meta.ComponentCount--;
        Release(pool, slot);
    }

    private void BeforeRemove(PoolBase pool, int id, ushort gen, int slot)
    {
        UpdateFiltersOnRemove(pool, id, gen);
        pool.ResetRemoved(slot);
    }

    private static void UpdateFiltersOnRemove(PoolBase pool, int id, ushort gen)
    {
        var includes = pool.IncludeFilters;
        for (var i = 0; i < pool.IncludeCount; i++)
        {
            includes[i].OnIncludeRemoving(id);
        }

        var excludes = pool.ExcludeFilters;
        for (var i = 0; i < pool.ExcludeCount; i++)
        {
            excludes[i].OnExcludeRemoving(id, gen, pool);
        }
    }

    private void Release(PoolBase pool, int slot)
    {
        var defer = _runningLoops > 0;
        if (defer && !pool.HasDeferred)
        {
            if (_deferredPoolCount == _deferredPools.Length)
            {
                Array.Resize(ref _deferredPools, Math.Max(8, _deferredPoolCount * 2));
            }

            _deferredPools[_deferredPoolCount++] = pool;
        }

        pool.Release(slot, defer);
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
