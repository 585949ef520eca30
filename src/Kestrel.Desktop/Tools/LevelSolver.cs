using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// Searches for shots that win a level with every enemy down: first each single shot of a grid of drag
/// directions and lengths, then greedily longer sequences, keeping the best prefix so far. Every try
/// replays the level from its start in a game of its own, so the tries of one depth run in parallel; the
/// choice is made afterwards in candidate order, so the result is the one a single thread would find.
/// </summary>
public sealed class LevelSolver
{
    private readonly GameSession _session;
    private readonly ParallelOptions _parallel;

    /// <param name="parallelism">Games played at once; 0 for one per core, 1 for a single thread.</param>
    /// <param name="scheduler">Where the games run; share one between solvers working at the same time to share the cores.</param>
    public LevelSolver(GameSession session, int directionStep = 5, IReadOnlyList<int>? lengths = null, int maxShots = 4,
        int parallelism = 0, TaskScheduler? scheduler = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(directionStep, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxShots, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(parallelism);
        _session = session;
        MaxShots = maxShots;
        Candidates = Grid(directionStep, lengths ?? [150, 110, 80, 50]);
        _parallel = new ParallelOptions
        {
            MaxDegreeOfParallelism = parallelism == 0 ? Environment.ProcessorCount : parallelism,
            TaskScheduler = scheduler ?? TaskScheduler.Default,
        };
    }

    public int MaxShots { get; }

    /// <summary>The single shots tried, most promising first.</summary>
    public IReadOnlyList<Shot> Candidates { get; }

    /// <summary>
    /// Drags toward the left fire toward the right, where the levels put their targets, so they come first:
    /// directions fan out from straight left, the strongest drag of each first.
    /// </summary>
    private static Shot[] Grid(int step, IReadOnlyList<int> lengths)
    {
        var shots = new List<(float Key, Shot Shot)>();
        for (int deg = 0; deg < 360; deg += step)
        {
            float fromLeft = MathF.Abs(deg - 180f);
            for (int i = 0; i < lengths.Count; i++)
                shots.Add((fromLeft * 10f + i, Shot.FromPolar(deg, lengths[i])));
        }
        return shots.OrderBy(s => s.Key).Select(s => s.Shot).Distinct().ToArray();
    }

    /// <summary>
    /// The first winning sequence in search order, or none. Each depth extends the prefix by the shot of the
    /// best score, the first in candidate order among equals. A shot that changes no count can still set up
    /// the next one (a crate knocked into place), so it stays a candidate.
    /// <see cref="SolveResult.Tries"/> counts the tries the search needed, which does not depend on the
    /// number of threads.
    /// </summary>
    public SolveResult Solve(string levelKey)
    {
        var watch = Stopwatch.StartNew();
        var prefix = new List<Shot>();
                int tries = 0;
        for (int depth = 1; depth <= MaxShots; depth++)
        {
            var outcomes = TryEach(levelKey, prefix, Candidates, out int firstCleared);
            if (firstCleared >= 0)
                return new SolveResult(levelKey, [.. prefix, Candidates[firstCleared]], tries + firstCleared + 1, watch.Elapsed);
            tries += Candidates.Count;

            int best = -1;
            int bestScore = int.MinValue;
            for (int i = 0; i < Candidates.Count; i++)
            {
                int score = Score(outcomes[i]!);
                if (score > bestScore) (best, bestScore) = (i, score);
            }
            if (best < 0) break;
            prefix.Add(Candidates[best]);
        }
        return new SolveResult(levelKey, null, tries, watch.Elapsed);
    }

    /// <summary>
    /// Plays the prefix followed by each shot of <paramref name="pool"/>, each in a game of its own. Stops
    /// handing out tries past the first that clears the level (every try before it is still played), whose
    /// index comes back in <paramref name="firstCleared"/> (-1 when none did).
    /// </summary>
    private Outcome?[] TryEach(string levelKey, IReadOnlyList<Shot> prefix, IReadOnlyList<Shot> pool, out int firstCleared)
    {
        var outcomes = new Outcome?[pool.Count];
        ParallelLoopResult loop;
        try
        {
            loop = Parallel.For(0, pool.Count, _parallel, (i, state) =>
            {
                if (state.ShouldExitCurrentIteration && state.LowestBreakIteration < i) return;
                var outcome = Play(levelKey, [.. prefix, pool[i]]);
                outcomes[i] = outcome;
                if (outcome.Cleared) state.Break();
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the game's own failure, as a single-threaded search would.
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }
        firstCleared = loop.LowestBreakIteration is long at ? (int)at : -1;
        return outcomes;
    }

    public Outcome Play(string levelKey, IReadOnlyList<Shot> shots) => _session.PlayLevel(levelKey, shots);

    // Kills count most (a shark's too), then collectables taken; a hostage's death or a lost round sinks a prefix.
    private static int Score(Outcome o) =>
        (o.EnemiesKilled + o.SharksKilled) * 10 - o.CollectablesLeft * 4 - o.HostagesKilled * 100 + (o.Result == RoundResult.Lost ? -50 : 0) + (o.Won ? 5 : 0);
}
