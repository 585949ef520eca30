using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Kestrel.Platform.Services;

/// <summary>
/// The format of <c>prefs.json</c>: one JSON object of string keys and 32-bit integer values, plus the
/// store's own <see cref="PrefsStore.ChecksumKey"/> entry over the others.
/// <list type="bullet">
/// <item>A clean file (every entry a 32-bit integer, no key twice, the checksum matching) loads as it is.</item>
/// <item>A file with no checksum was written by an older build or by hand: its sound entries are kept and
/// any bad one (not a 32-bit integer, a key given twice, an unknown '#' key) makes the file damaged.</item>
/// <item>A file whose checksum is there but does not match, or that is not a JSON object of valid
/// UTF-8, is damaged as a whole: nothing in it can be trusted.</item>
/// </list>
/// </summary>
internal static class PrefsFile
{
    public readonly record struct Result(Dictionary<string, int> Values, string? Problem)
    {
        public static Result Unreadable(string problem) => new([], problem);
    }

    public static bool IsReserved(string key) => key.StartsWith('#');

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!Utf8.IsValid(bytes)) return Result.Unreadable("not valid UTF-8 text");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException e)
        {
            return Result.Unreadable("invalid JSON: " + e.Message);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Result.Unreadable($"expected an object, found {doc.RootElement.ValueKind}");
            return ReadEntries(doc.RootElement);
        }
    }

    private static Result ReadEntries(JsonElement root)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var bad = new List<string>();
        var twice = new HashSet<string>(StringComparer.Ordinal);
        int? checksum = null;
        foreach (var p in root.EnumerateObject())
        {
            bool isInt = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _);
            if (p.Name == PrefsStore.ChecksumKey && checksum is null && isInt)
            {
                checksum = p.Value.GetInt32();
            }
            else if (IsReserved(p.Name))
            {
                bad.Add($"unknown entry \"{p.Name}\"");
            }
            else if (!isInt)
            {
                bad.Add($"value of \"{p.Name}\" is not a 32-bit integer");
                twice.Add(p.Name); // A later sound copy of the key is not trusted either.
            }
            else if (!values.TryAdd(p.Name, p.Value.GetInt32()) || twice.Contains(p.Name))
            {
                bad.Add($"\"{p.Name}\" is given twice");
                twice.Add(p.Name);
            }
        }
        foreach (var k in twice) values.Remove(k);

        if (checksum is { } expected && (bad.Count > 0 || expected != Checksum(values)))
            return Result.Unreadable("its entries do not match their checksum; it was changed outside the game");
        if (checksum is null && DamagedChecksumName(values) is { } renamed)
        {
            // The other entries are vouched for by that checksum: they are kept.
            values.Remove(renamed);
            bad.Add($"the checksum entry's name is damaged (\"{renamed}\")");
        }
        return new Result(values, bad.Count == 0 ? null : string.Join("; ", bad));
    }

    /// <summary>
    /// In a file without a checksum entry, the key whose value is the checksum of all the others: the
    /// checksum entry with its name changed. Null for a file from an older build.
    /// </summary>
    private static string? DamagedChecksumName(Dictionary<string, int> values)
    {
        var others = new Dictionary<string, int>(values, StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            others.Remove(key);
            if (value == Checksum(others)) return key;
            others[key] = value;
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="values"/> with their checksum, keys in order, through <paramref name="writer"/>;
    /// <paramref name="keys"/> is scratch room for the sorted keys, so a save reusing both allocates nothing.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, Dictionary<string, int> values, List<string> keys)
    {
        SortedKeys(values, keys);
        writer.WriteStartObject();
        writer.WriteNumber(PrefsStore.ChecksumKey, Checksum(values, keys));
        foreach (var k in keys) writer.WriteNumber(k, values[k]);
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// FNV-1a over the entries in key order (key bytes, a zero, the value's four bytes): any one changed
    /// byte of a key or value changes it.
    /// </summary>
    public static int Checksum(IReadOnlyDictionary<string, int> values)
    {
        var keys = new List<string>(values.Count);
        foreach (var (key, _) in values) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        return Checksum(values, keys);
    }

    private static void SortedKeys(Dictionary<string, int> values, List<string> keys)
    {
        keys.Clear();
        foreach (string key in values.Keys) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
    }

    private const int StackKeyBytes = 256;

    private static int Checksum(IReadOnlyDictionary<string, int> values, List<string> sortedKeys)
    {
        uint hash = 2166136261;
        Span<byte> number = stackalloc byte[4];
        Span<byte> onStack = stackalloc byte[StackKeyBytes];
        foreach (var k in sortedKeys)
        {
            int length = Encoding.UTF8.GetMaxByteCount(k.Length) <= StackKeyBytes ? Encoding.UTF8.GetBytes(k, onStack) : -1;
            ReadOnlySpan<byte> bytes = length >= 0 ? onStack[..length] : Encoding.UTF8.GetBytes(k);
            foreach (byte b in bytes) hash = (hash ^ b) * 16777619;
            hash *= 16777619; // the zero after the key
            BinaryPrimitives.WriteInt32LittleEndian(number, values[k]);
            foreach (byte b in number) hash = (hash ^ b) * 16777619;
        }
        return unchecked((int)hash);
    }
}
