using System.Globalization;
using System.Text;

namespace Kestrel.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One message of the engine log. Rich-text colour tags are part of <see cref="Message"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc);

/// <summary>
/// The engine log: every message goes to the console (warnings and errors to stderr), to
/// <c>kestrel.log</c> in the data folder (appended, flushed per message) when a folder is given, to the
/// <see cref="MessageLogged"/> event and to a ring of the last <see cref="Capacity"/> entries.
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    public const string FileName = "kestrel.log";

    private readonly Lock _gate = new();
    private readonly LogEntry[] _ring;
    private int _ringStart;
    private int _ringCount;
    private StreamWriter? _file;

    /// <param name="dataDirectory">Folder for kestrel.log; null keeps the log off disk.</param>
    /// <param name="echoToConsole">Write messages to stdout/stderr as well.</param>
    /// <param name="capacity">How many recent entries <see cref="Recent"/> keeps.</param>
    public Log(string? dataDirectory = null, bool echoToConsole = true, int capacity = 256)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _ring = new LogEntry[capacity];
        EchoToConsole = echoToConsole;
        if (dataDirectory is null) return;
        FilePath = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on without a log file; say so where someone will see it.
            FilePath = null;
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

            string line = Format(entry);
            if (EchoToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            if (_file is not null)
            {
                try { _file.WriteLine(line); }
                catch (IOException) { _file = null; }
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
