namespace Kestrel.Platform.Core;

public sealed partial class SceneNode
{
    /// <summary>Adds a new behaviour. In a live scene its created/enabled hooks run before this returns.</summary>
    public T AddComponent<T>() where T : SceneBehaviour, new() => (T)AttachComponent(new T());

    public SceneBehaviour AddComponent(Type type)
    {
        if (!typeof(SceneBehaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete scene behaviour.", nameof(type));
        return AttachComponent((SceneBehaviour)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed behaviour (used by the content loader and instantiation).</summary>
    public SceneBehaviour AttachComponent(SceneBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.Node is not null) throw new InvalidOperationException($"{behaviour.GetType().Name} is already on '{behaviour.Node.Path}'.");
        if (!IsAlive) throw new InvalidOperationException($"'{Path}' has been destroyed; {behaviour.GetType().Name} cannot be added to it.");
        behaviour.Node = this;
        _components.Add(behaviour);
        Engine?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>Attaches a behaviour of a copy that is not in a scene yet, without hooks.</summary>
    internal void AttachUnchecked(SceneBehaviour behaviour)
    {
        behaviour.Node = this;
        _components.Add(behaviour);
    }

    internal void RemoveComponentNow(SceneBehaviour behaviour)
    {
        _components.Remove(behaviour);
        behaviour.IsAlive = false;
    }

    /// <summary>The first behaviour of type T on this node (interfaces allowed), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) results.Add(t);
    }

    /// <summary>Depth first, this node before its children; inactive children are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!includeInactive && !c.ActiveSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!includeInactive && !c.ActiveSelf) continue;
            c.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>This node first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names relative to this node.</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneNode? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Destroys this node, its children and all their behaviours at the end of the frame.</summary>
    public void Destroy()
    {
        if (Engine is { } engine) engine.Destroy(this);
        else
        {
            _parent?._children.Remove(this);
            _parent = null;
            IsAlive = false;
        }
    }
}
