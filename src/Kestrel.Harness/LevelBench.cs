namespace Kestrel.Harness;

/// <summary>
/// Measures a level headless: after the start screen and a warm-up shot, a scripted attempt of at least
/// <see cref="MeasuredFrames"/> frames (a fixed shot list, looped; the level restarted when the round ends).
/// Frames in which a level loads count toward the load time, not the frame figures.
/// </summary>
public sealed class LevelBench
{
    /// <summary>Shots toward the right at a few heights and strengths, where the sandbox levels keep their targets.</summary>
    public static readonly IReadOnlyList<Shot> DefaultShots = [new(-150, 0), new(-140, -50), new(-120, 40), new(-150, -90), new(-100, 0)];

    private readonly SessionOptions _options;

    public LevelBench(SessionOptions? options = null, int measuredFrames = 600, IReadOnlyList<Shot>? shots = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(measuredFrames, 1);
        _options = options ?? new SessionOptions { FrameTime = 1f / 60f };
        MeasuredFrames = measuredFrames;
        Shots = shots is { Count: > 0 } ? shots : DefaultShots;
    }

    public int MeasuredFrames { get; }
    public IReadOnlyList<Shot> Shots { get; }

    /// <summary>When set, each system's allocations over the measured frames are added to it.</summary>
    public SystemAllocationProbe? Probe { get; set; }

    public BenchResult Measure(string levelKey)
    {
        var run = new LevelRun(levelKey, _options);
        run.ReachStartScreen();
        double load = run.LoadMilliseconds ?? 0;
        run.TapToStart();
        // Warm-up: one shot and its flight, so that first-use costs stay out of the figures.
        run.Fire(Shots[0]);
        run.Settle();

        var stats = new FrameStats();
        var shares = new FrameShares();
        shares.Attach(run);
        Probe?.Attach(run);
        run.FrameSink = new BenchSink(stats, shares, Probe);
        try
        {
            int next = 1;
            while (stats.Frames < MeasuredFrames)
            {
                if (run.Result != RoundResult.Undecided) { run.Restart(); continue; }
                if (run.Probe is { Playing: true, AmmoLeft: > 0 } && run.Fire(Shots[next++ % Shots.Count])) run.Settle(2f);
                else run.Step();
            }
        }
        finally
        {
            run.FrameSink = null;
            Probe?.Detach();
            shares.Detach();
        }
        return new BenchResult(levelKey, stats.QuantileMs(0.5), stats.QuantileMs(0.99), stats.BytesPerFrame, load, stats.Frames)
        {
            Shares = shares.SharesOf(stats.TotalTicks),
        };
    }

    private sealed class BenchSink(FrameStats stats, FrameShares shares, SystemAllocationProbe? probe) : IFrameSink
    {
        public void Frame(long ticks, long allocatedBytes, bool loading)
        {
            stats.Frame(ticks, allocatedBytes, loading);
            shares.EndFrame(keep: !loading);
            probe?.EndFrame(keep: !loading);
        }
    }
}
