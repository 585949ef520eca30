/*
 * Checks Analytics through its public surface: the JSON lines it holds in memory, the file it
 * appends them to, and how it copes when that file is damaged or cannot be written. The tests
 * build their instances through New, which takes event times from _time and UTC stamps from a
 * fixed clock, so whole lines can be compared as exact text. Tests that touch the disk work under
 * _dir, which Dispose removes.
 */
using System.Text.Json;
using Kestrel.Platform.Services;

namespace Kestrel.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static readonly FixedClock Wall = new(new DateTimeOffset(2025, 5, 1, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Only a name so far; nothing is created here. xUnit builds a new instance per test, so the
    /// Guid keeps tests from sharing a file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrel-analytics-" + Guid.NewGuid().ToString("N"));
    private double _time;

    public void Dispose()
    {
        // The in-memory tests leave the folder uncreated, and deleting a missing folder would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The lambda reads _time on each call, so a test moves the clock by assigning the field after
    /// construction.
    /// </summary>
    private Analytics New(string? dir) => new(dir, () => _time, Wall);

    [Fact]
    public void Events_become_json_lines_in_memory()
    {
        var analytics = New(null);
        _time = 1.5;
        analytics.LevelStarted("1");
        _time = 42.25;
        analytics.LevelFinished("1", true, 1f);
        analytics.LevelFinished("2", false, 0f);

        Assert.Equal(
        [
            """{"event":"level_started","level":"1","time":1.5,"utc":"2025-05-01T10:00:00.000Z"}""",
            """{"event":"level_finished","level":"1","completed":true,"score":1,"time":42.25,"utc":"2025-05-01T10:00:00.000Z"}""",
            """{"event":"level_finished","level":"2","completed":false,"score":0,"time":42.25,"utc":"2025-05-01T10:00:00.000Z"}""",
        ], analytics.Lines);
        Assert.Equal(new Analytics.Entry("level_finished", "1", true, 1f, 42.25, Wall.GetUtcNow()), analytics.Events[1]);
        Assert.Null(analytics.FilePath);
    }

    [Fact]
    public void Each_event_is_on_disk_when_the_call_returns_and_later_sessions_append()
    {
        var first = New(_dir);
        first.LevelStarted("1");
        Assert.Equal(first.Lines, File.ReadAllLines(first.FilePath!));

        var second = New(_dir);
        second.LevelFinished("1", false, 0f);
        Assert.Equal([.. first.Lines, .. second.Lines], File.ReadAllLines(Path.Combine(_dir, Analytics.FileName)));
    }

    [Fact]
    public void A_line_cut_off_by_a_crash_does_not_swallow_the_next_event()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, Analytics.FileName);
        // The fragment has no line end, so a plain append would glue the next event onto it. Three
        // lines are expected: the fragment, then 7, then 8.
        File.WriteAllText(path, """{"event":"level_started","le""");
        var analytics = New(_dir);
        analytics.LevelStarted("7");
        analytics.LevelStarted("8");
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("8", JsonDocument.Parse(lines[2]).RootElement.GetProperty("level").GetString());
        Assert.Equal("7", JsonDocument.Parse(lines[1]).RootElement.GetProperty("level").GetString());
    }

    [Fact]
    public void A_failed_write_keeps_the_event_for_the_next_one()
    {
        string path = Path.Combine(_dir, Analytics.FileName);
        Directory.CreateDirectory(path); // a folder where the file should be: writes fail
        var analytics = New(_dir);
        analytics.LevelStarted("3");
        Assert.Equal(1, analytics.UnwrittenCount);

        Directory.Delete(path);
        // With the path free again, this call writes the held event first and then its own.
        analytics.LevelFinished("3", true, 1f);
        Assert.Equal(0, analytics.UnwrittenCount);
        Assert.Equal(analytics.Lines, File.ReadAllLines(path));
    }

    [Fact]
    public void A_score_that_is_not_a_number_is_refused()
    {
        var analytics = New(null);
        Assert.Throws<ArgumentOutOfRangeException>(() => analytics.LevelFinished("1", true, float.NaN));
        Assert.Empty(analytics.Lines);
    }
}
