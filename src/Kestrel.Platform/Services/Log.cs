using System.Globalization;
using System.Text;

namespace Kestrel.Platform.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>One message of the engine log. Rich-text colour tags are part of <see cref="Message"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The engine log: every message goes to the console (warnings and errors to stderr), to
/// <c>kestrel.log</c> in the data folder (appended, flushed per message) when a folder is given, to the
/// <see cref="MessageLogged"/> event and to a ring of the last <see cref="Capacity"/> entries.
/// A warning or error repeated word for word (the same fault from the same place, frame after frame) is
/// written to the console and the file once, then as a "repeated N times" note at 10, 100, 1000...
/// repeats; the event and the ring still see every one. The file is kept under
/// <see cref="MaxFileBytes"/>: when it would grow past that, it becomes <c>kestrel.log.1</c> (replacing
/// the one before) and a new file starts. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "kestrel.log";

    /// <summary>Size at which the log file is rotated to <c>kestrel.log.1</c>.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>How many different warnings and errors are watched for repeats.</summary>
    public const int MaxWatchedMessages = 256;

    private static readonly UTF8Encoding FileEncoding = new(false);

    private readonly Lock _gate = new();
    private readonly LogEntry[] _ring;
    private int _ringStart;
    private int _ringCount;
    private readonly Dictionary<string, long> _repeats = new(StringComparer.Ordinal);
    private readonly long _maxFileBytes;
    private StreamWriter? _file;
    private long _fileBytes;

    /// <param name="dataDirectory">Folder for kestrel.log; null keeps the log off disk.</param>
    /// <param name="echoToConsole">Write messages to stdout/stderr as well.</param>
    /// <param name="capacity">How many recent entries <see cref="Recent"/> keeps.</param>
    public Log(string? dataDirectory = null, bool echoToConsole = true, int capacity = 256)
        : this(dataDirectory, echoToConsole, capacity, MaxFileBytes) { }

    internal Log(string? dataDirectory, bool echoToConsole, int capacity, long maxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _ring = new LogEntry[capacity];
        _maxFileBytes = maxFileBytes;
        EchoToConsole = echoToConsole;
        if (string.IsNullOrEmpty(dataDirectory)) return;
        FilePath = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var kind = PathKinds.Of(FilePath);
            // Appending to a FIFO blocks until someone reads it; a folder or a device is not ours to replace.
            if (kind is not (PathKind.Missing or PathKind.Regular))
                throw new IOException($"'{FilePath}' is {PathKinds.Describe(kind)}, not a regular file");
            if (kind == PathKind.Regular && new FileInfo(FilePath).Length >= _maxFileBytes) Rotate(FilePath);
            OpenFile(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on without a log file; say so where someone will see it.
            FilePath = null;
            _file = null;
            Console.Error.WriteLine($"[warning] cannot open the log file in '{dataDirectory}': {e.Message}");
        }
    }

    /// <summary>Full path of kestrel.log, or null when the log is not written to disk.</summary>
    public string? FilePath { get; }

    public bool EchoToConsole { get; set; }

    public int Capacity => _ring.Length;

    /// <summary>Raised after each message is written, on the thread that logged it.</summary>
    public event Action<LogEntry>? MessageLogged;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        Action<LogEntry>? handlers;
        lock (_gate)
        {
            int slot = (_ringStart + _ringCount) % _ring.Length;
            _ring[slot] = entry;
            if (_ringCount < _ring.Length) _ringCount++;
            else _ringStart = (_ringStart + 1) % _ring.Length;

            string? line = Repeats(entry);
            if (line is not null)
            {
                if (EchoToConsole)
                {
                    if (level == LogLevel.Info) Console.Out.WriteLine(line);
                    else Console.Error.WriteLine(line);
                }
                WriteToFile(line);
            }
            handlers = MessageLogged;
        }
        handlers?.Invoke(entry);
    }

    /// <summary>The last entries, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogEntry[_ringCount];
                for (int i = 0; i < _ringCount; i++) copy[i] = _ring[(_ringStart + i) % _ring.Length];
                return copy;
            }
        }
    }

    /// <summary>Whether a recent entry of <paramref name="level"/> contains <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            for (int i = 0; i < _ringCount; i++)
            {
                var e = _ring[(_ringStart + i) % _ring.Length];
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public void ClearRecent()
    {
        lock (_gate) { _ringStart = 0; _ringCount = 0; }
    }

    /// <summary>
    /// The line to write for <paramref name="entry"/>: the message itself the first time, a note at 10, 100,
    /// 1000... repeats of a warning or error, else null.
    /// </summary>
    private string? Repeats(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info) return Format(entry);
        if (!_repeats.TryGetValue(entry.Message, out long seen))
        {
            if (_repeats.Count < MaxWatchedMessages) _repeats[entry.Message] = 1;
            return Format(entry);
        }
        _repeats[entry.Message] = ++seen;
        if (!IsPowerOfTen(seen)) return null;
        string first = entry.Message.AsSpan().TrimEnd().ToString();
        int newline = first.IndexOf('\n', StringComparison.Ordinal);
        if (newline >= 0) first = first[..newline].TrimEnd();
        return Format(entry with { Message = $"(repeated {seen} times so far, further repeats are counted) {first}" });
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    private void WriteToFile(string line)
    {
        if (_file is null || FilePath is null) return;
        try
        {
            long bytes = FileEncoding.GetByteCount(line) + 1;
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
            {
                _file.Dispose();
                _file = null;
                Rotate(FilePath);
                OpenFile(FilePath);
            }
            _file!.WriteLine(line);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void OpenFile(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, FileEncoding) { AutoFlush = true };
    }

    // One previous file is kept; the one before it goes.
    private static void Rotate(string path) => File.Move(path, path + ".1", overwrite: true);

    public static string Format(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        return entry.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + level + "] " + entry.Message;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
