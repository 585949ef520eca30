namespace Kestrel.Platform.Tests;

/// <summary>Tests that measure time run on their own, so that other tests do not load the machine meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimingCollection
{
    public const string Name = "Timing";
}
