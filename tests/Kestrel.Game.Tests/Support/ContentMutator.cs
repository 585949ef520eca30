/*
 * Damages a JSON content file in a repeatable way and says what was done. Mutate seeds one Random
 * and picks a strategy: raw byte damage, a number swapped in the text, or a change to the parsed
 * tree. One Random passes through the helpers, so adding, removing or reordering a draw changes
 * the damage that existing seeds give. The input array is left as it was, and input that offers
 * nothing to change comes back with a note saying so.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// Seeded damage to a content file's bytes: flipped bytes, numbers replaced by out-of-range or odd values,
/// deleted or duplicated keys, emptied lists, truncation. The same seed always gives the same damage.
/// </summary>
public static partial class ContentMutator
{
    /// <summary>
    /// Kept as text so that forms such as -0 and 1e400 reach the file as written. 2147483648 and
    /// -2147483649 lie one past the int range, 1e39 is too large for a float and 1e400 for a
    /// double.
    /// </summary>
    private static readonly string[] OddNumbers =
        ["1e39", "-1e39", "1e400", "-0", "0", "-1", "1e15", "-1e15", "1e-39", "2147483648", "-2147483649", "99999", "0.5", "1e30", "3.4e38"];

    /// <summary>The damaged bytes and a few words on what was done.</summary>
    public static (byte[] Bytes, string What) Mutate(byte[] original, int seed)
    {
        var random = new Random(seed);
        string text = Encoding.UTF8.GetString(original);
        // Of eight equal draws, one flips bytes, two replace a number, one truncates and the other
        // four change the tree.
        return (random.Next(8)) switch
        {
            0 => FlipBytes(original, random),
            1 or 2 => ReplaceNumber(text, random),
            3 => Truncate(original, random),
            _ => MutateTree(text, random),
        };
    }

    private static (byte[], string) FlipBytes(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        int flips = 1 + random.Next(3);
        // The length test keeps an empty file from being indexed. Two flips may hit the same bit
        // and cancel out.
        for (int i = 0; i < flips && bytes.Length > 0; i++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        return (bytes, $"{flips} byte flips");
    }

    private static (byte[], string) Truncate(byte[] original, Random random)
    {
        // The new length is at most one less than the old, so a file that is not empty loses at
        // least its last byte; an empty one stays empty.
        int length = random.Next(original.Length);
        return (original[..length], $"truncated to {length} bytes");
    }

    private static (byte[], string) ReplaceNumber(string text, Random random)
    {
        var numbers = NumberToken().Matches(text);
        if (numbers.Count == 0) return (Encoding.UTF8.GetBytes(text), "no number to replace");
        var m = numbers[random.Next(numbers.Count)];
        string odd = OddNumbers[random.Next(OddNumbers.Length)];
        // Splicing the text leaves the rest of the layout alone and lets in values a tree might
        // not write back the same way.
        string result = string.Concat(text.AsSpan(0, m.Index), odd, text.AsSpan(m.Index + m.Length));
        return (Encoding.UTF8.GetBytes(result), $"number {m.Value} at {m.Index} -> {odd}");
    }

    private static (byte[], string) MutateTree(string text, Random random)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            // Text that does not parse still gets damaged, with the same Random carried on.
            return FlipBytes(Encoding.UTF8.GetBytes(text), random);
        }
        var containers = new List<JsonNode>();
        Collect(root, containers);
        // A lone scalar or a JSON null has no container; past this point root cannot be null.
        if (containers.Count == 0) return (Encoding.UTF8.GetBytes(text), "nothing to change");
        var target = containers[random.Next(containers.Count)];
        string what;
        if (target is JsonObject obj && obj.Count > 0)
        {
            var key = obj.ElementAt(random.Next(obj.Count)).Key;
            switch (random.Next(4))
            {
                case 0:
                    obj.Remove(key);
                    what = $"deleted key {key} at {target.GetPath()}";
                    break;
                case 1:
                    // Written as text below: a JSON object cannot hold the key twice.
                    string json = root!.ToJsonString();
                    // The tree is left unchanged here, so this case returns its own text instead
                    // of falling through to the final ToJsonString.
                    string dup = DuplicateKey(json, key, random);
                    return (Encoding.UTF8.GetBytes(dup), $"duplicated key {key}");
                case 2:
                    obj[key] = OddValue(random);
                    what = $"{target.GetPath()}.{key} -> {obj[key]?.ToJsonString() ?? "null"}";
                    break;
                default:
                    // An array becomes [], and a value of any other kind, objects included,
                    // becomes an empty string.
                    obj[key] = obj[key] is JsonArray ? new JsonArray() : JsonValue.Create("");
                    what = $"emptied {target.GetPath()}.{key}";
                    break;
            }
        }
        else if (target is JsonArray array && array.Count > 0)
        {
            int i = random.Next(array.Count);
            switch (random.Next(3))
            {
                case 0:
                    array.RemoveAt(i);
                    what = $"removed item {i} of {target.GetPath()}";
                    break;
                case 1:
                    // A JsonNode can have only one parent, so the copy must be a clone; a null
                    // item is inserted as null.
                    array.Insert(i, array[i]?.DeepClone());
                    what = $"duplicated item {i} of {target.GetPath()}";
                    break;
                default:
                    array[i] = OddValue(random);
                    what = $"item {i} of {target.GetPath()} -> {array[i]?.ToJsonString() ?? "null"}";
                    break;
            }
        }
        else return (Encoding.UTF8.GetBytes(text), "nothing to change");
        return (Encoding.UTF8.GetBytes(root!.ToJsonString()), what);
    }

    /// <summary>
    /// Puts a second entry before the first place the key appears in the whole document, which may
    /// be in another object than the one picked. With key a and odd value 0, {"a":1} becomes
    /// {"a":0,"a":1}. The token has no space after the colon because ToJsonString writes compact
    /// JSON. If the token is not found, the text comes back unchanged.
    /// </summary>
    private static string DuplicateKey(string json, string key, Random random)
    {
        string token = "\"" + key + "\":";
        int at = json.IndexOf(token, StringComparison.Ordinal);
        if (at < 0) return json;
        string extra = token + (OddValue(random)?.ToJsonString() ?? "null") + ",";
        return json.Insert(at, extra);
    }

    /// <summary>
    /// A null result stands for JSON null, which is why callers print it with a fallback. Two of
    /// the seven draws give an odd number, with 1e400 swapped for 1e38.
    /// </summary>
    private static JsonNode? OddValue(Random random) => random.Next(7) switch
    {
        0 => null,
        1 => JsonValue.Create("NaN"),
        2 => JsonValue.Create(true),
        3 => new JsonObject(),
        4 => new JsonArray(1e30, -1e30, 0),
        _ => JsonNode.Parse(OddNumbers[random.Next(OddNumbers.Length)] is var n && n == "1e400" ? "1e38" : n),
    };

    /// <summary>
    /// Lists objects and arrays at every depth, parents first, so a nested container is as likely
    /// to be picked as the root. Scalars and nulls are skipped.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        switch (node)
        {
            case JsonObject o:
                into.Add(o);
                foreach (var (_, v) in o) Collect(v, into);
                break;
            case JsonArray a:
                into.Add(a);
                foreach (var v in a) Collect(v, into);
                break;
        }
    }

    /// <summary>
    /// The lookbehind skips digits that follow a quote, a letter, a digit or an underscore, so "12"
    /// and level_000 are left alone. Digits after a space or a dash inside a string do match:
    /// level-5 can become level-1e39.
    /// </summary>
    [GeneratedRegex(@"(?<![\w""])-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();
}
