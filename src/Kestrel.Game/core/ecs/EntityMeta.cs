namespace Kestrel.Ecs;

/// <summary>One row of the entity table.</summary>
internal struct EntityMeta
{
    /// <summary>Current generation of the index; a freed index already holds the next one.</summary>
    public ushort Gen;

    public bool Alive;

    public int ComponentCount;

    /// <summary>Type id of the most recently added component, or -1: the tail of the component list.</summary>
    public int LastType;

    /// <summary>Slot of that component in its pool.</summary>
    public int LastSlot;
}
