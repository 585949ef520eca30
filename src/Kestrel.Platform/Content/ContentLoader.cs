using System.Reflection;
using System.Text.Json;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Content;

/// <summary>
/// Loads content files by key (their path under the content root without ".json"): node files become
/// <see cref="NodeTemplate"/>s, <c>{"type": "Material"}</c> files <see cref="Material"/>s, "config/layers"
/// a <see cref="LayerSettings"/>, <c>{"type": "InputScript"}</c> files <see cref="InputScript"/>s, and
/// <c>{"type": "SomeConfig"}</c> files an instance of that registered configuration class.
/// One instance per key is kept and shared. A load either succeeds with everything it pulled in, or
/// fails with a <see cref="ContentException"/> and leaves the cache as it was. Safe to call from any
/// thread (loads run one at a time). Node files are compiled once per process and content root
/// (<see cref="NodeFileCache"/>); every loader still builds its own trees and its own configuration objects.
/// </summary>
/// <remarks>
/// A node file: <c>{"name", "layer" (name or index), "tag", "active", "position" [x,y,z], "rotation" (Euler
/// degrees [x,y,z]), "scale", "components": [{"type": "BoxCollider", ...fields}], "children": [...]}</c>.
/// A child (or the root) may instead be <c>{"prefab": "prefabs/coin", ...}</c> with the same header keys
/// overriding the nested root's, <c>"components": [{"type": "Spinner", "at": "Optional/Path", ...fields}]</c>
/// setting fields on the nested tree's first behaviour of that type (or, with <c>"add": true</c>, adding a new
/// one), and <c>"children"</c>: new nodes, or <c>{"at": "Child/Path", ...}</c> editing a node the nested tree has
/// with the same keys (header, component overrides and additions, children) but "prefab" and "name".
/// Fields are matched by exact name (a unique case-insensitive match also counts); unknown keys, fields and
/// types are errors. References: <c>{"node": "Body/Head"}</c> (relative to the file's root; "" or "." is the
/// root), <c>{"component": "Body/Head", "type": "SphereCollider"}</c>, <c>{"asset": "config/some"}</c>
/// or, for asset-typed fields, the bare key string.
/// </remarks>
public sealed partial class ContentLoader : IAssetSource
{
    public const string Extension = ".json";

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    private readonly Lock _gate = new();
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NodeFilePlan> _nodeFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly ValueCompiler _values;
    private readonly NodeCompiler _nodes;
    private readonly NodeBuilder _builder;

    // State of the load in progress; merged into the caches only when it succeeds.
    private readonly Dictionary<string, object> _newAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NodeFilePlan> _newNodeFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _newDependencies = new(StringComparer.Ordinal);
    private readonly List<string> _compiling = [];
    private readonly List<HashSet<string>> _dependencyStack = [];
    // Per compile in progress: what a node file's compile reads, for the shared cache (null for other files).
    private readonly List<NodeFileRecord?> _recordStack = [];
    private int _depth;

    public ContentLoader(string contentRoot, ComponentRegistry registry, LayerSettings layers)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Registry = registry;
        Layers = layers;
        _values = new ValueCompiler(layers, this);
        _nodes = new NodeCompiler(layers, _values, this);
        _builder = new NodeBuilder(this);
    }

    /// <summary>A loader whose layers come from the content's own "config/layers" (defaults when absent).</summary>
    public static ContentLoader Create(string contentRoot, ComponentRegistry registry) =>
        new(contentRoot, registry, LayerSettingsLoader.Load(contentRoot));

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }
    public LayerSettings Layers { get; }

    /// <summary>The asset for <paramref name="key"/>, loading it (and what it references) on first use.</summary>
    public object Load(string key)
    {
        lock (_gate)
        {
            if (_assets.TryGetValue(key, out var cached)) return cached;
            return Transaction(() => LoadAsset(key, null));
        }
    }

    /// <summary>Like <see cref="Load(string)"/>, failing when the asset is not a <typeparamref name="T"/>.</summary>
    public T Load<T>(string key) where T : class
    {
        var asset = Load(key);
        return asset as T ?? throw new ContentException(FileOf(key), "$", $"expected a {typeof(T).Name}, found a {asset.GetType().Name}");
    }

    public NodeTemplate LoadTemplate(string key) => Load<NodeTemplate>(key);

    /// <summary>Whether a file exists for <paramref name="key"/>.</summary>
    public bool Exists(string key) => IsValidKey(key) && File.Exists(FullPathOf(key));

    public bool IsCached(string key)
    {
        lock (_gate) return _assets.ContainsKey(key);
    }

    public IReadOnlyList<string> CachedKeys
    {
        get { lock (_gate) return [.. _assets.Keys]; }
    }

    /// <summary>
    /// Drops every cached asset that neither is in <paramref name="keep"/> nor is referenced (directly or
    /// through other assets) by one that is. Returns how many were dropped. Objects already handed out stay
    /// valid; a later load of a dropped key makes a new instance.
    /// </summary>
    public int UnloadExcept(IEnumerable<string> keep)
    {
        lock (_gate)
        {
            var live = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(keep);
            while (stack.Count > 0)
            {
                var k = stack.Pop();
                if (!live.Add(k)) continue;
                if (_dependencies.TryGetValue(k, out var deps))
                    foreach (var d in deps) stack.Push(d);
            }
            var drop = new List<string>();
            foreach (var k in _assets.Keys) if (!live.Contains(k)) drop.Add(k);
            foreach (var k in _nodeFiles.Keys) if (!live.Contains(k) && !_assets.ContainsKey(k)) drop.Add(k);
            int count = 0;
            foreach (var k in drop)
            {
                if (_assets.Remove(k)) count++;
                _nodeFiles.Remove(k);
                _dependencies.Remove(k);
            }
            return count;
        }
    }

    /// <summary>File name of a key for messages: the path under the content root with forward slashes.</summary>
    public static string FileOf(string key) => key + Extension;

    /// <summary>The key of a file under the content root.</summary>
    public string KeyOf(string filePath)
    {
        string rel = Path.GetRelativePath(ContentRoot, Path.GetFullPath(filePath)).Replace('\\', '/');
        return rel.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? rel[..^Extension.Length] : rel;
    }

    private string FullPathOf(string key) => Path.Combine(ContentRoot, key + Extension);

    private static bool IsValidKey(string key)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Contains('\\', StringComparison.Ordinal) || Path.IsPathRooted(key)) return false;
        foreach (var part in key.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return !key.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);
    }

    private T Transaction<T>(Func<T> load)
    {
        bool outer = _depth == 0;
        _depth++;
        try
        {
            var result = load();
            if (outer) Commit();
            return result;
        }
        catch
        {
            if (outer) Rollback();
            throw;
        }
        finally
        {
            _depth--;
        }
    }

    private void Commit()
    {
        foreach (var (k, v) in _newAssets) _assets[k] = v;
        foreach (var (k, v) in _newNodeFiles) _nodeFiles[k] = v;
        foreach (var (k, v) in _newDependencies) _dependencies[k] = v;
        Rollback();
    }

    private void Rollback()
    {
        _newAssets.Clear();
        _newNodeFiles.Clear();
        _newDependencies.Clear();
        _compiling.Clear();
        _dependencyStack.Clear();
        _recordStack.Clear();
    }

    object IAssetSource.LoadDependency(string key, JsonContext from)
    {
        var asset = LoadAsset(key, from);
        Recording?.Loads.Add(new NodeFileLoad(key, null, asset.GetType()));
        return asset;
    }

    NodeFilePlan IAssetSource.LoadNodeFile(string key, JsonContext from)
    {
        var plan = LoadNodeFile(key, from);
        Recording?.Loads.Add(new NodeFileLoad(key, plan, null));
        return plan;
    }

    bool IAssetSource.TryResolveType(string name, out Type type, out string error)
    {
        if (!Registry.TryResolve(name, out type, out error)) return false;
        Recording?.Types.Add((name, type));
        return true;
    }

    object IAssetSource.LoadedAsset(string key) =>
        _assets.TryGetValue(key, out var asset) || _newAssets.TryGetValue(key, out asset) ? asset
            : throw new InvalidOperationException($"asset \"{key}\" is referenced by a plan but not loaded");

    /// <summary>What the node file being compiled right now reads; null when none is (or a config file is).</summary>
    private NodeFileRecord? Recording => _recordStack.Count > 0 ? _recordStack[^1] : null;

    private NodeFilePlan LoadNodeFile(string key, JsonContext from)
    {
        NoteDependency(key);
        if (_nodeFiles.TryGetValue(key, out var plan) || _newNodeFiles.TryGetValue(key, out plan)) return plan;
        RefuseCycle(key, from);
        byte[] bytes = ReadBytes(key, from);
        if (Reuse(key, bytes) is { } shared) return shared;
        using var doc = Parse(key, bytes);
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out _))
            throw from.Error($"\"{key}\" is not a node file (it names a \"type\"); a prefab must be a node tree");
        return CompileNodeFile(key, doc.RootElement, bytes);
    }

    private object LoadAsset(string key, JsonContext? from)
    {
        NoteDependency(key);
        if (_assets.TryGetValue(key, out var asset) || _newAssets.TryGetValue(key, out asset)) return asset;

        RefuseCycle(key, from);
        object result;
        if (_nodeFiles.TryGetValue(key, out var known) || _newNodeFiles.TryGetValue(key, out known))
        {
            result = BuildTemplate(known);
        }
        else
        {
            byte[] bytes = ReadBytes(key, from);
            if (key != LayerSettingsLoader.Key && Reuse(key, bytes) is { } shared)
            {
                result = BuildTemplate(shared);
            }
            else
            {
                using var doc = Parse(key, bytes);
                result = Dispatch(key, doc.RootElement, bytes);
            }
        }
        _newAssets[key] = result;
        return result;
    }

    /// <summary>
    /// The process-wide plan of node file <paramref name="key"/> when it still stands for this loader: same
    /// bytes and layer names, its type names resolving as they did, and its nested files and assets loading
    /// here (in the order the compile loaded them) to the same plans and types. Null means compile it: any
    /// doubt, an error included, is left to the compile, which reports it where the file says it.
    /// </summary>
    private NodeFilePlan? Reuse(string key, byte[] bytes)
    {
        var entry = NodeFileCache.Find(ContentRoot, key, bytes, Layers);
        if (entry is null || !entry.SameTypes(Registry)) return null;
        var from = new JsonContext(FileOf(key));
        try
        {
            bool stands = Compiling(key, record: null, () =>
            {
                foreach (var load in entry.Loads)
                {
                    if (load.NestedPlan is { } nested)
                    {
                        if (!ReferenceEquals(LoadNodeFile(load.Key, from), nested)) return false;
                    }
                    else if (LoadAsset(load.Key, from).GetType() != load.AssetType) return false;
                }
                return true;
            });
            if (!stands) return null;
        }
        catch (ContentException)
        {
            return null;
        }
        _newNodeFiles[key] = entry.Plan;
        return entry.Plan;
    }

    private void NoteDependency(string key)
    {
        if (_dependencyStack.Count > 0) _dependencyStack[^1].Add(key);
    }

    private object Dispatch(string key, JsonElement root, byte[] bytes)
    {
        var ctx = new JsonContext(FileOf(key));
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Expected("an object (a node tree or {\"type\": ...})", root);
        if (!root.TryGetProperty("type", out var typeElement))
        {
            if (key == LayerSettingsLoader.Key) return Compiling(key, () => LayerSettingsLoader.Parse(root, ctx));
            return BuildTemplate(CompileNodeFile(key, root, bytes));
        }
        ctx.Push("type");
        string typeName = ctx.ReadString(typeElement);
        ctx.Pop();
        return typeName switch
        {
            LayerSettingsLoader.TypeName => Compiling(key, () => LayerSettingsLoader.Parse(root, ctx)),
            InputScript.TypeName => Compiling(key, () => InputScript.Parse(root, ctx)),
            InputRecording.TypeName => Compiling(key, () => InputRecording.Parse(root, ctx)),
            _ => Compiling(key, () => CompileConfig(key, typeName, root, ctx)),
        };
    }

    private NodeTemplate BuildTemplate(NodeFilePlan plan)
    {
        try
        {
            return new NodeTemplate(_builder.Build(plan), plan.Key);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new ContentException(plan.File, "", $"creating a behaviour failed: {inner.Message}", inner);
        }
    }

    private NodeFilePlan CompileNodeFile(string key, JsonElement root, byte[] bytes)
    {
        var ctx = new JsonContext(FileOf(key));
        var record = new NodeFileRecord();
        string[] layerNames = CompiledNodeFile.LayerNamesOf(Layers);
        var plan = Compiling(key, record, () =>
        {
            _values.AllowNodeReferences = true;
            string defaultName = key[(key.LastIndexOf('/') + 1)..];
            return new NodeFilePlan(key, ctx.File, _nodes.Compile(root, ctx, defaultName));
        });
        _newNodeFiles[key] = plan;
        NodeFileCache.Publish(ContentRoot, key, new CompiledNodeFile(bytes, layerNames, record, plan));
        return plan;
    }

    private object CompileConfig(string key, string typeName, JsonElement root, JsonContext ctx)
    {
        Type type;
        if (typeName == nameof(Material)) type = typeof(Material);
        else
        {
            ctx.Push("type");
            if (!Registry.TryResolve(typeName, out type, out string error)) throw ctx.Error(error);
            if (typeof(SceneBehaviour).IsAssignableFrom(type))
                throw ctx.Error($"{typeName} is a scene behaviour; it belongs in a node file's \"components\", not in an asset of its own");
            ctx.Pop();
        }
        var model = TypeModelCache.Get(type);
        if (model.Create is null || type.IsValueType)
            throw ctx.Error($"{type.Name} cannot be a configuration asset: it needs to be a class with a parameterless constructor");
        _values.AllowNodeReferences = false;
        var assigns = _values.CompileFields(root, model, ctx, ["type"]);
        object instance;
        try
        {
            instance = new ObjectPlan(model.Create, assigns).Materialize(new BuildScope(this))!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new ContentException(ctx.File, "", $"creating {type.Name} failed: {inner.Message}", inner);
        }
        if (instance is Material m && !root.TryGetProperty("Name", out _) && !root.TryGetProperty("name", out _)) m.Name = key;
        return instance;
    }

    /// <summary>Fails at the referencing position when <paramref name="key"/> is already being compiled further up.</summary>
    private void RefuseCycle(string key, JsonContext? from)
    {
        int at = _compiling.IndexOf(key);
        if (at < 0) return;
        var cycle = _compiling.GetRange(at, _compiling.Count - at);
        cycle.Add(key);
        string message = "cyclic reference: " + string.Join(" -> ", cycle);
        throw from?.Error(message) ?? new ContentException(FileOf(key), "", message);
    }

    /// <summary>Runs a compile step for <paramref name="key"/>, tracking what it references.</summary>
    private T Compiling<T>(string key, Func<T> compile) => Compiling(key, null, compile);

    /// <summary>As above; a node file's compile also notes what it reads in <paramref name="record"/>.</summary>
    private T Compiling<T>(string key, NodeFileRecord? record, Func<T> compile)
    {
        RefuseCycle(key, null);
        bool allowRefs = _values.AllowNodeReferences;
        _compiling.Add(key);
        _dependencyStack.Add(new HashSet<string>(StringComparer.Ordinal));
        _recordStack.Add(record);
        try
        {
            var result = compile();
            var deps = _dependencyStack[^1];
            _newDependencies[key] = [.. deps];
            return result;
        }
        finally
        {
            _compiling.RemoveAt(_compiling.Count - 1);
            _dependencyStack.RemoveAt(_dependencyStack.Count - 1);
            _recordStack.RemoveAt(_recordStack.Count - 1);
            _values.AllowNodeReferences = allowRefs;
        }
    }

    private byte[] ReadBytes(string key, JsonContext? from)
    {
        string file = FileOf(key);
        if (!IsValidKey(key))
            throw from?.Error($"\"{key}\" is not a content key (a path under the content root, without \"{Extension}\")")
                ?? new ContentException(file, "", $"\"{key}\" is not a content key");
        string path = FullPathOf(key);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw from?.Error($"asset \"{key}\" not found (no file {file})") ?? new ContentException(file, "", $"asset \"{key}\" not found (no file {file})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "cannot read the file: " + e.Message, e);
        }
        return bytes;
    }

    private static JsonDocument Parse(string key, byte[] bytes)
    {
        string file = FileOf(key);
        try
        {
            return JsonDocument.Parse(bytes, DocumentOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, where, "invalid JSON: " + FirstSentence(e.Message), e);
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
    }
}
