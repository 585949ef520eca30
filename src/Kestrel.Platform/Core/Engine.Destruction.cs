namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private readonly List<SceneNode> _nodesToDestroy = [];
    private readonly List<SceneBehaviour> _behavioursToDestroy = [];

    /// <summary>Marks a node for destruction at the end of the frame; destroying it again does nothing.</summary>
    public void Destroy(SceneNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!node.IsAlive || node.IsDestroyRequested) return;
        if (!ReferenceEquals(node.Engine, this)) throw new ArgumentException($"'{node.Path}' is not a node of this scene.", nameof(node));
        node.IsDestroyRequested = true;
        _nodesToDestroy.Add(node);
    }

    public void Destroy(SceneBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (!behaviour.IsAlive || behaviour.IsDestroyRequested) return;
        if (!ReferenceEquals(behaviour.Engine, this)) throw new ArgumentException($"{behaviour.GetType().Name} is not on a node of this scene.", nameof(behaviour));
        behaviour.IsDestroyRequested = true;
        _behavioursToDestroy.Add(behaviour);
    }

    /// <summary>Destroys everything marked this frame, including what destroyed hooks mark as they run.</summary>
    private void ProcessDestruction()
    {
        int b = 0, n = 0;
        while (b < _behavioursToDestroy.Count || n < _nodesToDestroy.Count)
        {
            while (b < _behavioursToDestroy.Count) DestroyBehaviourNow(_behavioursToDestroy[b++]);
            while (n < _nodesToDestroy.Count && b == _behavioursToDestroy.Count) DestroyNodeNow(_nodesToDestroy[n++]);
        }
        _behavioursToDestroy.Clear();
        _nodesToDestroy.Clear();
    }

    private void DestroyBehaviourNow(SceneBehaviour b)
    {
        if (!b.IsAlive) return;
        if (b.EnabledCalled) Disable(b);
        FinishBehaviour(b);
        b.Node.ComponentList.Remove(b);
    }

    /// <summary>Destroys a node and its subtree at once, children first: each node's disabled, then destroyed hooks.</summary>
    internal void DestroyNodeNow(SceneNode node)
    {
        if (!node.IsAlive) return;
        // A rented tree goes back to its pool unless it can no longer pass for a fresh copy.
        if (node.PoolOwner is { } pool)
        {
            if (pool.TakeBack(node)) return;
            node.PoolOwner = null;
        }
        node.IsDestroyRequested = true;
        DestroySubtree(node);
        var parent = node.Parent;
        if (parent is null) _roots.Remove(node);
        else parent.ChildList.Remove(node);
        node.DetachFromParent();
    }

    private void DestroySubtree(SceneNode node)
    {
        // Children stay listed under their dying parent; counts are re-read as hooks may add more.
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsAlive)
            {
                child.IsDestroyRequested = true;
                DestroySubtree(child);
            }
        }
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsAlive && c.EnabledCalled) Disable(c);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsAlive) FinishBehaviour(c);
        }
        node.IsAlive = false;
    }

    private void FinishBehaviour(SceneBehaviour b)
    {
        b.IsDestroyRequested = true;
        try
        {
            if (b.CreatedCalled) b.OnDestroyed();
        }
        catch (Exception e) when (HookErrorHandler is not null)
        {
            ReportHookError(e, b);
        }
        finally
        {
            // Whatever the hook did (started a sequence, re-enabled itself), nothing of it outlives the behaviour.
            b.IsAlive = false;
            b.EnabledCalled = false;
            RemoveFromHookLists(b);
            if (b.SequenceCount > 0) Scheduler.StopAll(b);
            if (b.InvokeCount > 0) Scheduler.CancelInvokes(b);
            for (int i = 0; i < _modules.Count; i++) _modules[i].OnDestroyed(b);
        }
    }
}
