using Kestrel.Game.Tests.Core.Container;

namespace Kestrel.Game.Tests.Flow;

/// <summary>
/// The stored level index is process-wide, and so is the application container whose presence makes the
/// game start (and load the index): tests touching either run one at a time, in the same collection.
/// </summary>
public static class ProgressionStaticsCollection
{
    public const string Name = ContainerStaticsCollection.Name;
}
