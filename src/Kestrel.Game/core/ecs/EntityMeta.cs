namespace Kestrel.Ecs;

/// <summary>One row of the entity table.</summary>
internal struct EntityMeta
{
    /// <summary>Current generation of the index; a freed index already holds the next one.</summary>
    public ushort Gen;

    public bool Alive;

    /// <summary>
    /// Add order the entity's next component gets (see <see cref="SlotInfo.Order"/>); in a freed row,
    /// the next freed index, or -1.
    /// </summary>
    public int NextOrder;
}
