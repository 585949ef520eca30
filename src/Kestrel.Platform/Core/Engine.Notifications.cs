using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Core;

/// <summary>Delivery of subsystem notifications to the behaviours of a node.</summary>
public sealed partial class Engine
{
    // Each goes to every living behaviour of the node that is enabled on an active node; by index, because a
    // hook may add behaviours to the node.

    public void NotifyContactBegin(SceneNode node, in Collision collision)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Receives(b)) continue;
            try { b.OnContactBegin(in collision); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
    }

    public void NotifyTriggerEnter(SceneNode node, Collider other)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Receives(b)) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
    }

    public void NotifyPointerDown(SceneNode node, in PointerEvent pointer)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Receives(b)) continue;
            try { b.OnPointerDown(in pointer); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
    }

    public void NotifyBecameVisible(SceneNode node)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Receives(b)) continue;
            try { b.OnBecameVisible(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
    }

    public void NotifyBecameInvisible(SceneNode node)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Receives(b)) continue;
            try { b.OnBecameInvisible(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
    }

    // The enabled hook has run and no disabled hook since: alive, enabled and active in the hierarchy.
    private static bool Receives(SceneBehaviour b) => b.IsAlive && b.EnabledCalled;
}
