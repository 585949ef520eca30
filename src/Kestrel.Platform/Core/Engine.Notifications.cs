namespace Kestrel.Platform;

/// <summary>Delivery of subsystem notifications to the behaviours of a node.</summary>
public sealed partial class Engine
{
    // Each goes to every living behaviour of the node that is enabled on an active node; by index, because a
    // hook may add behaviours to the node.

    public void NotifyContactBegin(SceneNode node, in Collision collision)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i])) list[i].OnContactBegin(in collision);
    }

    public void NotifyTriggerEnter(SceneNode node, Collider other)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i])) list[i].OnTriggerEnter(other);
    }

    public void NotifyPointerDown(SceneNode node, in PointerEvent pointer)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i])) list[i].OnPointerDown(in pointer);
    }

    public void NotifyBecameVisible(SceneNode node)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i])) list[i].OnBecameVisible();
    }

    public void NotifyBecameInvisible(SceneNode node)
    {
        var list = node.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Receives(list[i])) list[i].OnBecameInvisible();
    }

    // The enabled hook has run and no disabled hook since: alive, enabled and active in the hierarchy.
    private static bool Receives(SceneBehaviour b) => b.IsAlive && b.EnabledCalled;
}
