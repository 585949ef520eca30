using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Kestrel.Platform.Services;

/// <summary>
/// Persistent integers by key, kept in one JSON object in the data folder (<c>prefs.json</c>).
/// Every <see cref="Save"/> writes a temporary file, flushes it to the disk and renames it over the old
/// one, so a crash leaves either the old or the new file, never a torn one. The file carries a checksum
/// of its entries under <see cref="ChecksumKey"/>, so a file changed outside the game is noticed.
/// A file that is not a clean map of string to 32-bit integer is moved aside as
/// <c>prefs.corrupt-yyyyMMdd-HHmmss.json</c> with one warning (see <see cref="PrefsFile"/> for what is
/// kept). A path that is not a regular file (a folder, a FIFO, a device) is left alone: the store runs
/// from defaults and saves nothing. Main thread only.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>The checksum entry; keys starting with '#' are the store's own.</summary>
    public const string ChecksumKey = "#checksum";

    /// <summary>Files larger than this are not prefs files (a few dozen entries take a few hundred bytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    // Room for every key a game makes (wallets, settings, a rating per level), so that a first win stores without growing it.
    private readonly Dictionary<string, int> _values = new(128, StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly Func<DateTime> _clock;
    // Reused by every save, so that saving allocates next to nothing.
    private readonly ArrayBufferWriter<byte> _encoded = new(4096);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _sortedKeys = new(128);
    private string? _tempPath;
    private bool _folderMade;

    /// <summary>An in-memory store: nothing is read or written.</summary>
    public PrefsStore() : this(null) { }

    /// <param name="filePath">The prefs file; null keeps the store in memory (tests).</param>
    /// <param name="log">Where recovery warnings and save errors go.</param>
    public PrefsStore(string? filePath, Log? log = null) : this(filePath, log, null) { }

    internal PrefsStore(string? filePath, Log? log, Func<DateTime>? clock)
    {
        FilePath = filePath;
        _log = log;
        _clock = clock ?? (() => DateTime.UtcNow);
        _json = new Utf8JsonWriter(_encoded, new JsonWriterOptions { Indented = true });
        if (filePath is not null) LoadFile(filePath);
    }

    /// <summary>The store kept in <c>prefs.json</c> inside <paramref name="dataDirectory"/>.</summary>
    public static PrefsStore InDataFolder(string dataDirectory, Log? log = null) =>
        new(Path.Combine(dataDirectory, FileName), log);

    public string? FilePath { get; }

    /// <summary>Path the last unreadable file was moved to, if one was found at start.</summary>
    public string? RecoveredCorruptFile { get; private set; }

    /// <summary>
    /// True when the prefs path is not a regular file: values live in memory only and <see cref="Save"/>
    /// leaves the path alone.
    /// </summary>
    public bool IsDetached { get; private set; }

    /// <summary>
    /// Called with the temporary file's path after it has been written and flushed, right before it
    /// replaces the old file. Tests throw from here to stand in for a crash at that moment.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    /// <exception cref="ArgumentException"><paramref name="key"/> starts with '#', which the store keeps for itself.</exception>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (PrefsFile.IsReserved(key)) throw new ArgumentException($"Prefs keys starting with '#' are reserved; \"{key}\" cannot be set.", nameof(key));
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Asks for a <see cref="Save"/> when the engine's frame ends: what a frame changes in several places (a
    /// win's coins, stars and progress) reaches the disk in one write instead of one a change.
    /// </summary>
    public void SaveAtFrameEnd() => SaveDue = true;

    /// <summary>True while a <see cref="SaveAtFrameEnd"/> waits for <see cref="SaveIfDue"/>.</summary>
    public bool SaveDue { get; private set; }

    /// <summary>Saves when a save was asked for since the last one; true when nothing was left unsaved.</summary>
    public bool SaveIfDue() => !SaveDue || Save();

    /// <summary>
    /// Writes every value at once. Returns false (and logs an error) when the disk refused; the values
    /// stay in memory and the previous file is untouched. A detached store writes nothing and returns false.
    /// </summary>
    public bool Save()
    {
        SaveDue = false;
        if (FilePath is null) return true;
        if (IsDetached) return false;
        string temp = _tempPath ??= FilePath + ".tmp";
        try
        {
            // Made once; a folder removed while the game runs makes the save fail and the next one make it again.
            if (!_folderMade && Path.GetDirectoryName(FilePath) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            _folderMade = true;
            _encoded.ResetWrittenCount();
            _json.Reset(_encoded);
            PrefsFile.Write(_json, _values, _sortedKeys);
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, _encoded.WrittenSpan, 0);
                RandomAccess.FlushToDisk(file);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _folderMade = false;
            _log?.Error($"Prefs: could not save '{FilePath}': {e.Message}. The previous file is kept.");
            return false;
        }
    }

    private void LoadFile(string path)
    {
        var kind = PathKinds.Of(path);
        if (kind == PathKind.Missing)
        {
            ForgetInterruptedSave(path);
            return;
        }
        if (kind != PathKind.Regular)
        {
            // Reading a FIFO blocks start-up and a device may never end; replacing either is not ours to do.
            IsDetached = true;
            _log?.Warning($"Prefs: '{path}' is {PathKinds.Describe(kind)}, not a regular file; it is left alone, the game starts from defaults and saves nothing this session.");
            return;
        }
        ForgetInterruptedSave(path);

        PrefsFile.Result result;
        try
        {
            result = PrefsFile.Read(ReadCapped(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = PrefsFile.Result.Unreadable(e.Message);
        }
        if (result.Problem is null)
        {
            foreach (var (k, v) in result.Values) _values[k] = v;
            return;
        }

        foreach (var (k, v) in result.Values) _values[k] = v;
        string kept = _values.Count == 0
            ? "starting from defaults"
            : $"keeping its {_values.Count} sound entries ({string.Join(", ", result.Values.Keys.Order(StringComparer.Ordinal))})";
        string aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            RecoveredCorruptFile = aside;
            _log?.Warning($"Prefs: '{path}' is damaged ({result.Problem}); kept it as '{aside}' and {kept}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Prefs: '{path}' is damaged ({result.Problem}) and could not be moved aside ({e.Message}); {kept}.");
            return;
        }
        // What was kept must survive the next start even if nothing else is saved in this session.
        if (_values.Count > 0) Save();
    }

    /// <summary>The file's bytes, or an I/O error when it is larger than any prefs file.</summary>
    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new IOException($"larger than {MaxFileBytes / 1024} KB");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // A temporary file left by an interrupted save is not trusted: the old file is the truth.
    private static void ForgetInterruptedSave(string path)
    {
        string temp = path + ".tmp";
        if (PathKinds.Of(temp) != PathKind.Regular) return;
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string AsidePath(string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path);
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = Path.Combine(dir, $"{stem}.corrupt-{stamp}.json");
        for (int n = 1; PathKinds.Of(candidate) != PathKind.Missing; n++)
            candidate = Path.Combine(dir, $"{stem}.corrupt-{stamp}-{n}.json");
        return candidate;
    }
}
