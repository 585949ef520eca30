/*
 * Tracks a position inside one JSON file and turns elements into typed values, throwing a
 * ContentException with the file and path when an element does not fit. Code that walks the
 * document pushes a name or index before going down a level and pops it after, so an error names
 * the spot where it arose. The vector, colour and layer readers build on the scalar ones. The
 * segment stack is the only mutable state, and a reader that throws inside an array leaves its
 * index pushed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>
/// The file being read and where in it: a stack of JSON path segments that is turned into text only when
/// an error is reported, plus typed readers that fail with "expected ..., found ..." messages.
/// </summary>
internal sealed class JsonContext
{
    /// <summary>
    /// A null Name marks an array index; a member name carries -1, which is not read.
    /// </summary>
    private readonly List<(string? Name, int Index)> _segments = new(16);

    public JsonContext(string file) => File = file;

    public string File { get; }

    public void Push(string name) => _segments.Add((name, -1));
    public void Push(int index) => _segments.Add((null, index));
    public void Pop() => _segments.RemoveAt(_segments.Count - 1);

    public string Path
    {
        get
        {
            // Segments nodes, 2 and my key render as $.nodes[2]['my key'].
            var sb = new StringBuilder("$");
            foreach (var (name, index) in _segments)
            {
                if (name is null) sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
                else if (IsPlainName(name)) sb.Append('.').Append(name);
                else sb.Append("['").Append(name.Replace("'", "\\'", StringComparison.Ordinal)).Append("']");
            }
            return sb.ToString();
        }
    }

    /// <summary>The path with one more member, without pushing it.</summary>
    public string PathWith(string name)
    {
        Push(name);
        try { return Path; }
        finally { Pop(); }
    }

    /// <summary>
    /// Renders the path into text at once, so popping afterwards does not alter the message.
    /// </summary>
    public ContentException Error(string detail) => new(File, Path, detail);

    /// <summary>
    /// Returned, not thrown, so that callers write throw themselves and the compiler sees the path
    /// end there.
    /// </summary>
    public ContentException Expected(string expected, JsonElement found) => Error($"expected {expected}, found {Describe(found)}");

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "string \"" + Shorten(e.GetString() ?? "") + "\"",
        JsonValueKind.Number => "number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// 37 characters and three dots make 40, so shortened text is as long as the longest left
    /// whole.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 37), "...");

    private static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    public string ReadString(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected("a string", e);
        return e.GetString()!;
    }

    public bool ReadBool(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.True) return true;
        if (e.ValueKind == JsonValueKind.False) return false;
        throw Expected("true or false", e);
    }

    public float ReadFloat(JsonElement e)
    {
        // The kind is tested first because TryGetDouble throws its own exception on an element
        // that is not a number.
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        return ToFloat(e);
    }

    /// <summary>A JSON number as a float; one beyond the float range is an error rather than infinity.</summary>
    private float ToFloat(JsonElement e)
    {
        // Compared as a double, before the cast: 1e39 fits a double but would become infinity as a
        // float. Infinity fails the comparison as well.
        if (e.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        throw Error($"the number {Shorten(e.GetRawText())} is out of range for a 32-bit float ({FloatRange})");
    }

    public const string FloatRange = "-3.4e38 to 3.4e38";

    public double ReadDouble(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a number", e);
        if (e.TryGetDouble(out double d) && double.IsFinite(d)) return d;
        throw Error($"the number {Shorten(e.GetRawText())} is out of range for a 64-bit float (-1.8e308 to 1.8e308)");
    }

    public int ReadInt(JsonElement e)
    {
        // A fraction such as 1.5 and a value such as 3000000000 fail with the same message as a
        // wrong kind.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Expected("a 32-bit integer", e);
        return v;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers (or, with <paramref name="maxCount"/>, up to that many).</summary>
    public void ReadFloats(JsonElement e, Span<float> into, int count, int maxCount, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(what, e);
        // The span must hold maxCount values. Places past the array's own length are left
        // untouched, which ReadColor uses for a default alpha.
        int n = e.GetArrayLength();
        if (n < count || n > maxCount) throw Expected(what, e);
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index is on the path while its item is read, so a bad third number is reported
            // at [2].
            Push(i);
            into[i++] = ReadFloat(item);
            Pop();
        }
    }

    public Vec2 ReadVec2(JsonElement e)
    {
        Span<float> f = stackalloc float[2];
        ReadFloats(e, f, 2, 2, "[x, y] (2 numbers)");
        return new Vec2(f[0], f[1]);
    }

    public Vec3 ReadVec3(JsonElement e)
    {
        Span<float> f = stackalloc float[3];
        ReadFloats(e, f, 3, 3, "[x, y, z] (3 numbers)");
        return new Vec3(f[0], f[1], f[2]);
    }

    /// <summary>Euler angles in degrees [x, y, z]; all-zero gives the identity without any trigonometry.</summary>
    public Quat ReadEuler(JsonElement e)
    {
        var v = ReadVec3(e);
        return v == Vec3.Zero ? Quat.Identity : MathX.Euler(v);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels 0 to 1.</summary>
    public Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString()!, out var c)) return c;
            throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
        Span<float> f = stackalloc float[4];
        // Opaque unless a fourth number overwrites it: [1, 0.5, 0] gives alpha 1.
        f[3] = 1f;
        ReadFloats(e, f, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b(, a)]");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>A layer by name (or index 0-31).</summary>
    public int ReadLayer(JsonElement e, LayerSettings layers)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The cast turns a negative index into a huge one, so a single comparison rejects both
            // ends: -1 becomes 4294967295.
            if (e.TryGetInt32(out int i) && (uint)i < LayerSettings.Count) return i;
            throw Expected("a layer index 0 to 31", e);
        }
        string name = ReadString(e);
        int layer = layers.NameToLayer(name);
        if (layer < 0) throw Error($"unknown layer \"{name}\"; known layers: {KnownLayers(layers)}");
        return layer;
    }

    /// <summary>A layer mask: a list of layer names or a 32-bit integer.</summary>
    public uint ReadLayerMask(JsonElement e, LayerSettings layers)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Unsigned is tried first, so 4294967295 is taken; the signed try then lets -1 mean
            // the same 32 set bits.
            if (e.TryGetUInt32(out uint u)) return u;
            if (e.TryGetInt32(out int s)) return unchecked((uint)s);
            throw Expected("a layer mask (list of layer names or a 32-bit integer)", e);
        }
        if (e.ValueKind != JsonValueKind.Array) throw Expected("a layer mask (list of layer names or a 32-bit integer)", e);
        uint mask = 0;
        int index = 0;
        foreach (var item in e.EnumerateArray())
        {
            Push(index++);
            // Items may be names or indices, as ReadLayer takes both. Layers 0 and 3 give 1 | 8 =
            // 9, a repeated layer changes nothing, and an empty list leaves 0.
            mask |= 1u << ReadLayer(item, layers);
            Pop();
        }
        return mask;
    }

    public static string KnownLayers(LayerSettings layers)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < LayerSettings.Count; i++)
        {
            string n = layers.LayerToName(i);
            // Layers without a name are left out, since the list shows names that content can use.
            if (n.Length == 0) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(n);
        }
        return sb.ToString();
    }

    /// <summary>Fails on a member of <paramref name="obj"/> that is not in <paramref name="allowed"/>.</summary>
    public void RejectUnknownKeys(JsonElement obj, string what, params ReadOnlySpan<string> allowed)
    {
        // The element must be an object, or EnumerateObject throws. Names match by exact case, and
        // only the first unknown key is reported.
        foreach (var p in obj.EnumerateObject())
        {
            bool ok = false;
            foreach (var a in allowed)
                if (p.NameEquals(a)) { ok = true; break; }
            if (ok) continue;
            // Pushed so the path ends at the offending key, then popped before the throw to hand
            // the stack back as it came.
            Push(p.Name);
            string hint = Suggest.Closest(p.Name, allowed) is { } s ? $" (did you mean \"{s}\"?)" : "";
            var err = Error($"unknown key \"{p.Name}\" on {what}{hint}; expected one of: {string.Join(", ", allowed.ToArray())}");
            Pop();
            throw err;
        }
    }
}
