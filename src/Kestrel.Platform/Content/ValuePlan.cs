using System.Collections;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Platform.Content;

/// <summary>
/// The template root that node and component paths of one content file resolve against, and the loader
/// whose assets references take.
/// </summary>
internal sealed class BuildScope(IAssetSource? assets = null)
{
    public SceneNode? Root;

    public IAssetSource? Assets { get; } = assets;
}

/// <summary>
/// A field value read from content, ready to be turned into a fresh object for each built tree.
/// Immutable values are shared; lists, arrays and nested objects are made anew; references are looked up
/// in the tree being built.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Materialize(BuildScope scope);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);

    public object? Value { get; } = value;

    public override object? Materialize(BuildScope scope) => Value;
}

/// <summary>
/// An asset the content names (<c>{"asset": "config/some"}</c> or a bare key): the building loader's
/// instance, already loaded when the plan was compiled or checked for reuse. Plans outlive loaders, so they
/// keep the key, not the object.
/// </summary>
internal sealed class AssetRefPlan(string key) : ValuePlan
{
    public string Key { get; } = key;

    public override object? Materialize(BuildScope scope) =>
        (scope.Assets ?? throw new InvalidOperationException($"asset \"{Key}\" referenced outside a content load")).LoadedAsset(Key);
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Materialize(BuildScope scope)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Materialize(scope), i);
        return array;
    }
}

internal sealed class ListPlan(Func<object> create, ValuePlan[] items) : ValuePlan
{
    public override object? Materialize(BuildScope scope)
    {
        var list = (IList)create();
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Materialize(scope));
        return list;
    }
}

/// <summary>One member assignment of an object or component.</summary>
internal readonly record struct FieldAssign(MemberSetter Member, ValuePlan Value);

internal sealed class ObjectPlan(Func<object> create, FieldAssign[] assigns) : ValuePlan
{
    public override object? Materialize(BuildScope scope)
    {
        object target = create();
        Apply(target, assigns, scope);
        return target;
    }

    public static void Apply(object target, FieldAssign[] assigns, BuildScope scope)
    {
        for (int i = 0; i < assigns.Length; i++) assigns[i].Member.Set(target, assigns[i].Value.Materialize(scope));
    }
}

/// <summary>
/// <c>{"node": "Body/Head"}</c> or <c>{"component": "Body/Head", "type": "SphereCollider"}</c>: a node of
/// the same template (or a behaviour on it), found once the whole tree exists.
/// </summary>
internal sealed class NodeRefPlan(string path, Type? componentType, string file, string jsonPath) : ValuePlan
{
    public override object? Materialize(BuildScope scope)
    {
        var root = scope.Root!;
        var node = NodePaths.Resolve(root, path) ?? throw new ContentException(file, jsonPath, NodePaths.DescribeMiss(root, path));
        if (componentType is null) return node;
        var list = node.Components;
        for (int i = 0; i < list.Count; i++)
            if (componentType.IsInstanceOfType(list[i])) return list[i];
        var have = new List<string>();
        foreach (var c in list) have.Add(c.GetType().Name);
        throw new ContentException(file, jsonPath,
            $"node \"{(path.Length == 0 ? "." : path)}\" has no {componentType.Name}" + (have.Count == 0 ? " (it has no components)" : $" (it has: {string.Join(", ", have)})"));
    }
}
