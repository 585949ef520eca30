namespace Kestrel.Testing;

/// <summary>
/// Tests that open a window in the test process run on their own, after the parallel ones: two windows opened at
/// once in one process break the display connection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInProcessCollection
{
    public const string Name = "In-process window";
}
