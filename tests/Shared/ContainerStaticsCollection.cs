namespace Kestrel.Testing;

/// <summary>The application and scene container instances are process-wide; tests touching them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContainerStaticsCollection
{
    public const string Name = "Container statics";
}
