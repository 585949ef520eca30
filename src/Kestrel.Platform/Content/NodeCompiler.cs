/*
 * Compiles the JSON tree of a node file into NodePlans. Compile is the entry and the point of
 * recursion: it picks the inline or the prefab form and comes back for the children, while
 * children with "at" under a prefab instance or an override go to CompileNodeOverride. Component
 * fields are handed to the ValueCompiler; the asset source resolves type names and loads nested
 * files. One JsonContext is shared by the whole walk: a key or index is pushed before its value is
 * read and popped after, so errors and recorded paths name the place being read. The first problem
 * throws and ends the compile.
 */
using System.Text.Json;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>Reads a node file's tree into <see cref="NodePlan"/>s, checking every key, type and value.</summary>
internal sealed class NodeCompiler
{
    /// <summary>
    /// ReadHeader passes over keys it does not know, so the check against these lists is what
    /// catches a misspelt key. A key added here must also be read somewhere, or it is accepted
    /// without effect.
    /// </summary>
    private static readonly string[] InlineKeys = ["name", "layer", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] PrefabKeys = ["prefab", "name", "layer", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] NodeOverrideKeys = ["at", "layer", "tag", "active", "position", "rotation", "scale", "components", "children"];

    private readonly LayerSettings _layers;
    private readonly ValueCompiler _values;
    private readonly IAssetSource _assets;

    public NodeCompiler(LayerSettings layers, ValueCompiler values, IAssetSource assets)
    {
        _layers = layers;
        _values = values;
        _assets = assets;
    }

    /// <summary>
    /// The form is chosen by key, "prefab" first. The default name serves the inline form alone: a
    /// prefab instance without "name" keeps a null Name, so the nested file's own name stands.
    /// </summary>
    public NodePlan Compile(JsonElement e, JsonContext ctx, string defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Expected("a node object", e);
        if (e.TryGetProperty("prefab", out var prefab)) return CompilePrefab(e, prefab, ctx);
        // ReadEdits takes out children with "at" before they get here, so this is the node Compile
        // was first called with or a child of an inline node, where there is no nested tree to
        // edit.
        if (e.TryGetProperty("at", out _))
        {
            ctx.Push("at");
            var err = ctx.Error("\"at\" edits a node of a nested prefab; it belongs among the children of a prefab instance {\"prefab\": ...}");
            ctx.Pop();
            throw err;
        }

        ctx.RejectUnknownKeys(e, "a node", InlineKeys);
        var plan = new InlineNodePlan();
        ReadHeader(e, plan, ctx);
        plan.Name ??= defaultName;
        if (e.TryGetProperty("components", out var components))
        {
            ctx.Push("components");
            plan.Components = CompileComponents(components, ctx);
            ctx.Pop();
        }
        plan.Children = CompileChildren(e, ctx);
        return plan;
    }

    private PrefabNodePlan CompilePrefab(JsonElement e, JsonElement prefab, JsonContext ctx)
    {
        ctx.RejectUnknownKeys(e, "a prefab instance", PrefabKeys);
        ctx.Push("prefab");
        string key = ctx.ReadString(prefab);
        // Loaded while "prefab" is on the path, so that a failure points at the key. The nested
        // plan can be shared with other instances, so the edits below go on the new PrefabNodePlan
        // and leave it unchanged.
        var nested = _assets.LoadNodeFile(key, ctx);
        ctx.Pop();

        var plan = new PrefabNodePlan(key, nested);
        ReadHeader(e, plan, ctx);
        ReadEdits(e, plan, ctx);
        return plan;
    }

    /// <summary><c>{"at": "Path", ...}</c>: edits of a node below the edited one; the same keys as a prefab instance's but "prefab" and "name".</summary>
    private NodeOverridePlan CompileNodeOverride(JsonElement e, JsonElement at, JsonContext ctx)
    {
        // Neither "prefab" nor "name" is in NodeOverrideKeys, so the general check below would
        // refuse them too; testing them first gives a message that says why.
        if (e.TryGetProperty("prefab", out _))
        {
            ctx.Push("prefab");
            var err = ctx.Error("a node override (\"at\") edits a node the prefab already has and cannot name a prefab; drop \"at\" to add a new child");
            ctx.Pop();
            throw err;
        }
        if (e.TryGetProperty("name", out _))
        {
            ctx.Push("name");
            var err = ctx.Error("a node override cannot rename its node: the prefab's own references find its nodes by name");
            ctx.Pop();
            throw err;
        }
        ctx.RejectUnknownKeys(e, "a node override", NodeOverrideKeys);
        ctx.Push("at");
        // "./Rope/Part3/" becomes "Rope/Part3", while "." and "/" become "", the root, which the
        // next line refuses.
        string path = NodePaths.Normalize(ctx.ReadString(at));
        if (path.Length == 0) throw ctx.Error("expected the path of a node below the prefab instance (\"Child\" or \"Child/Grandchild\"); the instance's own keys edit its root");
        ctx.Pop();
        // Whether the path leads to a node is not checked here. The plan keeps the file and the
        // JSON path with it; the path is taken after Pop, so it names the override object and not
        // its "at" key.
        var plan = new NodeOverridePlan(path, ctx.File, ctx.Path);
        ReadHeader(e, plan, ctx);
        ReadEdits(e, plan, ctx);
        return plan;
    }

    /// <summary>The "components" and "children" of a prefab instance or node override.</summary>
    private void ReadEdits(JsonElement e, EditedNodePlan plan, JsonContext ctx)
    {
        if (e.TryGetProperty("components", out var components))
        {
            ctx.Push("components");
            (plan.Overrides, plan.Additions) = CompileOverrides(components, ctx);
            ctx.Pop();
        }
        if (!e.TryGetProperty("children", out var children)) return;
        ctx.Push("children");
        if (children.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of nodes", children);
        // Children with "at" edit existing nodes and the rest are new ones. Each list keeps file
        // order, but the order between the two lists is lost.
        var added = new List<NodePlan>();
        var edited = new List<NodeOverridePlan>();
        // Counts both kinds, so paths match positions in the file: of a new A, an edit of B and a
        // new C, C is compiled under index 2 although it is second in the added list.
        int i = 0;
        foreach (var child in children.EnumerateArray())
        {
            ctx.Push(i++);
            // TryGetProperty throws on anything but an object, so the kind is tested first; other
            // kinds go to Compile, which reports them.
            if (child.ValueKind == JsonValueKind.Object && child.TryGetProperty("at", out var at)) edited.Add(CompileNodeOverride(child, at, ctx));
            else added.Add(Compile(child, ctx, "Node"));
            ctx.Pop();
        }
        ctx.Pop();
        plan.Children = [.. added];
        plan.NodeOverrides = [.. edited];
    }

    /// <summary>
    /// Sets what the node's object holds and leaves the rest null. Keys such as "components" match
    /// no branch and are read by the callers. If a key is repeated, the later value replaces the
    /// earlier one.
    /// </summary>
    private void ReadHeader(JsonElement e, NodePlan plan, JsonContext ctx)
    {
        foreach (var p in e.EnumerateObject())
        {
            ctx.Push(p.Name);
            var v = p.Value;
            if (p.NameEquals("name")) plan.Name = ctx.ReadString(v);
            else if (p.NameEquals("layer")) plan.Layer = ctx.ReadLayer(v, _layers);
            else if (p.NameEquals("tag")) plan.Tag = ctx.ReadString(v);
            else if (p.NameEquals("active")) plan.Active = ctx.ReadBool(v);
            else if (p.NameEquals("position")) plan.Position = ReadPosition(v, ctx);
            else if (p.NameEquals("rotation")) plan.Rotation = ctx.ReadEuler(v);
            else if (p.NameEquals("scale")) plan.Scale = ReadScale(v, ctx);
            ctx.Pop();
        }
    }

    private static Vec3 ReadPosition(JsonElement e, JsonContext ctx)
    {
        var v = ctx.ReadVec3(e);
        // The limit itself is allowed: 100000 passes and 100001 does not. Asking for "within"
        // rather than "outside" also sends NaN to the error, because it fails every comparison.
        if (MathF.Abs(v.X) <= TransformLimits.MaxPosition && MathF.Abs(v.Y) <= TransformLimits.MaxPosition && MathF.Abs(v.Z) <= TransformLimits.MaxPosition)
            return v;
        throw ctx.Error($"expected a position within ±{TransformLimits.MaxPosition:0e0} on each axis, found [{v.X:g}, {v.Y:g}, {v.Z:g}]");
    }

    private static Vec3 ReadScale(JsonElement e, JsonContext ctx)
    {
        var v = ctx.ReadVec3(e);
        if (InScale(v.X) && InScale(v.Y) && InScale(v.Z)) return v;
        throw ctx.Error($"expected a scale of {TransformLimits.MinScale:0e0} to {TransformLimits.MaxScale:0e0} (either sign) on each axis, found [{v.X:g}, {v.Y:g}, {v.Z:g}]");
    }

    /// <summary>
    /// Compares the magnitude, so a mirroring scale of -1 passes, while 0 is refused for lying
    /// below MinScale. Both limits are included.
    /// </summary>
    private static bool InScale(float s) => MathF.Abs(s) >= TransformLimits.MinScale && MathF.Abs(s) <= TransformLimits.MaxScale;

    /// <summary>
    /// Children of an inline node. They keep file order in one array, as there are no edits to sort
    /// out; a missing "children" gives an empty array.
    /// </summary>
    private NodePlan[] CompileChildren(JsonElement e, JsonContext ctx)
    {
        if (!e.TryGetProperty("children", out var children)) return [];
        ctx.Push("children");
        if (children.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of nodes", children);
        var result = new NodePlan[children.GetArrayLength()];
        int i = 0;
        foreach (var child in children.EnumerateArray())
        {
            ctx.Push(i);
            result[i++] = Compile(child, ctx, "Node");
            ctx.Pop();
        }
        ctx.Pop();
        return result;
    }

    private ComponentPlan[] CompileComponents(JsonElement list, JsonContext ctx)
    {
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of components", list);
        var result = new ComponentPlan[list.GetArrayLength()];
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            ctx.Push(i);
            var model = ComponentModel(c, ctx, concrete: true);
            // Create cannot be null here, since ComponentModel was asked for a concrete type.
            // "type" is reserved because it has already been used to find the model.
            result[i++] = new ComponentPlan(model.Create!, _values.CompileFields(c, model, ctx, ["type"]));
            ctx.Pop();
        }
        return result;
    }

    /// <summary>A prefab instance's component entries: overrides of behaviours it has, and (<c>"add": true</c>) new ones.</summary>
    private (ComponentOverride[] Overrides, ComponentAddition[] Additions) CompileOverrides(JsonElement list, JsonContext ctx)
    {
        if (list.ValueKind != JsonValueKind.Array) throw ctx.Expected("a list of component overrides", list);
        var overrides = new List<ComponentOverride>();
        var additions = new List<ComponentAddition>();
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            ctx.Push(i++);
            // A non-object counts as no "add" and is reported by ComponentModel on the next line.
            // "add": false means the same as leaving the key out.
            bool add = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("add", out var addElement) && ReadAdd(addElement, ctx);
            // An override creates nothing, so it may name an abstract base type; an addition needs
            // a type that can be constructed.
            var model = ComponentModel(c, ctx, concrete: add);
            // Empty stands for the edited node itself, which is also what "." normalizes to.
            string at = "";
            if (c.TryGetProperty("at", out var atElement))
            {
                ctx.Push("at");
                at = NodePaths.Normalize(ctx.ReadString(atElement));
                ctx.Pop();
            }
            var assigns = _values.CompileFields(c, model, ctx, ["type", "at", "add"]);
            if (add) additions.Add(new ComponentAddition(at, new ComponentPlan(model.Create!, assigns), ctx.File, ctx.Path));
            else overrides.Add(new ComponentOverride(model.Type, at, assigns, ctx.File, ctx.Path));
            ctx.Pop();
        }
        return ([.. overrides], [.. additions]);
    }

    private static bool ReadAdd(JsonElement e, JsonContext ctx)
    {
        ctx.Push("add");
        bool add = ctx.ReadBool(e);
        ctx.Pop();
        return add;
    }

    /// <summary>The type model of the behaviour a component object names in "type".</summary>
    private TypeModel ComponentModel(JsonElement c, JsonContext ctx, bool concrete)
    {
        // The checks run from general to specific, and each relies on the one before: an object,
        // with a "type", that resolves, that is a behaviour and, if asked for, that can be
        // created.
        if (c.ValueKind != JsonValueKind.Object) throw ctx.Expected("a component object {\"type\": ...}", c);
        if (!c.TryGetProperty("type", out var typeElement)) throw ctx.Error("a component needs \"type\": the behaviour's type name");
        ctx.Push("type");
        string name = ctx.ReadString(typeElement);
        if (!_assets.TryResolveType(name, out var type, out string error)) throw ctx.Error(error);
        if (!typeof(SceneBehaviour).IsAssignableFrom(type)) throw ctx.Error($"{name} is not a scene behaviour; it cannot be a component");
        var model = TypeModelCache.Get(type);
        if (concrete && model.Create is null) throw ctx.Error($"{name} is abstract or has no parameterless constructor; it cannot be a component");
        ctx.Pop();
        return model;
    }
}
