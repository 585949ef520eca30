using System.Globalization;

namespace Kestrel.Harness;

/// <summary>
/// What the solver found for one level: the winning shots and how they played out, or none. <see cref="Elapsed"/>
/// is the wall time, shared with the levels solved alongside; <see cref="Games"/> the time its own games took
/// on one core, which does not depend on them.
/// </summary>
public sealed record SolveResult(string LevelKey, IReadOnlyList<Shot>? Shots, int Tries, TimeSpan Elapsed, Outcome? Outcome = null, TimeSpan Games = default)
{
    public bool Solved => Shots is not null;

    /// <summary>The line `kestrel solve` prints.</summary>
    public string Line => Shots is { } shots
        ? $"{LevelKey}  solved in {shots.Count} shots: {Shot.Format(shots)}"
        : $"{LevelKey}  UNSOLVED";

    public string Timing => string.Create(CultureInfo.InvariantCulture, $"{LevelKey}: {Tries} tries in {Elapsed.TotalSeconds:F1} s ({Games.TotalSeconds:F1} s of games)");
}
