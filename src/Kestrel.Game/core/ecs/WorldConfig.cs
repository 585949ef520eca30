namespace Kestrel.Ecs;

/// <summary>Initial capacities of a world. Zero selects the default; everything grows on demand.</summary>
public readonly struct WorldConfig
{
    internal const int DefaultEntities = 512;
    internal const int DefaultPoolRecords = 128;
    internal const int DefaultFilterEntities = 128;
    internal const int DefaultComponentTypes = 64;

    /// <summary>Entity table size. Default 512.</summary>
    public int Entities { get; init; }

    /// <summary>
    /// Records each component pool has ready from the start: its slots and record pages are made with the
    /// pool, so filling it that far allocates nothing. Default 128.
    /// </summary>
    public int PoolRecords { get; init; }

    /// <summary>Entities each filter reserves room for. Default 128.</summary>
    public int FilterEntities { get; init; }

    /// <summary>Component types the world reserves pool slots for. Default 64.</summary>
    public int ComponentTypes { get; init; }

    internal WorldConfig Resolved()
    {
        Check(Entities, nameof(Entities));
        Check(PoolRecords, nameof(PoolRecords));
        Check(FilterEntities, nameof(FilterEntities));
        Check(ComponentTypes, nameof(ComponentTypes));
        return new WorldConfig
        {
            Entities = Entities == 0 ? DefaultEntities : Entities,
            PoolRecords = PoolRecords == 0 ? DefaultPoolRecords : PoolRecords,
            FilterEntities = FilterEntities == 0 ? DefaultFilterEntities : FilterEntities,
            ComponentTypes = ComponentTypes == 0 ? DefaultComponentTypes : ComponentTypes,
        };
    }

    private static void Check(int value, string name)
    {
        if (value < 0)
        {
            throw new ArgumentOutOfRangeException(name, value, $"WorldConfig.{name} must be 0 (default) or positive.");
        }
    }
}
