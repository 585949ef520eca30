using Kestrel.Platform.Input;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Content;

/// <summary>
/// A compiled node of a node file, ready to be built any number of times. The header values are null
/// where the file leaves them out (a prefab instance then keeps the nested file's own).
/// </summary>
internal abstract class NodePlan
{
    public string? Name;
    public int? Layer;
    public string? Tag;
    public bool? Active;
    public Vec3? Position;
    public Quat? Rotation;
    public Vec3? Scale;
    public NodePlan[] Children = [];
}

/// <summary>A node written out in the file, with its behaviours.</summary>
internal sealed class InlineNodePlan : NodePlan
{
    public ComponentPlan[] Components = [];
}

internal sealed class ComponentPlan(Func<object> create, FieldAssign[] assigns)
{
    public Func<object> Create { get; } = create;
    public FieldAssign[] Assigns { get; } = assigns;
}

/// <summary>
/// <c>{"prefab": "prefabs/x", ...}</c>: the nested file's tree, with the header values given here, field
/// overrides on its behaviours, and extra children. Paths in the overrides and extra children resolve in
/// the including file; the nested file's own references resolve in the nested tree.
/// </summary>
internal sealed class PrefabNodePlan(string key, NodeFilePlan nested) : NodePlan
{
    public string Key { get; } = key;
    public NodeFilePlan Nested { get; } = nested;
    public ComponentOverride[] Overrides = [];
}

/// <summary>Fields to set on the first behaviour of <see cref="Type"/> on the node at <see cref="At"/> (the nested root when empty).</summary>
internal sealed class ComponentOverride(Type type, string at, FieldAssign[] assigns, string file, string jsonPath)
{
    public Type Type { get; } = type;
    public string At { get; } = at;
    public FieldAssign[] Assigns { get; } = assigns;
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>A compiled node file: its root and where it came from.</summary>
internal sealed class NodeFilePlan(string key, string file, NodePlan root)
{
    public string Key { get; } = key;
    public string File { get; } = file;
    public NodePlan Root { get; } = root;
}
