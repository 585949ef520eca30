using System.Diagnostics;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// Searches for shots that win a level with every enemy down: first each single shot of a grid of drag
/// directions and lengths, then greedily longer sequences, keeping the best prefix so far. Every try
/// replays the level from its start.
/// </summary>
public sealed class LevelSolver
{
    private readonly GameSession _session;

    public LevelSolver(GameSession session, int directionStep = 5, IReadOnlyList<int>? lengths = null, int maxShots = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(directionStep, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxShots, 1);
        _session = session;
        MaxShots = maxShots;
        Candidates = Grid(directionStep, lengths ?? [150, 110, 80, 50]);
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

    public SolveResult Solve(string levelKey)
    {
        var watch = Stopwatch.StartNew();
        int tries = 0;
        var prefix = new List<Shot>();
        for (int depth = 1; depth <= MaxShots; depth++)
        {
            Shot? best = null;
            int bestScore = int.MinValue;
            foreach (var shot in Candidates)
            {
                var shots = new List<Shot>(prefix) { shot };
                var outcome = Play(levelKey, shots);
                tries++;
                if (outcome.Cleared) return new SolveResult(levelKey, shots.ToArray(), tries, watch.Elapsed);
                int score = Score(outcome);
                if (score > bestScore) (best, bestScore) = (shot, score);
            }
            if (best is not { } next) break;
            prefix.Add(next);
        }
        return new SolveResult(levelKey, null, tries, watch.Elapsed);
    }

    public Outcome Play(string levelKey, IReadOnlyList<Shot> shots) => _session.PlayLevel(levelKey, shots);

    // Kills count most (a shark's too), then collectables taken; a hostage's death or a lost round sinks a prefix.
    private static int Score(Outcome o) =>
        (o.EnemiesKilled + o.SharksKilled) * 10 - o.CollectablesLeft * 4 - o.HostagesKilled * 100 + (o.Result == RoundResult.Lost ? -50 : 0) + (o.Won ? 5 : 0);
}
