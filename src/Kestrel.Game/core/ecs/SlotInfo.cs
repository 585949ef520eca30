namespace Kestrel.Ecs;

/// <summary>
/// Bookkeeping of one pool slot: its owner and its neighbours in the owner's component list. That
/// list runs in the order components were added, threaded through the pools: a neighbour is named by
/// its component type id and its slot in that type's pool.
/// </summary>
internal struct SlotInfo
{
    /// <summary>Entity index owning the slot, or -1 when the slot is free.</summary>
    public int Owner;

    /// <summary>Type id of the component added just before this one, or -1.</summary>
    public int PrevType;

    public int PrevSlot;

    /// <summary>Type id of the component added just after this one, or -1.</summary>
    public int NextType;

    public int NextSlot;
}
