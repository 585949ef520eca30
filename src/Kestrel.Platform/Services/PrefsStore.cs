using System.Globalization;
using System.Text.Json;

namespace Kestrel.Platform;

/// <summary>
/// Persistent integers by key, kept in one JSON object in the data folder (<c>prefs.json</c>).
/// Every <see cref="Save"/> writes a temporary file, flushes it to the disk and renames it over the old
/// one, so a crash leaves either the old or the new file, never a torn one. A file that cannot be read is
/// moved aside as <c>prefs.corrupt-yyyyMMdd-HHmmss.json</c> and the store starts from defaults.
/// Main thread only.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly Func<DateTime> _clock;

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
        if (filePath is not null) LoadFile(filePath);
    }

    /// <summary>The store kept in <c>prefs.json</c> inside <paramref name="dataDirectory"/>.</summary>
    public static PrefsStore InDataFolder(string dataDirectory, Log? log = null) =>
        new(Path.Combine(dataDirectory, FileName), log);

    public string? FilePath { get; }

    /// <summary>Path the last unreadable file was moved to, if one was found at start.</summary>
    public string? RecoveredCorruptFile { get; private set; }

    /// <summary>
    /// Called with the temporary file's path after it has been written and flushed, right before it
    /// replaces the old file. Tests throw from here to stand in for a crash at that moment.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    /// <summary>
    /// Writes every value at once. Returns false (and logs an error) when the disk refused; the values
    /// stay in memory and the previous file is untouched.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        string temp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    var keys = new List<string>(_values.Keys);
                    keys.Sort(StringComparer.Ordinal);
                    foreach (var k in keys) writer.WriteNumber(k, _values[k]);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Prefs: could not save '{FilePath}': {e.Message}. The previous file is kept.");
            return false;
        }
    }

    private void LoadFile(string path)
    {
        // A temporary file left by an interrupted save is not trusted: the old file is the truth.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            problem = Parse(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return;

        _values.Clear();
        string aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            RecoveredCorruptFile = aside;
            _log?.Warning($"Prefs: '{path}' is unreadable ({problem}); kept it as '{aside}' and starting from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"Prefs: '{path}' is unreadable ({problem}) and could not be moved aside ({e.Message}); starting from defaults.");
        }
    }

    /// <summary>Reads a flat object of 32-bit integers; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"expected an object, found {doc.RootElement.ValueKind}";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    return $"value of \"{p.Name}\" is not a 32-bit integer";
                into[p.Name] = v;
            }
            return null;
        }
        catch (JsonException e)
        {
            return "invalid JSON: " + e.Message;
        }
    }

    private string AsidePath(string path)
    {
        string dir = Path.GetDirectoryName(path) ?? "";
        string stem = Path.GetFileNameWithoutExtension(path);
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = Path.Combine(dir, $"{stem}.corrupt-{stamp}.json");
        for (int n = 1; File.Exists(candidate); n++)
            candidate = Path.Combine(dir, $"{stem}.corrupt-{stamp}-{n}.json");
        return candidate;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
