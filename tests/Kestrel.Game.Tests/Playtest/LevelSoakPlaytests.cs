using Kestrel.Harness;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Xunit.Abstractions;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Many level attempts in a row through one running game: every shipped level in turn, a few shots each, then
/// on to the next through the level state. After each level is torn down what it made must be gone: the
/// entities, the physics bodies and the scene nodes come back to what that level started with, nothing is
/// logged as an error, the log grows by a bounded amount and managed memory stays flat.
/// KESTREL_SOAK_ATTEMPTS sets a longer run (1000 for the long soak).
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class LevelSoakPlaytests
{
    public const string AttemptsVariable = "KESTREL_SOAK_ATTEMPTS";
    private const int DefaultAttempts = 60;
    private const long MemorySlackBytes = 5 << 20;
    private const int MaxLoggedBytesPerAttempt = 2048;

    private static readonly Shot[] Shots = [new(0, 150), new(-220, 60), new(160, -140)];

    private readonly ITestOutputHelper _output;

    public LevelSoakPlaytests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Level_after_level_leaves_nothing_behind()
    {
        int attempts = Environment.GetEnvironmentVariable(AttemptsVariable) is { } text && int.TryParse(text, out int n) && n > 0 ? n : DefaultAttempts;
        var run = new LevelRun(0);
        long logged = 0;
        var errors = new List<string>();
        run.Engine.Log.MessageLogged += entry =>
        {
            logged += entry.Message.Length;
            if (entry.Level == LogLevel.Error) errors.Add(entry.Message);
        };
        int levels = run.Engine.Content!.Load<LevelsCollection>(LevelList.Key).Levels.Count;
        var baseline = new Dictionary<int, Counts>();
        long? memoryBaseline = null;
        long peakMemory = 0, warmLogged = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        run.ReachStartScreen();
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            int level = attempt % levels;
            if (attempt > 0) GoTo(run, level);
            Assert.True(errors.Count == 0, $"attempt {attempt + 1}, level {level + 1} logged: {string.Join(" | ", errors.Take(3))}");

            // One full pass through the list makes every screen and warms every pool and cache; from then on
            // each level must start from what it started from in the second pass, and memory must stay flat.
            if (attempt >= levels)
            {
                var counts = Counts.Of(run);
                if (baseline.TryGetValue(level, out var first))
                    Assert.True(counts == first, $"attempt {attempt + 1}, level {level + 1}: {counts} after earlier rounds, {first} in the second pass");
                else baseline[level] = counts;
            }
            if (level == 0 && attempt >= levels)
            {
                long memory = GC.GetTotalMemory(forceFullCollection: true);
                memoryBaseline ??= memory;
                peakMemory = Math.Max(peakMemory, memory);
                Assert.True(memory - memoryBaseline < MemorySlackBytes, $"after {attempt} attempts managed memory grew from {memoryBaseline / 1024} KB to {memory / 1024} KB");
                if (attempt == levels) warmLogged = logged;
            }

            run.TapToStart();
            run.Play(Shots);
            run.Finish(2f);
        }
        long steadyLogged = logged - warmLogged;
        _output.WriteLine($"{attempts} attempts over {levels} levels in {watch.Elapsed.TotalSeconds:F1} s, {run.FramesRun} frames; "
            + $"managed memory {memoryBaseline / 1024} KB after warm-up, at most {peakMemory / 1024} KB; {logged} characters logged; "
            + $"{run.World!.EntityCount} entities at the end.");
        Assert.True(steadyLogged <= (long)MaxLoggedBytesPerAttempt * attempts, $"{steadyLogged} characters logged in the steady rounds");
    }

    /// <summary>Enters the level state for <paramref name="level"/> as the success screen's Next does, and waits for its start screen.</summary>
    private static void GoTo(LevelRun run, int level)
    {
        ProgressionInfo.CurrentLevel = level;
        StateFactory.CreateState<NextLevelState>(run.World!);
        Assert.True(run.RunUntil(r => r.Probe is { Loading: true }, 30), $"level {level + 1} did not start loading");
        Assert.True(run.RunUntil(r => r.Probe is { Loading: false, LevelShown: true, WaitingForLevel: true }, 600), $"level {level + 1} did not come up");
        run.RunSeconds(0.1f);
    }

    /// <summary>What a level leaves behind if its teardown misses something.</summary>
    private readonly record struct Counts(int Entities, int Bodies, int JitterBodies, int Colliders, int Joints, int Nodes)
    {
        public static Counts Of(LevelRun run)
        {
            var stats = run.Engine.Physics.Stats;
            return new Counts(run.World!.EntityCount, stats.Bodies, run.Engine.Physics.JitterWorld.RigidBodies.Count, stats.Colliders, stats.Joints, NodeCount(run.Engine.Roots));
        }

        private static int NodeCount(IEnumerable<SceneNode> nodes)
        {
            int count = 0;
            foreach (var node in nodes) count += 1 + NodeCount(node.Children);
            return count;
        }
    }
}
