namespace Kestrel.Ecs;

/// <summary>One registration of a <see cref="SystemGroup"/>, in the order it runs.</summary>
public readonly record struct SystemGroupEntry
{
    private SystemGroupEntry(SystemGroupEntryKind kind, ISystem? system, Type? component, IRunSystem? removal)
    {
        Kind = kind;
        System = system;
        OneFrameComponent = component;
        OneFrameRun = removal;
    }

    public SystemGroupEntryKind Kind { get; }

    /// <summary>The system, or the nested group; null for a one-frame removal.</summary>
    public ISystem? System { get; }

    /// <summary>The nested group, or null.</summary>
    public SystemGroup? Group => System as SystemGroup;

    /// <summary>The component type a one-frame removal deletes, or null.</summary>
    public Type? OneFrameComponent { get; }

    internal IRunSystem? OneFrameRun { get; }

    internal static SystemGroupEntry ForSystem(ISystem system) =>
        new(system is SystemGroup ? SystemGroupEntryKind.Group : SystemGroupEntryKind.System, system, null, null);

    internal static SystemGroupEntry ForOneFrame<T>(World world) where T : struct =>
        new(SystemGroupEntryKind.OneFrame, null, typeof(T), new OneFrameRemoval<T>(world));

    public override string ToString() => Kind switch
    {
        SystemGroupEntryKind.OneFrame => $"OneFrame<{OneFrameComponent!.Name}>",
        SystemGroupEntryKind.Group => $"Group \"{Group!.Name}\"",
        _ => System!.GetType().Name,
    };
}
