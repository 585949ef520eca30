namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private readonly List<SceneNode> _roots = [];

    /// <summary>Nodes of the scene without a parent, in the order they joined the scene.</summary>
    public IReadOnlyList<SceneNode> Roots => _roots;

    /// <summary>Creates a node in the current scene (under <paramref name="parent"/> when given).</summary>
    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        if (parent is not null) CheckOwnNode(parent, nameof(parent));
        var node = new SceneNode(name) { Engine = this };
        _roots.Add(node);
        if (parent is not null) node.SetParent(parent, keepWorld: false);
        return node;
    }

    /// <summary>A node by a slash-separated path whose first name is a root's ("Level/Player/Gun"), or null.</summary>
    public SceneNode? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.AsSpan().Trim('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.IsAlive || !rootName.SequenceEqual(root.Name)) continue;
            if (slash < 0) return root;
            var found = root.Find(trimmed[(slash + 1)..].ToString());
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first behaviour of type T in the scene, roots in order, each depth first; inactive nodes skipped unless asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!root.IsAlive) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every behaviour of type T in the scene to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            if (_roots[i].IsAlive) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    internal void OnNodeReparented(SceneNode node, bool wasActive)
    {
        if (node.Parent is null)
        {
            if (!_roots.Contains(node)) _roots.Add(node);
        }
        else
        {
            _roots.Remove(node);
        }
        if (node.ActiveInHierarchy != wasActive) RefreshSubtree(node);
    }

    internal void OnNodeLayerChanged(SceneNode node) { _ = node; }

    private void CheckOwnNode(SceneNode node, string argument)
    {
        if (!ReferenceEquals(node.Engine, this))
            throw new ArgumentException(node.Engine is null
                ? $"'{node.Path}' is a prototype, not a node of this scene."
                : $"'{node.Path}' belongs to another engine.", argument);
        if (!node.IsAlive) throw new ArgumentException($"'{node.Path}' has been destroyed.", argument);
    }
}
