using System.Diagnostics;
using System.Globalization;
using Kestrel.Harness;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// A level's median frame stays near its recorded cost. Costs are kept as ratios to a reference loop
/// timed in the same process just before, so a slower machine moves both and the check still holds;
/// only a level that got several times dearer than recorded fails.
/// </summary>
public sealed class FrameBudgetTests(ITestOutputHelper output)
{
    // Median frame / reference loop, recorded from `dotnet test` (Debug build). A level over
    // Slack times its figure fails; lower a figure when a level gets cheaper for good.
    private const double Slack = 3.0;
    private const int MeasuredFrames = 240;

    public static TheoryData<string, double> Budgets() => new()
    {
        { "levels/princess_000", 0.5 },
        { "levels/level_000", 0.9 },
        { "levels/level_001", 0.65 },
        { "levels/level_002", 1.0 },
        { "levels/princess_001", 0.6 },
        { "levels/level_003", 0.95 },
        { "levels/level_004", 1.5 },
        { "levels/level_005", 0.9 },
        { "levels/level_006", 1.3 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void A_level_frame_stays_within_its_recorded_cost(string level, double budget)
    {
        double reference = ReferenceLoop.MedianMs();
        var result = new LevelBench(measuredFrames: MeasuredFrames).Measure(level);
        double ratio = result.MedianMs / reference;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}: ratio {ratio:F2} (median {result.MedianMs:F3} ms, reference {reference:F3} ms)"));
        Assert.True(ratio <= budget * Slack,
            string.Create(CultureInfo.InvariantCulture, $"{result.Line}: {ratio:F2} times the reference loop, recorded {budget:F2} (allowed {budget * Slack:F2})"));
    }

    /// <summary>
    /// Sorting a fixed pseudo-random array: library code, compiled the same way in every build of the
    /// tests, and about as long as a frame.
    /// </summary>
    private static class ReferenceLoop
    {
        private const int Length = 8192;
        private const int Runs = 31;
        private const int WarmUpRuns = 40;

        public static double MedianMs()
        {
            var source = new int[Length];
            uint x = 2463534242;
            for (int i = 0; i < source.Length; i++)
            {
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                source[i] = (int)x;
            }

            var work = new int[Length];
            var ticks = new long[Runs];
            for (int run = -WarmUpRuns; run < Runs; run++)
            {
                source.CopyTo(work, 0);
                long start = Stopwatch.GetTimestamp();
                Array.Sort(work);
                if (run >= 0) ticks[run] = Stopwatch.GetTimestamp() - start;
            }

            Array.Sort(ticks);
            return ticks[Runs / 2] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
