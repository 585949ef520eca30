using System.Diagnostics;
using System.Globalization;
using Kestrel.Game.Core;

namespace Kestrel.Harness;

/// <summary>
/// Measures a level headless: after the start screen and a warm-up shot, a scripted attempt of at least
/// <see cref="MeasuredFrames"/> frames (a fixed shot list, looped; the level restarted when the round ends).
/// Frames in which a level loads count toward the load time, not the frame figures. The process's first
/// level is met as a player meets it: the game's start-up warm-up has had the start-up scene's time first.
/// </summary>
public sealed class LevelBench
{
    // The real game gives the warm-up the start-up scene's wait, then waits for it a little longer at most.
    private static readonly TimeSpan StartUpWait = TimeSpan.FromSeconds(AppStartup.LoadDelaySeconds) + StartupWarmUp.MaxWait;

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

    /// <summary>What the start-up warm-up did before this bench's first level, when it ran for it.</summary>
    public string? WarmUpNote { get; private set; }

    public BenchResult Measure(string levelKey)
    {
        var run = new LevelRun(levelKey, _options);
        WaitForStartUpWarmUp(run);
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

    // The game starts its warm-up once per process, in the start-up scene's first frame, and loads the level
    // after that scene's wait; frames here pass quicker than the real wait, so the wait is made here. Once a
    // warm-up has run in this process, there is nothing left to wait for.
    private void WaitForStartUpWarmUp(LevelRun run)
    {
        var clock = Stopwatch.StartNew();
        var warmUp = StartupWarmUp.Begin(run.Engine);
        if (warmUp.IsCompleted) return;
        // Waited on without throwing: a failed warm-up is the game's to report; the level is measured regardless.
        ((IAsyncResult)warmUp).AsyncWaitHandle.WaitOne(StartUpWait);
        string shots = warmUp switch
        {
            Task<int> { IsCompletedSuccessfully: true } played => played.Result.ToString(CultureInfo.InvariantCulture) + (played.Result == 1 ? " shot" : " shots"),
            { IsFaulted: true } => "failed",
            _ => "unfinished",
        };
        WarmUpNote = string.Create(CultureInfo.InvariantCulture,
            $"{run.LevelKey} is met after the start-up warm-up, as a player meets the first level ({shots} in {clock.Elapsed.TotalMilliseconds:F0} ms)");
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
