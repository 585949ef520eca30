using Kestrel.Harness;

namespace Kestrel.Testing;

/// <summary>The shots `kestrel solve` saved beside a shipped level: the winning play, as a player would fire it.</summary>
internal static class SavedSolution
{
    public static Shot[] Of(string level) =>
        SolutionFile.Read(new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent(), level)
        ?? throw new InvalidOperationException($"{level} has no saved solution: run `kestrel solve {level}`");
}
