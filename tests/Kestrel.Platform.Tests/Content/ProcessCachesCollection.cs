namespace Kestrel.Platform.Tests.Content;

/// <summary>
/// Tests that read the process-wide compile counters run alone, after the parallel ones, so that no other
/// test compiles anything meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCachesCollection
{
    public const string Name = "Process-wide content caches";
}
