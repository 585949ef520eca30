namespace Kestrel.Game.Tests.Flow;

/// <summary>The stored level index is process-wide; tests that read or write it run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgressionStaticsCollection
{
    public const string Name = "Progression statics";
}
