using Kestrel.Platform.Content;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// Builds a fresh copy of the template's tree in the scene (under <paramref name="parent"/>, keeping the
    /// prototype's local placement, or as a root); the root is returned. The created and enabled hooks of the
    /// copy's active behaviours have run when it returns.
    /// </summary>
    public SceneNode Instantiate(NodeTemplate template, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Prototype, parent);
    }

    /// <summary>As <see cref="Instantiate(NodeTemplate, SceneNode?)"/>, with the root at a world position and rotation.</summary>
    public SceneNode Instantiate(NodeTemplate template, Vec3 position, Quat rotation, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Prototype, position, rotation, parent);
    }

    /// <summary>
    /// Copies a node tree (a prototype or a live node of this scene) into the scene. Without a parent a copy of a
    /// live child keeps the source's world position and rotation.
    /// </summary>
    public SceneNode Instantiate(SceneNode source, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (parent is not null) CheckOwnNode(parent, nameof(parent));
        var copy = CloneSource(source);
        if (parent is null && source.Parent is not null && source.Engine is not null)
        {
            copy.LocalPosition = source.Position;
            copy.LocalRotation = source.Rotation;
        }
        return AddToScene(copy, parent);
    }

    public SceneNode Instantiate(SceneNode source, Vec3 position, Quat rotation, SceneNode? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (parent is not null) CheckOwnNode(parent, nameof(parent));
        var copy = CloneSource(source);
        if (parent is null)
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
            return AddToScene(copy, null);
        }
        // Placed in world space before the hooks run, so that created hooks see the final placement.
        copy.LocalPosition = Vec3.Transform(position, parent.WorldToLocal);
        copy.LocalRotation = Quat.Inverse(parent.Rotation) * rotation;
        return AddToScene(copy, parent);
    }

    /// <summary>Copies the node of <paramref name="source"/> and returns the copy's counterpart of that behaviour.</summary>
    public T Instantiate<T>(T source, SceneNode? parent = null) where T : SceneBehaviour
    {
        ArgumentNullException.ThrowIfNull(source);
        if (parent is not null) CheckOwnNode(parent, nameof(parent));
        int index = IndexOfComponent(source);
        var copy = Instantiate(source.Node, parent);
        return (T)copy.ComponentList[index];
    }

    private static int IndexOfComponent(SceneBehaviour source)
    {
        // Counted among living behaviours, as the copy holds only those.
        int index = 0;
        foreach (var c in source.Node.ComponentList)
        {
            if (ReferenceEquals(c, source)) return index;
            if (c.IsAlive) index++;
        }
        throw new ArgumentException($"{source.GetType().Name} is not on '{source.Node.Path}'.", nameof(source));
    }

    private SceneNode CloneSource(SceneNode source)
    {
        if (!source.IsAlive) throw new ArgumentException($"'{source.Path}' has been destroyed; it cannot be copied.", nameof(source));
        if (source.Engine is not null && !ReferenceEquals(source.Engine, this))
            throw new ArgumentException($"'{source.Path}' belongs to another engine.", nameof(source));
        return Cloner.CloneTree(source);
    }

    /// <summary>Puts a freshly built tree into the scene and runs the hooks of its active behaviours.</summary>
    internal SceneNode AddToScene(SceneNode copy, SceneNode? parent)
    {
        Adopt(copy);
        if (parent is null) _roots.Add(copy);
        else parent.AdoptChildUnchecked(copy);
        RefreshSubtree(copy);
        return copy;
    }

    private void Adopt(SceneNode node)
    {
        node.Engine = this;
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++) components[i].Hooks = _hookCache.For(components[i].GetType());
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Adopt(children[i]);
    }
}
