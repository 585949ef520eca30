namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private readonly BehaviourHookCache _hookCache = new();
    private readonly HookList _firstFrameList = new(HookList.FirstFrame);
    private readonly HookList _physicsList = new(HookList.PhysicsStep);
    private readonly HookList _updateList = new(HookList.Update);
    private readonly HookList _lateUpdateList = new(HookList.LateUpdate);

    /// <summary>Behaviours listed for per-frame, physics and first-frame hooks (diagnostics and tests).</summary>
    internal int HookListSizes() => _firstFrameList.LiveCount + _physicsList.LiveCount + _updateList.LiveCount + _lateUpdateList.LiveCount;

    internal void OnBehaviourAdded(SceneBehaviour behaviour)
    {
        behaviour.Hooks = _hookCache.For(behaviour.GetType());
        if (behaviour.Node.ActiveInHierarchy) Refresh(behaviour);
    }

    internal void OnBehaviourEnabledChanged(SceneBehaviour behaviour) => Refresh(behaviour);

    internal void OnNodeActivationChanged(SceneNode node, bool nowActive)
    {
        _ = nowActive;
        RefreshSubtree(node);
    }

    /// <summary>Brings the hooks of every behaviour under <paramref name="node"/> in line with its activity.</summary>
    internal void RefreshSubtree(SceneNode node)
    {
        // By index and re-reading counts: hooks may add behaviours and children as we go.
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++) Refresh(components[i]);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.IsAlive) RefreshSubtree(child);
        }
    }

    /// <summary>
    /// Calls created, enabled or disabled as the behaviour's state requires. Every step re-reads the state,
    /// because each hook may activate, deactivate or destroy things, this behaviour included.
    /// </summary>
    private void Refresh(SceneBehaviour b)
    {
        if (!b.IsAlive) return;
        var node = b.Node;
        if (!node.ActiveInHierarchy)
        {
            if (b.SequenceCount > 0) Scheduler.StopAll(b);
            if (b.EnabledCalled) Disable(b);
            return;
        }
        if (!b.CreatedCalled)
        {
            b.CreatedCalled = true;
            try { b.OnCreated(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
            if (!b.IsAlive || !ReferenceEquals(b.Node, node) || !node.ActiveInHierarchy) return;
        }
        if (b.Enabled)
        {
            if (b.EnabledCalled) return;
            b.EnabledCalled = true;
            // Listed before the hook runs, so that a hook disabling its own behaviour unlists it again.
            AddToHookLists(b);
            try { b.OnEnabled(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
        else if (b.EnabledCalled)
        {
            Disable(b);
        }
    }

    private void Disable(SceneBehaviour b)
    {
        b.EnabledCalled = false;
        RemoveFromHookLists(b);
        try { b.OnDisabled(); }
        catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
    }

    private void AddToHookLists(SceneBehaviour b)
    {
        if (!b.FirstFrameCalled)
        {
            // Everything waits for its first-frame pass, so per-frame and physics hooks never come before it.
            _firstFrameList.Add(b);
            return;
        }
        var hooks = b.Hooks;
        if ((hooks & BehaviourHooks.PhysicsStep) != 0) _physicsList.Add(b);
        if ((hooks & BehaviourHooks.Update) != 0) _updateList.Add(b);
        if ((hooks & BehaviourHooks.LateUpdate) != 0) _lateUpdateList.Add(b);
    }

    private void RemoveFromHookLists(SceneBehaviour b)
    {
        _firstFrameList.Remove(b);
        _physicsList.Remove(b);
        _updateList.Remove(b);
        _lateUpdateList.Remove(b);
    }

    private void RunFirstFrames()
    {
        var list = _firstFrameList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            if (IsDestroyPending(b)) continue;
            list.Remove(b);
            b.FirstFrameCalled = true;
            if ((b.Hooks & BehaviourHooks.FirstFrame) != 0)
            {
                try { b.OnFirstFrame(); }
                catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
                if (!b.EnabledCalled) continue;
            }
            AddToHookLists(b);
        }
        list.Compact();
    }

    private static bool IsDestroyPending(SceneBehaviour b)
    {
        if (b.IsDestroyRequested) return true;
        for (var n = b.Node; n is not null; n = n.Parent)
            if (n.IsDestroyRequested) return true;
        return false;
    }
}
