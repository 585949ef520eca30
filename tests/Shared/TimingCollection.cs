namespace Kestrel.Testing;

/// <summary>
/// Tests that measure allocation or time run on their own, after the parallel ones, so that lazy set-up and
/// load from other tests do not count against the code they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
