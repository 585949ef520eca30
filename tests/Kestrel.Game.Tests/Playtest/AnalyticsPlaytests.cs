using Kestrel.Harness;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The level start and finish lines of a shipped level played with a data folder, as the program plays it:
/// the file holds every event in order, a report allocates nothing once the file is open, and a file that
/// cannot be written is reported once while the game plays on.
/// </summary>
public sealed class AnalyticsPlaytests : IDisposable
{
    private const string Level = "levels/level_031";
    private const string Dispatcher = "main/CTGame/QuillEventsDispatcher";

    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-analytics-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string FilePath => Path.Combine(_data, Analytics.FileName);

    /// <summary>A won attempt, then a retry from the success screen and a second won attempt, its frames counted by system.</summary>
    private (LevelRun Run, SystemAllocationProbe Second) PlayTwice()
    {
        var run = new GameSession(new SessionOptions { ContentRoot = RepositoryContent.Root, DataDirectory = _data }).Open(Level);
        var shots = SavedSolution.Of(Level);
        run.TapToStart();
        run.Play(shots);
        Assert.True(run.Finish().Cleared, $"{Level}: the saved solution did not win the first attempt");
        run.RunSeconds(1f);

        var probe = new SystemAllocationProbe();
        probe.Attach(run);
        run.FrameSink = new Counted(probe);
        run.Restart();
        run.Play(shots);
        Assert.True(run.Finish().Cleared, $"{Level}: the saved solution did not win after the retry");
        run.RunSeconds(1f);
        run.FrameSink = null;
        probe.Detach();
        return (run, probe);
    }

    [Fact]
    public void A_second_attempt_reports_without_allocating_and_the_file_holds_every_line()
    {
        var (run, second) = PlayTwice();

        string level = (run.LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
        [
            ("level_started", level, null, null),
            ("level_finished", level, true, 1f),
            ("level_finished", level, false, 0f),
            ("level_started", level, null, null),
            ("level_finished", level, true, 1f),
        ], run.Engine.Analytics.Events.Select(e => (e.Event, e.Level, e.Completed, e.Score)));
        Assert.Equal(run.Engine.Analytics.Lines, File.ReadAllLines(FilePath));
        Assert.All(File.ReadAllLines(FilePath), line => Assert.Matches(
            """^\{"event":"level_(started|finished)","level":"\d+",("completed":(true|false),"score":[01],)?"time":\d+(\.\d{1,3})?,"utc":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z"\}$""", line));
        Assert.DoesNotContain(second.Allocations, kv => kv.Key == Dispatcher);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_play_goes_on()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be: every write fails

        var (run, _) = PlayTwice();

        var analytics = run.Engine.Analytics;
        Assert.Equal(5, analytics.UnwrittenCount);
        Assert.Single(run.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics: could not write", StringComparison.Ordinal));

        // Once the file can be written, the kept lines go out before the next one.
        Directory.Delete(FilePath);
        run.Restart();
        Assert.Equal(0, analytics.UnwrittenCount);
        Assert.Equal(analytics.Lines, File.ReadAllLines(FilePath));
        Assert.Equal(7, File.ReadAllLines(FilePath).Length);
    }

    private sealed class Counted(SystemAllocationProbe probe) : IFrameSink
    {
        public void Frame(long ticks, long allocatedBytes, bool loading) => probe.EndFrame(keep: !loading);
    }
}
