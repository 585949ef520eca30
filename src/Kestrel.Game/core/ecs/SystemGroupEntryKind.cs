namespace Kestrel.Ecs;

public enum SystemGroupEntryKind
{
    /// <summary>A system.</summary>
    System,

    /// <summary>A nested group, run in place.</summary>
    Group,

    /// <summary>Deletion of one component type from every entity, at this point of the run.</summary>
    OneFrame,
}
