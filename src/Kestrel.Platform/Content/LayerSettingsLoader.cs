/*
 * Turns layer names and collision rules from JSON into a LayerSettings. Load picks the file or the
 * defaults, one Parse overload turns text into a document, and the other checks the top level and
 * hands each section to its reader. The readers write into one settings object that starts with
 * the defaults, so a section left out changes nothing. A JsonContext carries the path of the value
 * being read, and a value that breaks a rule ends the load with an exception, not with partial
 * settings.
 */
using System.Text.Json;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Platform.Content;

/// <summary>
/// Reads the layers file, content key "config/layers":
/// <code>
/// { "type": "LayerSettings",
///   "layers": { "8": "Actor", "9": "Projectile" },            // or a list of names by index ("" = unnamed)
///   "collidesWith": { "Projectile": ["Default", "Actor"] },  // optional rows: exactly these pairs collide
///   "ignore": [["Actor", "Projectile"]] }                    // optional pairs that do not collide
/// </code>
/// Layers keep the built-in names unless the file renames them; every pair collides unless a row or an
/// ignored pair says otherwise (rows first, then pairs). The matrix is symmetric.
/// </summary>
public static class LayerSettingsLoader
{
    public const string Key = "config/layers";
    public const string TypeName = "LayerSettings";

    private static readonly string[] Keys = ["type", "layers", "collidesWith", "ignore"];

    /// <summary>The content's layers, or the built-in defaults when it has no layers file.</summary>
    public static LayerSettings Load(string contentRoot)
    {
        string path = Path.Combine(contentRoot, Key + ContentLoader.Extension);
        if (!File.Exists(path)) return new LayerSettings();
        return Parse(File.ReadAllText(path), ContentLoader.FileOf(Key));
    }

    public static LayerSettings Parse(string json, string file = Key + ContentLoader.Extension)
    {
        JsonDocument doc;
        try
        {
            // Comments are allowed. A repeated key is a parse error, so two entries with the same
            // spelling cannot silently overwrite each other.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.LineNumber is { } l ? $"line {l + 1}" : "", "invalid JSON: " + e.Message, e);
        }
        // Elements can be read only while their document is undisposed, so the settings must be
        // complete before this returns.
        using (doc) return Parse(doc.RootElement, new JsonContext(file));
    }

    /// <summary>
    /// The order of sections matters. Names come first because rows and pairs look layers up by
    /// their final names. Ignored pairs come last because a row writes its layer's pairing with all
    /// 32 layers and would switch an ignored pair back on.
    /// </summary>
    internal static LayerSettings Parse(JsonElement root, JsonContext ctx)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Expected("an object", root);
        ctx.RejectUnknownKeys(root, "the layers file", Keys);
        // The type may be left out, but when present it must match exactly.
        if (root.TryGetProperty("type", out var type))
        {
            ctx.Push("type");
            if (ctx.ReadString(type) != TypeName) throw ctx.Expected($"\"{TypeName}\"", type);
            ctx.Pop();
        }
        var settings = new LayerSettings();
        if (root.TryGetProperty("layers", out var layers))
        {
            ctx.Push("layers");
            ReadNames(layers, settings, ctx);
            ctx.Pop();
        }
        if (root.TryGetProperty("collidesWith", out var rows))
        {
            ctx.Push("collidesWith");
            ReadRows(rows, settings, ctx);
            ctx.Pop();
        }
        if (root.TryGetProperty("ignore", out var ignore))
        {
            ctx.Push("ignore");
            ReadIgnoredPairs(ignore, settings, ctx);
            ctx.Pop();
        }
        return settings;
    }

    private static void ReadNames(JsonElement layers, LayerSettings settings, JsonContext ctx)
    {
        if (layers.ValueKind == JsonValueKind.Array)
        {
            // A shorter list is fine: the layers past its end keep their built-in names.
            if (layers.GetArrayLength() > LayerSettings.Count) throw ctx.Expected("at most 32 layer names", layers);
            int i = 0;
            foreach (var n in layers.EnumerateArray())
            {
                ctx.Push(i);
                settings.SetName(i++, ctx.ReadString(n));
                ctx.Pop();
            }
        }
        else if (layers.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in layers.EnumerateObject())
            {
                ctx.Push(p.Name);
                // NumberStyles.None takes digits only, so "-1", "+8" and " 8" fail to parse and
                // only the upper bound is left to test; "32" parses but is refused.
                if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
                    || index >= LayerSettings.Count)
                    throw ctx.Error($"expected a layer index 0 to 31 as the key, found \"{p.Name}\"");
                settings.SetName(index, ctx.ReadString(p.Value));
                ctx.Pop();
            }
        }
        else throw ctx.Expected("a list of layer names or an object of index: name", layers);

        // Checked once all names are in, so two layers can swap names, and a clash with a kept
        // built-in name is found too. Unnamed layers may repeat.
        for (int a = 0; a < LayerSettings.Count; a++)
        {
            string name = settings.LayerToName(a);
            if (name.Length == 0) continue;
            for (int b = a + 1; b < LayerSettings.Count; b++)
                if (settings.LayerToName(b) == name) throw ctx.Error($"layers {a} and {b} are both named \"{name}\"");
        }
    }

    private static void ReadRows(JsonElement rows, LayerSettings settings, JsonContext ctx)
    {
        if (rows.ValueKind != JsonValueKind.Object) throw ctx.Expected("an object of layer name: [layers it collides with]", rows);
        foreach (var p in rows.EnumerateObject())
        {
            ctx.Push(p.Name);
            int layer = settings.NameToLayer(p.Name);
            if (layer < 0) throw ctx.Error($"unknown layer \"{p.Name}\"; known layers: {JsonContext.KnownLayers(settings)}");
            uint mask = ctx.ReadLayerMask(p.Value, settings);
            // Writes the cleared bits as well as the set ones, which is what makes a row exact. As
            // the matrix is symmetric, a later row has the last word on a shared pair: "A": ["B"]
            // followed by "B": [] leaves A and B apart.
            for (int other = 0; other < LayerSettings.Count; other++)
                settings.SetCollides(layer, other, (mask & (1u << other)) != 0);
            ctx.Pop();
        }
    }

    private static void ReadIgnoredPairs(JsonElement pairs, LayerSettings settings, JsonContext ctx)
    {
        if (pairs.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of [layer, layer] pairs", pairs);
        int i = 0;
        foreach (var pair in pairs.EnumerateArray())
        {
            ctx.Push(i++);
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw ctx.Expected("a pair [\"LayerA\", \"LayerB\"]", pair);
            ctx.Push(0);
            int a = ctx.ReadLayer(pair[0], settings);
            ctx.Pop();
            ctx.Push(1);
            int b = ctx.ReadLayer(pair[1], settings);
            ctx.Pop();
            // Pairs only switch collisions off. Naming one layer twice stops it colliding with
            // itself.
            settings.SetCollides(a, b, false);
            ctx.Pop();
        }
    }
}
