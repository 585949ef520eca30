using System.Collections.Concurrent;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Platform.Content;

/// <summary>
/// Compiled node files for the whole process, by content root and key, so that every loader (one per
/// engine) reads and checks a prefab's JSON once and builds fresh trees from the compiled form. Plans are
/// never changed after they are compiled and hold nothing of the loader that compiled them: the assets they
/// reference are looked up in the loader that builds. An entry stands only while what its compile read is
/// unchanged: the file's bytes, the layer names, the types its names resolved to, and the nested files and
/// assets it loaded (the loader checks those again, in the same order, before reusing it).
/// </summary>
internal static class NodeFileCache
{
    private static readonly ConcurrentDictionary<(string Root, string Key), CompiledNodeFile> Files = new();
    private static int _compiled;

    /// <summary>How many node files have been compiled in this process (diagnostics and tests).</summary>
    public static int FilesCompiled => Volatile.Read(ref _compiled);

    public static CompiledNodeFile? Find(string root, string key, ReadOnlySpan<byte> bytes, LayerSettings layers)
    {
        if (!Files.TryGetValue((root, key), out var entry)) return null;
        return entry.Bytes.AsSpan().SequenceEqual(bytes) && entry.SameLayerNames(layers) ? entry : null;
    }

    public static void Publish(string root, string key, CompiledNodeFile entry)
    {
        Interlocked.Increment(ref _compiled);
        Files[(root, key)] = entry;
    }
}

/// <summary>A node file's plan and what its compile read.</summary>
internal sealed class CompiledNodeFile(byte[] bytes, string[] layerNames, NodeFileRecord record, NodeFilePlan plan)
{
    public byte[] Bytes { get; } = bytes;
    public NodeFilePlan Plan { get; } = plan;

    /// <summary>Type names as the file's compile resolved them.</summary>
    public IReadOnlyList<(string Name, Type Type)> Types { get; } = [.. record.Types];

    /// <summary>What the compile loaded, in order.</summary>
    public IReadOnlyList<NodeFileLoad> Loads { get; } = [.. record.Loads];

    public static string[] LayerNamesOf(LayerSettings layers)
    {
        var names = new string[LayerSettings.Count];
        for (int i = 0; i < names.Length; i++) names[i] = layers.LayerToName(i);
        return names;
    }

    public bool SameLayerNames(LayerSettings layers)
    {
        for (int i = 0; i < layerNames.Length; i++)
            if (!string.Equals(layerNames[i], layers.LayerToName(i), StringComparison.Ordinal)) return false;
        return true;
    }

    public bool SameTypes(ComponentRegistry registry)
    {
        foreach (var (name, type) in Types)
            if (!registry.TryResolve(name, out var now, out _) || now != type) return false;
        return true;
    }
}

/// <summary>
/// One load made while compiling a node file: a nested node file (with the plan it gave) or an asset (with
/// the type it had).
/// </summary>
internal readonly record struct NodeFileLoad(string Key, NodeFilePlan? NestedPlan, Type? AssetType);

/// <summary>What one node file's compile reads, collected while it runs.</summary>
internal sealed class NodeFileRecord
{
    public List<(string Name, Type Type)> Types { get; } = [];
    public List<NodeFileLoad> Loads { get; } = [];
}
