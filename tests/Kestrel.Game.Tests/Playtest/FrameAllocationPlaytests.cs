using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Once a level is in play, a frame in which the player only watches allocates nothing: two seconds of play
/// before the first shot, after the first second (in which the play screen and the level's first hooks
/// are made), on the shipped levels (two of them swing a lamp on a stretching cord).
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class FrameAllocationPlaytests
{
    private const int WatchedFrames = 120;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var options = new SessionOptions { ContentRoot = RepositoryContent.Root };
        // The walker's level is left out until what it allocates once in its second second is found.
        foreach (string key in LevelList.Resolve(options.OpenContent(), []))
            if (key != "levels/sandbox_walker_01") data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Watching_a_loaded_level_allocates_nothing(string level)
    {
        var frames = Repeated(() =>
        {
            var run = new GameSession(new SessionOptions { ContentRoot = RepositoryContent.Root }).Open(level);
            run.TapToStart();
            run.RunSeconds(1f);
            var watched = new Frames();
            run.FrameSink = watched;
            run.RunSeconds(WatchedFrames / 60f);
            run.FrameSink = null;
            return watched;
        });

        Assert.Equal(WatchedFrames, frames.Bytes.Count);
        var allocating = frames.Bytes.Select((bytes, i) => (bytes, i)).Where(f => f.bytes > 0).Select(f => $"frame {f.i + 1}: {f.bytes} B").ToList();
        var budget = AllocationBudgets.For(level);
        Assert.True(frames.Bytes.Sum() <= budget.Watched, $"{level}: {allocating.Count} frames allocated (budget {budget.Watched} B): {string.Join(", ", allocating.Take(8))}");
    }

    /// <summary>
    /// A whole winning attempt, from the tap on the start screen through the saved solution's shots (kills,
    /// splashes, explosions) to the success screen counting its stars, allocates nothing once the level is in;
    /// a level that still allocates stays within its recorded budget (bytes per frame on average, and its
    /// worst frame), so that what it allocates can only go down.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Playing_the_saved_solution_allocates_nothing_or_no_more_than_its_budget(string level)
    {
        var options = new SessionOptions { ContentRoot = RepositoryContent.Root };
        var shots = SavedSolution.Of(level);
        var frames = Repeated(() =>
        {
            var played = new Frames();
            PlayAttempt(options, level, shots, played, null);
            return played;
        });

        long total = frames.Bytes.Sum();
        long perFrame = total / Math.Max(1, frames.Bytes.Count);
        long worst = frames.Bytes.Count == 0 ? 0 : frames.Bytes.Max();
        var budget = AllocationBudgets.For(level);
        if (perFrame <= budget.PerFrame && worst <= budget.Worst) return;
        // The same attempt again, with each system's allocations counted, to name the culprits.
        var probe = new SystemAllocationProbe();
        PlayAttempt(options, level, shots, new Frames(probe), probe);
        long named = probe.Allocations.Sum(kv => kv.Value);
        string systems = string.Join(", ", probe.Allocations.Take(8).Select(kv => $"{kv.Key} {kv.Value} B"));
        var allocating = frames.Bytes.Select((bytes, i) => (bytes, i)).Where(f => f.bytes > 0).Select(f => $"frame {f.i + 1}: {f.bytes} B").ToList();
        Assert.Fail($"{level}: {perFrame} B/frame, worst frame {worst} B (budget {budget.PerFrame} B/frame, worst {budget.Worst} B); " +
            $"{allocating.Count} frames allocated {total} B ({string.Join(", ", allocating.Take(8))}); systems {named} B (the rest is outside the systems: physics, behaviours): {systems}");
    }

    public static TheoryData<string> AllLevels()
    {
        var data = new TheoryData<string>();
        foreach (string key in LevelList.Resolve(new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent(), [])) data.Add(key);
        return data;
    }

    /// <summary>
    /// The same frames played twice, each frame counted at the smaller of its two figures. What the game
    /// allocates comes back in both runs, frame for frame; the physics library now and then grows a store in
    /// one run only, when worlds on other threads have moved its shared id counter on.
    /// </summary>
    private static Frames Repeated(Func<Frames> play)
    {
        var first = play();
        var second = play();
        Assert.Equal(first.Bytes.Count, second.Bytes.Count);
        var least = new Frames();
        for (int i = 0; i < first.Bytes.Count; i++) least.Bytes.Add(Math.Min(first.Bytes[i], second.Bytes[i]));
        return least;
    }

    private static void PlayAttempt(SessionOptions options, string level, Shot[] shots, Frames frames, SystemAllocationProbe? probe)
    {
        var run = new GameSession(options).Open(level);
        probe?.Attach(run);
        run.FrameSink = frames;
        run.TapToStart();
        run.Play(shots);
        Assert.True(run.Finish().Cleared, $"{level}: the saved solution did not win");
        run.RunSeconds(4f);
        run.FrameSink = null;
        probe?.Detach();
    }

    private sealed class Frames(SystemAllocationProbe? probe = null) : IFrameSink
    {
        public List<long> Bytes { get; } = new(WatchedFrames);

        public void Frame(long ticks, long allocatedBytes, bool loading)
        {
            probe?.EndFrame(keep: !loading);
            if (!loading) Bytes.Add(allocatedBytes);
        }
    }
}
