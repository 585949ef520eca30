/*
 * Creates the nodes and behaviours of a compiled plan by recursion and queues their field values,
 * which Build applies once the tree is complete. BuildNode makes inline nodes itself; for a prefab
 * it builds the nested plan first and then passes the result to Edit, which also calls itself for
 * overrides on inner nodes. Names, transforms and other header values are set at once, not queued.
 * The queue is shared by the whole build, so one instance can run builds one after another but not
 * overlapping.
 */
using System.Reflection;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>
/// Builds a prototype tree from a compiled node file: first every node with its behaviours (fields at
/// their defaults), then every field, so that node and component references can point anywhere in the
/// tree. A nested prefab's own fields are set before the including file's overrides of them.
/// </summary>
internal sealed class NodeBuilder(IAssetSource assets)
{
    /// <summary>
    /// Applied in list order, so when two entries set the same member the later one wins.
    /// </summary>
    private readonly List<Pending> _pending = [];

    private readonly record struct Pending(object Target, FieldAssign[] Assigns, BuildScope Scope, string File);

    public SceneNode Build(NodeFilePlan file)
    {
        _pending.Clear();
        try
        {
            var root = BuildNode(file.Root, null, new BuildScope(assets), file.File);
            foreach (var p in _pending) Apply(p);
            return root;
        }
        finally
        {
            // Also runs after a failure, so the builder does not keep a half-built tree alive.
            _pending.Clear();
        }
    }

    private SceneNode BuildNode(NodePlan plan, SceneNode? parent, BuildScope scope, string file)
    {
        SceneNode node;
        if (plan is InlineNodePlan inline)
        {
            node = new SceneNode(inline.Name!);
            // The first node made in a scope becomes its root. This must precede the children,
            // which share the scope and would otherwise claim it.
            scope.Root ??= node;
            if (parent is not null) node.SetParent(parent, keepWorld: false);
            ApplyHeader(node, plan);
            var components = inline.Components;
            for (int i = 0; i < components.Length; i++)
            {
                var behaviour = (SceneBehaviour)components[i].Create();
                node.AttachComponent(behaviour);
                if (components[i].Assigns.Length > 0) _pending.Add(new Pending(behaviour, components[i].Assigns, scope, file));
            }
            BuildChildren(plan.Children, node, scope, file);
            return node;
        }

        var prefab = (PrefabNodePlan)plan;
        // The nested file gets a scope of its own, apart from the including file's. Its
        // assignments are queued here, ahead of the overrides: if the prefab sets a field to 5 and
        // the instance to 8, both run and 8 remains.
        node = BuildNode(prefab.Nested.Root, parent, new BuildScope(assets), prefab.Nested.File);
        // When the file's root is itself a prefab instance, the nested root serves as the root of
        // this scope too.
        scope.Root ??= node;
        ApplyHeader(node, plan);
        Edit(node, prefab, null, scope, file);
        return node;
    }

    /// <summary>
    /// Applies a prefab instance's or node override's edits to <paramref name="node"/>; <paramref name="at"/> is
    /// the override's path, for messages (null for the instance's root).
    /// </summary>
    private void Edit(SceneNode node, EditedNodePlan plan, string? at, BuildScope scope, string file)
    {
        // Overrides are matched before this plan's additions are attached, so they find behaviours
        // that were already there, not the ones added below.
        foreach (var o in plan.Overrides) _pending.Add(new Pending(FindOverridden(node, at, o), o.Assigns, scope, o.File));
        foreach (var a in plan.Additions)
        {
            var behaviour = (SceneBehaviour)a.Component.Create();
            Resolve(node, at, a.At, a.File, a.JsonPath).AttachComponent(behaviour);
            if (a.Component.Assigns.Length > 0) _pending.Add(new Pending(behaviour, a.Component.Assigns, scope, a.File));
        }
        // Paths are resolved before this plan's own children are built, so they refer to nodes the
        // prefab already had.
        foreach (var edit in plan.NodeOverrides)
        {
            var target = Resolve(node, at, edit.At, edit.File, edit.JsonPath);
            ApplyHeader(target, edit);
            // The joined path is used only in messages; lookups in the nested call start from the
            // target node.
            Edit(target, edit, Join(at, edit.At), scope, file);
        }
        BuildChildren(plan.Children, node, scope, file);
    }

    private static string Join(string? at, string path) => at is null ? path : at + "/" + path;

    private static SceneNode Resolve(SceneNode node, string? at, string path, string file, string jsonPath) =>
        NodePaths.Resolve(node, path)
        ?? throw new ContentException(file, jsonPath, NodePaths.DescribeMiss(node, path, at is null ? null : $"\"{at}\""));

    private void BuildChildren(NodePlan[] children, SceneNode parent, BuildScope scope, string file)
    {
        for (int i = 0; i < children.Length; i++) BuildNode(children[i], parent, scope, file);
    }

    /// <summary>
    /// A null header value means "not given" and leaves the node as it is, so an instance changes
    /// only what it states.
    /// </summary>
    private static void ApplyHeader(SceneNode node, NodePlan plan)
    {
        if (plan.Name is { } name) node.Name = name;
        if (plan.Layer is { } layer) node.Layer = layer;
        if (plan.Tag is { } tag) node.Tag = tag;
        if (plan.Position is { } position) node.LocalPosition = position;
        if (plan.Rotation is { } rotation) node.LocalRotation = rotation;
        if (plan.Scale is { } scale) node.LocalScale = scale;
        if (plan.Active is { } active) node.SetActive(active);
    }

    /// <summary>
    /// Takes the first behaviour in component order that is of the type or derives from it; with
    /// several matches the rest are untouched.
    /// </summary>
    private static SceneBehaviour FindOverridden(SceneNode edited, string? at, ComponentOverride o)
    {
        var target = Resolve(edited, at, o.At, o.File, o.JsonPath);
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
            if (o.Type.IsInstanceOfType(list[i])) return list[i];
        // With at "Arm" and At "Hand" the message names "Arm/Hand"; with both empty it names the
        // prefab's root.
        string path = o.At.Length == 0 ? at ?? "" : Join(at, o.At);
        string where = path.Length == 0 ? "the prefab's root" : $"\"{path}\"";
        throw new ContentException(o.File, o.JsonPath, $"{where} has no {o.Type.Name} to override (add one with \"add\": true)");
    }

    private static void Apply(in Pending p)
    {
        var assigns = p.Assigns;
        for (int i = 0; i < assigns.Length; i++)
        {
            try
            {
                // Values are made only now, against the scope they were queued with, when every
                // node they may refer to exists.
                assigns[i].Member.Set(p.Target, assigns[i].Value.Materialize(p.Scope));
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // Reflection wraps an exception thrown by a setter, so the inner one is reported
                // as the cause. Other exceptions pass through unchanged.
                throw new ContentException(p.File, "", $"setting {p.Target.GetType().Name}.{assigns[i].Member.Name} failed: {inner.Message}", inner);
            }
        }
    }
}
