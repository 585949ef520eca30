using System.Globalization;

namespace Kestrel.Harness;

/// <summary>What the solver found for one level: the winning shots and how they played out, or none.</summary>
public sealed record SolveResult(string LevelKey, IReadOnlyList<Shot>? Shots, int Tries, TimeSpan Elapsed, Outcome? Outcome = null)
{
    public bool Solved => Shots is not null;

    /// <summary>The line `kestrel solve` prints.</summary>
    public string Line => Shots is { } shots
        ? $"{LevelKey}  solved in {shots.Count} shots: {Shot.Format(shots)}"
        : $"{LevelKey}  UNSOLVED";

    public string Timing => string.Create(CultureInfo.InvariantCulture, $"{LevelKey}: {Tries} tries in {Elapsed.TotalSeconds:F1} s");
}
