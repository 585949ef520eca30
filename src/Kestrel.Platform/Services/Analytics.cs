using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestrel.Platform.Services;

/// <summary>
/// Level started and finished events, appended as JSON lines to <c>analytics.jsonl</c> in the data folder
/// and kept in memory (<see cref="Events"/>, <see cref="Lines"/>). Each event is written and flushed to
/// disk when it happens. A write that fails (disk full, folder not writable) is logged and kept; it is
/// written before the next event's line, so no event is lost while the process lives.
/// </summary>
/// <remarks>
/// A line: <c>{"event":"level_finished","level":"3","completed":true,"score":1,"time":81.25,"utc":"2025-05-01T10:00:00.000Z"}</c>.
/// <c>time</c> is seconds on the given clock (the engine's real time), <c>utc</c> the wall clock.
/// </remarks>
public sealed class Analytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<double> _clock;
    private readonly TimeProvider _wallClock;
    private readonly Log? _log;
    private readonly List<Entry> _events = [];
    private readonly List<string> _lines = [];
    private readonly Queue<string> _unwritten = new();
    private bool _checkedTail;

    /// <param name="dataDirectory">Folder of the file; null keeps the events in memory only.</param>
    /// <param name="clock">Seconds for <c>time</c>; by default seconds since this service was made.</param>
    /// <param name="wallClock">Source of <c>utc</c>; the system clock by default.</param>
    /// <param name="log">Where failed writes are reported.</param>
    public Analytics(string? dataDirectory, Func<double>? clock = null, TimeProvider? wallClock = null, Log? log = null)
    {
        FilePath = dataDirectory is null ? null : System.IO.Path.Combine(dataDirectory, FileName);
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
        _wallClock = wallClock ?? TimeProvider.System;
        _log = log;
    }

    /// <summary>One reported event.</summary>
    public sealed record Entry(string Event, string Level, bool? Completed, float? Score, double Time, DateTimeOffset Utc);

    /// <summary>The file written, or null for memory only.</summary>
    public string? FilePath { get; }

    public IReadOnlyList<Entry> Events => _events;

    /// <summary>The JSON lines of <see cref="Events"/>, without line ends.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Lines whose write failed and that wait for the next attempt.</summary>
    public int UnwrittenCount => _unwritten.Count;

    public void LevelStarted(string level) => Report("level_started", level, null, null);

    public void LevelFinished(string level, bool completed, float score)
    {
        if (!float.IsFinite(score)) throw new ArgumentOutOfRangeException(nameof(score), score, $"Level {level}: a finished level's score must be a finite number.");
        Report("level_finished", level, completed, score);
    }

    private void Report(string name, string level, bool? completed, float? score)
    {
        ArgumentNullException.ThrowIfNull(level);
        var entry = new Entry(name, level, completed, score, _clock(), _wallClock.GetUtcNow());
        string line = ToJson(entry);
        _events.Add(entry);
        _lines.Add(line);
        if (FilePath is null) return;
        _unwritten.Enqueue(line);
        Flush();
    }

    private void Flush()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
            var text = new StringBuilder();
            if (!_checkedTail && EndsInsideALine(FilePath!)) text.Append('\n');
            foreach (var line in _unwritten) text.Append(line).Append('\n');
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            using (var file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            _checkedTail = true;
            _unwritten.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Analytics: could not write {FilePath} ({e.Message}); {_unwritten.Count} event(s) kept for the next try.");
        }
    }

    /// <summary>A file cut off mid-line (a crash while writing) gets a line break first, so the next line stays whole.</summary>
    private static bool EndsInsideALine(string path)
    {
        if (!File.Exists(path)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return false;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }

    private static string ToJson(Entry entry)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", entry.Event);
            json.WriteString("level", entry.Level);
            if (entry.Completed is { } completed) json.WriteBoolean("completed", completed);
            if (entry.Score is { } score) json.WriteNumber("score", score);
            json.WriteNumber("time", Math.Round(entry.Time, 3));
            json.WriteString("utc", entry.Utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
