using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Kestrel.Platform.Services;

/// <summary>
/// Level started and finished events, appended as JSON lines to <c>analytics.jsonl</c> in the data folder;
/// the last <see cref="Capacity"/> are kept in memory (<see cref="Events"/>, <see cref="Lines"/>). The file
/// is opened at the first event and kept open; each line is handed to the system when it happens (a crash
/// of the game loses none) and forced to the disk on <see cref="Dispose"/>. A report costs no allocation:
/// the line is built in a reused buffer. A write that fails (disk full, folder gone) is logged once and
/// kept; it is written before the next event's line, so no event is lost while the process lives.
/// </summary>
/// <remarks>
/// A line: <c>{"event":"level_finished","level":"3","completed":true,"score":1,"time":81.25,"utc":"2025-05-01T10:00:00.000Z"}</c>.
/// <c>time</c> is seconds on the given clock (the engine's real time), <c>utc</c> the wall clock.
/// </remarks>
public sealed class Analytics : IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>How many of the latest events <see cref="Events"/> keeps.</summary>
    public const int Capacity = 64;

    /// <summary>Bytes of lines kept while the file cannot be written; lines beyond are dropped.</summary>
    public const int MaxUnwrittenBytes = 64 * 1024;

    private const string UtcFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int UtcBytes = 24;

    private static readonly JsonEncodedText EventName = JsonEncodedText.Encode("event");
    private static readonly JsonEncodedText LevelName = JsonEncodedText.Encode("level");
    private static readonly JsonEncodedText CompletedName = JsonEncodedText.Encode("completed");
    private static readonly JsonEncodedText ScoreName = JsonEncodedText.Encode("score");
    private static readonly JsonEncodedText TimeName = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText UtcName = JsonEncodedText.Encode("utc");

    private readonly Func<double> _clock;
    private readonly TimeProvider _wallClock;
    private readonly Log? _log;
    private readonly Entry[] _recent = new Entry[Capacity];
    private int _recentStart;
    private int _recentCount;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private ArrayBufferWriter<byte>? _unwritten;
    private int _unwrittenLines;
    private SafeFileHandle? _file;
    private bool _failing;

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
        _json = new Utf8JsonWriter(_line);
    }

    /// <summary>One reported event.</summary>
    public readonly record struct Entry(string Event, string Level, bool? Completed, float? Score, double Time, DateTimeOffset Utc);

    /// <summary>The file written, or null for memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The latest events, oldest first (a copy).</summary>
    public IReadOnlyList<Entry> Events
    {
        get
        {
            var copy = new Entry[_recentCount];
            for (int i = 0; i < copy.Length; i++) copy[i] = _recent[(_recentStart + i) % Capacity];
            return copy;
        }
    }

    /// <summary>The JSON lines of <see cref="Events"/>, without line ends.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var events = Events;
            var lines = new string[events.Count];
            for (int i = 0; i < lines.Length; i++)
            {
                Format(events[i]);
                lines[i] = Encoding.UTF8.GetString(_line.WrittenSpan[..^1]);
            }
            return lines;
        }
    }

    /// <summary>Lines whose write failed and that wait for the next attempt.</summary>
    public int UnwrittenCount => _unwrittenLines;

    public void LevelStarted(string level) => Report("level_started", level, null, null);

    public void LevelFinished(string level, bool completed, float score)
    {
        if (!float.IsFinite(score)) throw new ArgumentOutOfRangeException(nameof(score), score, $"Level {level}: a finished level's score must be a finite number.");
        Report("level_finished", level, completed, score);
    }

    /// <summary>Forces what was written to the disk and closes the file; a later event opens it again.</summary>
    public void Dispose()
    {
        if (_file is null) return;
        try
        {
            RandomAccess.FlushToDisk(_file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Analytics: could not flush {FilePath} ({e.Message}).");
        }
        _file.Dispose();
        _file = null;
    }

    private void Report(string name, string level, bool? completed, float? score)
    {
        ArgumentNullException.ThrowIfNull(level);
        var entry = new Entry(name, level, completed, score, _clock(), _wallClock.GetUtcNow());
        Remember(entry);
        if (FilePath is null) return;
        Format(entry);
        Write();
    }

    private void Remember(in Entry entry)
    {
        _recent[(_recentStart + _recentCount) % Capacity] = entry;
        if (_recentCount < Capacity) _recentCount++;
        else _recentStart = (_recentStart + 1) % Capacity;
    }

    /// <summary>The entry's line and its line end into <see cref="_line"/>.</summary>
    private void Format(in Entry entry)
    {
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteString(EventName, entry.Event);
        _json.WriteString(LevelName, entry.Level);
        if (entry.Completed is { } completed) _json.WriteBoolean(CompletedName, completed);
        if (entry.Score is { } score) _json.WriteNumber(ScoreName, score);
        _json.WriteNumber(TimeName, Math.Round(entry.Time, 3));
        Span<byte> utc = stackalloc byte[UtcBytes];
        if (!entry.Utc.UtcDateTime.TryFormat(utc, out int length, UtcFormat, CultureInfo.InvariantCulture))
            throw new InvalidOperationException($"Analytics: the time {entry.Utc} does not fit its {UtcBytes} bytes.");
        _json.WriteString(UtcName, utc[..length]);
        _json.WriteEndObject();
        _json.Flush();
        _line.Write("\n"u8);
    }

    /// <summary>The line in <see cref="_line"/> to the file, after any that failed before it.</summary>
    private void Write()
    {
        bool waiting = _unwrittenLines > 0;
        if (waiting) Keep(_line.WrittenSpan);
        try
        {
            _file ??= Open(FilePath!);
            var bytes = waiting ? _unwritten!.WrittenSpan : _line.WrittenSpan;
            RandomAccess.Write(_file, bytes, RandomAccess.GetLength(_file));
            _unwritten?.ResetWrittenCount();
            _unwrittenLines = 0;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
            if (!waiting) Keep(_line.WrittenSpan);
            // One warning for a run of failures: the same fault would otherwise be logged at every event.
            if (_failing) return;
            _failing = true;
            _log?.Warning($"Analytics: could not write {FilePath} ({e.Message}); events are kept and written when it can be written again.");
        }
    }

    private void Keep(ReadOnlySpan<byte> line)
    {
        _unwritten ??= new ArrayBufferWriter<byte>(1024);
        if (_unwritten.WrittenCount + line.Length > MaxUnwrittenBytes) return;
        _unwritten.Write(line);
        _unwrittenLines++;
    }

    /// <summary>
    /// Opens the file for appending. A file cut off mid-line (a crash while writing) gets a line break
    /// first, so the next line stays whole.
    /// </summary>
    private static SafeFileHandle Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var kind = PathKinds.Of(path);
        // Appending to a FIFO blocks until someone reads it; a folder or a device is not ours to replace.
        if (kind is not (PathKind.Missing or PathKind.Regular))
            throw new IOException($"'{path}' is {PathKinds.Describe(kind)}, not a regular file");
        var file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        try
        {
            long length = RandomAccess.GetLength(file);
            if (length == 0) return file;
            Span<byte> last = stackalloc byte[1];
            if (RandomAccess.Read(file, last, length - 1) == 1 && last[0] != (byte)'\n') RandomAccess.Write(file, "\n"u8, length);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }
}
