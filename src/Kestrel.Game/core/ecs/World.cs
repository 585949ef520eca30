using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Ecs;

/// <summary>
/// Entities, their component records in per-type pools, and the filters over them. One thread only.
/// </summary>
public sealed partial class World
{
    private readonly WorldConfig _config;
    private EntityMeta[] _entities;
    private int _entityHighWater;
    /// <summary>Most recently freed index, or -1; a freed row's <see cref="EntityMeta.NextOrder"/> links to the next.</summary>
    private int _freeHead = -1;
    private int _liveCount;
    private bool _alive = true;

    /// <summary>
    /// Per entity, <see cref="_maskWords"/> words with bit (type id mod 64) of word (type id / 64) set
    /// while the entity has that component: filters test membership and destroying finds the records
    /// without asking every pool.
    /// </summary>
    private ulong[] _masks;
    private int _maskWords;

    /// <summary>Bit set for every component type with a reset of its own, laid out like one entity's mask.</summary>
    private ulong[] _resettingTypes;

    public World()
        : this(default)
    {
    }

    public World(WorldConfig config)
    {
        _config = config.Resolved();
        _entities = FirstTouch.Touch(new EntityMeta[_config.Entities]);
        _maskWords = Math.Max(1, (_config.ComponentTypes + 63) >> 6);
        _masks = FirstTouch.Touch(new ulong[_config.Entities * _maskWords]);
        _resettingTypes = new ulong[_maskWords];
        _pools = new PoolBase?[_config.ComponentTypes];
    }

    public bool IsAlive => _alive;

    /// <summary>Live entities.</summary>
    public int EntityCount => _liveCount;

    /// <summary>
    /// Creates an empty entity. The most recently freed index is reused first, with the generation it
    /// got when it was freed; a never-used index starts at generation 1.
    /// </summary>
    public Entity NewEntity()
    {
        ThrowIfDestroyed();
        int id;
        if (_freeHead >= 0)
        {
            id = _freeHead;
            _freeHead = _entities[id].NextOrder;
        }
        else
        {
            id = _entityHighWater++;
            if (id == _entities.Length)
            {
                GrowEntityTables(id * 2);
            }

            _entities[id].Gen = 1;
        }

        ref var meta = ref _entities[id];
        meta.Alive = true;
        meta.NextOrder = 0;
        _liveCount++;
        return new Entity(this, id, meta.Gen);
    }

    /// <summary>
    /// Destroys every entity (running component resets), then the filters and pools. Every handle into
    /// the world stops being alive. A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (!_alive)
        {
            return;
        }

        // Filters die with the world, so there is no point keeping them current during teardown.
        foreach (var filter in _filterList)
        {
            filter.Detach();
        }

        foreach (var pool in _pools)
        {
            pool?.DetachFilters();
        }

        for (var id = 0; id < _entityHighWater; id++)
        {
            ref var meta = ref _entities[id];
            if (meta.Alive)
            {
                DestroyEntity(id, meta.Gen);
            }
        }

        _alive = false;
        foreach (var pool in _pools)
        {
            pool?.Clear();
        }

        _filters.Clear();
        _filterList.Clear();
        _entities = [];
        _masks = [];
        _entityHighWater = 0;
        _freeHead = -1;
        _liveCount = 0;
    }

    /// <summary>
    /// Makes the records of <typeparamref name="T"/> ready now (the pool, which comes with its pages), so that the
    /// first one added in play costs no allocation. A scratch entity takes one record and is destroyed again.
    /// </summary>
    public void Reserve<T>() where T : struct
    {
        ThrowIfDestroyed();
        var scratch = NewEntity();
        GetComponent<T>(scratch.Id, scratch.Gen);
        DestroyEntity(scratch.Id, scratch.Gen);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsEntityAlive(int id, ushort gen)
    {
        var entities = _entities;
        return (uint)id < (uint)entities.Length && entities[id].Gen == gen && entities[id].Alive;
    }

    internal int ComponentCountOf(int id, ushort gen)
    {
        if (!IsEntityAlive(id, gen))
        {
            return 0;
        }

        var count = 0;
        foreach (var word in MaskOf(id))
        {
            count += BitOperations.PopCount(word);
        }

        return count;
    }

    internal ushort GenerationOf(int id) => _entities[id].Gen;

    /// <summary>Size of the entity table; per-entity maps are grown to it in one step.</summary>
    internal int EntityCapacity => _entities.Length;

    /// <summary>
    /// Times a table of the world (entities, masks, the pool list, a pool's slots or pages) had to grow
    /// after it was made: 0 for a world sized right.
    /// </summary>
    internal int TableGrowths
    {
        get
        {
            var growths = _tableGrowths;
            foreach (var pool in _pools)
            {
                growths += pool?.Growths ?? 0;
            }

            return growths;
        }
    }

    private int _tableGrowths;

    /// <summary>
    /// Grows the entity table and every map keyed by entity index with it: pools and filters can then
    /// index their maps by any entity of the world without a range check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowEntityTables(int capacity)
    {
        // Freed rows are linked through the table itself, so destroying never allocates.
        _tableGrowths++;
        Array.Resize(ref _entities, capacity);
        Array.Resize(ref _masks, capacity * _maskWords);
        foreach (var pool in _pools)
        {
            pool?.CoverEntities(capacity);
        }

        foreach (var filter in _filterList)
        {
            filter.CoverEntities(capacity);
        }
    }

    internal void DestroyEntity(int id, ushort gen)
    {
        if (!IsEntityAlive(id, gen))
        {
            return;
        }

        if (HasResettingComponent(id))
        {
            // Resets may call back into the world, so the row is re-read after every removal.
            while (!HasNoComponents(id))
            {
                var pool = _pools[FindNewestType(id)]!;
                RemoveComponentCold(pool, id, gen, pool.SlotOf(id));
                if (!IsEntityAlive(id, gen))
                {
                    return; // A reset destroyed it already.
                }
            }
        }
        else
        {
            RemoveEveryComponent(id, gen);
        }

        ref var freed = ref _entities[id];
        freed.Alive = false;
        freed.Gen = freed.Gen == ushort.MaxValue ? (ushort)1 : (ushort)(freed.Gen + 1);
        freed.NextOrder = _freeHead;
        _freeHead = id;
        _liveCount--;
    }

    private void ThrowIfDestroyed()
    {
        if (!_alive)
        {
            throw new InvalidOperationException("The world has been destroyed.");
        }
    }
}
