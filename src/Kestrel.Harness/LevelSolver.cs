using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Kestrel.Harness;

/// <summary>
/// Searches for shots that win a level with every enemy down, depth by depth: every single shot of a grid
/// of drag directions and lengths, then each of the best few prefixes (a beam) extended by every shot.
/// A prefix must have changed something (a count, a loose body, a rope); prefixes that reached the same
/// state count once. Every try replays the level from its start in a game of its own and stops as soon as
/// its result is settled, so the tries run in parallel; the choice is made afterwards in try order, so the
/// result is the one a single thread would find. A win is confirmed by playing it out in full.
/// </summary>
public sealed class LevelSolver
{
    /// <summary>Prefixes kept from one depth to the next.</summary>
    public const int BeamWidth = 3;

    // Seconds the world must stay still, with no princess falling, before a try is called undecided.
    private const float QuietSeconds = 1f;
    // Longest wait after the last shot, as a played round's finish waits.
    private const float DecideSeconds = 6f;

    private readonly GameSession _session;
    private readonly TaskScheduler _scheduler;
    private readonly int _quietFrames;
    private readonly int _decideFrames;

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
        _scheduler = scheduler ?? Limited(parallelism == 0 ? Environment.ProcessorCount : parallelism);
        float frame = session.Options.FrameTime;
        _quietFrames = (int)MathF.Ceiling(QuietSeconds / frame);
        _decideFrames = (int)MathF.Ceiling(DecideSeconds / frame);
    }

    public int MaxShots { get; }

    /// <summary>The single shots tried, most promising first.</summary>
    public IReadOnlyList<Shot> Candidates { get; }

    /// <summary>A scheduler that runs at most <paramref name="threads"/> games at once and never on the thread that waits for them.</summary>
    public static TaskScheduler Limited(int threads) =>
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, threads).ConcurrentScheduler;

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
    /// The first winning sequence in search order, or none. <paramref name="hint"/> (a saved solution) only
    /// orders the search: its shots are tried first and its prefixes lead the beam, so a solution that still
    /// wins is found again quickly, and one an edit broke is replaced. <see cref="SolveResult.Tries"/> counts
    /// the tries the search needed, which does not depend on the number of threads.
    /// </summary>
    public SolveResult Solve(string levelKey, IReadOnlyList<Shot>? hint = null)
    {
        var watch = Stopwatch.StartNew();
        var beam = new List<Shot[]> { Array.Empty<Shot>() };
        Shot[]? touching = null;
        int tries = 0;
        var work = new StrongBox<long>();
        for (int depth = 1; depth <= MaxShots && beam.Count > 0; depth++)
        {
            var order = Order(depth, hint, touching);
            var sequences = new List<Shot[]>(beam.Count * order.Count);
            foreach (var prefix in beam)
                foreach (var shot in order) sequences.Add([.. prefix, shot]);

            var tried = new Attempt?[sequences.Count];
            for (int from = 0; ;)
            {
                int cleared = TryAll(levelKey, sequences, tried, from, work);
                if (cleared < 0) break;
                var full = Play(levelKey, sequences[cleared]);
                if (full.Cleared)
                    return new SolveResult(levelKey, sequences[cleared], tries + cleared + 1, watch.Elapsed, full, Stopwatch.GetElapsedTime(0, work.Value));
                // Settled early as a win that playing it out undid: keep searching past it.
                tried[cleared] = tried[cleared]! with { Outcome = full };
                from = cleared + 1;
            }
            tries += sequences.Count;
            if (depth == 1) touching = [.. order.Where((_, i) => tried[i] is { Outcome.Touched: true })];
            beam = Keep(sequences, tried, hint);
        }
        return new SolveResult(levelKey, null, tries, watch.Elapsed, null, Stopwatch.GetElapsedTime(0, work.Value));
    }

    /// <summary>
    /// The shots to add at <paramref name="depth"/>: the hint's first, then (past the first depth) those that
    /// touched something from the start, since a shot that only met scenery then meets it again unless a
    /// prefix moved something into its path, and the rest last.
    /// </summary>
    private List<Shot> Order(int depth, IReadOnlyList<Shot>? hint, Shot[]? touching)
    {
        var order = new List<Shot>(Candidates.Count + 1);
        if (hint is { } h && h.Count >= depth) order.Add(h[depth - 1]);
        if (touching is not null) order.AddRange(touching);
        order.AddRange(Candidates);
        return [.. order.Distinct()];
    }

    /// <summary>
    /// The prefixes worth extending: every shot fired, not lost, the last one changed something, one per
    /// state reached; the best <see cref="BeamWidth"/> by score (the first in try order among equals), the
    /// hint's prefix first when it is among them.
    /// </summary>
    private static List<Shot[]> Keep(List<Shot[]> sequences, Attempt?[] tried, IReadOnlyList<Shot>? hint)
    {
        var seen = new HashSet<ulong>();
        var kept = new List<(int Score, int Index)>();
        for (int i = 0; i < sequences.Count; i++)
        {
            if (tried[i] is not { AllFired: true } a || !a.Outcome.Touched || a.Outcome.Result == RoundResult.Lost || a.Outcome.HostagesKilled > 0) continue;
            if (seen.Add(a.State)) kept.Add((Score(a.Outcome), i));
        }
        var best = kept.OrderByDescending(k => k.Score).ThenBy(k => k.Index).Take(BeamWidth).Select(k => sequences[k.Index]).ToList();
        if (hint is { } h)
        {
            int at = best.FindIndex(s => s.Length <= h.Count && s.AsSpan().SequenceEqual(h.Take(s.Length).ToArray()));
            if (at > 0) (best[0], best[at]) = (best[at], best[0]);
        }
        return best;
    }

    /// <summary>
    /// Tries the sequences from <paramref name="from"/> not tried yet, each in a game of its own. Stops handing
    /// out tries past the first that clears the level (every try before it is still played); returns its
    /// index, or -1 when none did.
    /// </summary>
    private int TryAll(string levelKey, List<Shot[]> sequences, Attempt?[] tried, int from, StrongBox<long> work)
    {
        int lowest = int.MaxValue;
        var tasks = new List<Task>(sequences.Count - from);
        for (int i = from; i < sequences.Count; i++)
        {
            if (tried[i] is { } done)
            {
                if (done.Outcome.Cleared) InterlockedMin(ref lowest, i);
                continue;
            }
            int index = i;
            tasks.Add(Task.Factory.StartNew(() =>
            {
                if (index > Volatile.Read(ref lowest)) return;
                long start = Stopwatch.GetTimestamp();
                var a = Try(levelKey, sequences[index]);
                Interlocked.Add(ref work.Value, Stopwatch.GetTimestamp() - start);
                tried[index] = a;
                if (a.Outcome.Cleared) InterlockedMin(ref lowest, index);
            }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _scheduler));
        }
        try { Task.WaitAll(tasks); }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the game's own failure (the earliest try's), as a single-threaded search would.
            var first = tasks.First(t => t.IsFaulted).Exception!.InnerExceptions[0];
            ExceptionDispatchInfo.Capture(first).Throw();
            throw;
        }
        return lowest == int.MaxValue ? -1 : lowest;
    }

    private static void InterlockedMin(ref int target, int value)
    {
        for (int seen = Volatile.Read(ref target); value < seen; seen = Volatile.Read(ref target))
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
    }

    /// <summary>Plays the shots from the level's start and waits the round out, as a player would.</summary>
    public Outcome Play(string levelKey, IReadOnlyList<Shot> shots) => _session.PlayLevel(levelKey, shots);

    /// <summary>
    /// Plays the shots as <see cref="Play"/> does, but stops once the round's result is settled: a loss, a
    /// win with every enemy down and nothing left to collect, or a still world with her on the rope.
    /// </summary>
    internal Attempt Try(string levelKey, IReadOnlyList<Shot> shots)
    {
        var run = _session.Open(levelKey);
        run.TapToStart();
        var observer = new TryObserver(run.World ?? throw new InvalidOperationException($"{levelKey} has no game world after its start."));
        ulong before = observer.Signature();
        bool allFired = true;
        for (int i = 0; i < shots.Count; i++)
        {
            if (run.Result != RoundResult.Undecided) { allFired = false; break; }
            if (i == shots.Count - 1) before = observer.Signature();
            if (!run.Fire(shots[i])) { allFired = false; break; }
            run.Settle();
        }
        var result = Decide(run, observer);
        ulong after = observer.Signature();
        return new Attempt(run.Observe() with { Result = result, Touched = after != before }, after, allFired);
    }

    private RoundResult Decide(LevelRun run, TryObserver observer)
    {
        int quiet = 0;
        ulong last = observer.Signature();
        for (int frame = 0; frame < _decideFrames; frame++)
        {
            run.Step();
            if (run.Result != RoundResult.Undecided) return run.Result;
            var decision = observer.Decision;
            if (decision == RoundResult.Lost) return RoundResult.Lost;
            if (decision == RoundResult.Won)
            {
                var now = run.Observe();
                // Kills during the pause still count: only a clean win is settled early.
                if (now.EnemiesKilled == now.Enemies && now.CollectablesLeft == 0) return RoundResult.Won;
                continue;
            }
            if (observer.Falling || run.Probe is not { Calm: true })
            {
                quiet = 0;
                continue;
            }
            ulong state = observer.Signature();
            quiet = state == last ? quiet + 1 : 0;
            last = state;
            if (quiet >= _quietFrames) return RoundResult.Undecided;
        }
        return run.Result;
    }

    // Kills count most (a shark's too), then collectables taken; a hostage's death or a lost round sinks a prefix.
    private static int Score(Outcome o) =>
        (o.EnemiesKilled + o.SharksKilled) * 10 - o.CollectablesLeft * 4 - o.HostagesKilled * 100 + (o.Result == RoundResult.Lost ? -50 : 0) + (o.Won ? 5 : 0);
}
