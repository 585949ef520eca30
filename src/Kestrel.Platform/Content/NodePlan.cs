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
/// A node whose tree another file made, with the edits this file makes to it: header values (on the plan
/// itself), field overrides on its behaviours, behaviours it adds, edits of nodes below it, and extra
/// children. Paths in the edits are relative to the edited node; references in their values, and the
/// extra children, resolve in the including file.
/// </summary>
internal abstract class EditedNodePlan : NodePlan
{
    public ComponentOverride[] Overrides = [];
    public ComponentAddition[] Additions = [];
    public NodeOverridePlan[] NodeOverrides = [];
}

/// <summary><c>{"prefab": "prefabs/x", ...}</c>: the nested file's tree, edited by the including file.</summary>
internal sealed class PrefabNodePlan(string key, NodeFilePlan nested) : EditedNodePlan
{
    public string Key { get; } = key;
    public NodeFilePlan Nested { get; } = nested;
}

/// <summary><c>{"at": "Rope/Part3", ...}</c> among a prefab instance's children: edits of a node the nested tree already has.</summary>
internal sealed class NodeOverridePlan(string at, string file, string jsonPath) : EditedNodePlan
{
    public string At { get; } = at;
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>Fields to set on the first behaviour of <see cref="Type"/> on the node at <see cref="At"/> (the edited node when empty).</summary>
internal sealed class ComponentOverride(Type type, string at, FieldAssign[] assigns, string file, string jsonPath)
{
    public Type Type { get; } = type;
    public string At { get; } = at;
    public FieldAssign[] Assigns { get; } = assigns;
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
}

/// <summary><c>{"type": ..., "add": true}</c>: a new behaviour for the node at <see cref="At"/> (the edited node when empty), after the ones it has.</summary>
internal sealed class ComponentAddition(string at, ComponentPlan component, string file, string jsonPath)
{
    public string At { get; } = at;
    public ComponentPlan Component { get; } = component;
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
