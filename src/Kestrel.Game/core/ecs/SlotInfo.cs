namespace Kestrel.Ecs;

/// <summary>Bookkeeping of one pool slot: its owner and where the record stands in the owner's add order.</summary>
internal struct SlotInfo
{
    /// <summary>Entity index owning the slot, or -1 when the slot is free.</summary>
    public int Owner;

    /// <summary>
    /// Rises with every component the owner gets, so the owner's newest record has the largest value;
    /// destroying removes records from the newest down. In a free slot, the next free slot, or -1.
    /// </summary>
    public int Order;
}
