using Kestrel.Platform.Audio;
using Kestrel.Platform.Content;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private readonly Dictionary<NodeTemplate, NodePool> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pool of copies of <paramref name="template"/>, made on first request.</summary>
    public NodePool PoolOf(NodeTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new NodePool(this, template);
        return pool;
    }

    /// <summary>True when the tree still has the template's shape and every behaviour on it can be reset.</summary>
    internal static bool CanReuse(SceneNode node, SceneNode prototype)
    {
        if (!node.IsAlive) return false;
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var b = components[i];
            if (b.IsAlive && !b.IsDestroyRequested && !IsResettable(b)) return false;
        }
        var children = node.ChildList;
        var protoChildren = prototype.ChildList;
        if (children.Count != protoChildren.Count) return false;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyRequested || !CanReuse(children[i], protoChildren[i])) return false;
        }
        return true;
    }

    private static bool IsResettable(SceneBehaviour b) => b is IReusableBehaviour or AudioSource or ParticleEmitter or MeshRenderer;

    /// <summary>Takes a tree out of the scene into its pool: disabled hooks, no sequences, invokes or physics left.</summary>
    internal void Retire(SceneNode root)
    {
        RetireSubtree(root);
        var parent = root.Parent;
        if (parent is null) _roots.Remove(root);
        else parent.ChildList.Remove(root);
        root.DetachFromParent();
        root.DeactivateUnchecked();
        root.IsDestroyRequested = false;
    }

    private void RetireSubtree(SceneNode node)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) RetireSubtree(children[i]);
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var b = components[i];
            if (!b.IsAlive) continue;
            if (b.EnabledCalled) Disable(b);
            if (b.SequenceCount > 0) Scheduler.StopAll(b);
            if (b.InvokeCount > 0) Scheduler.CancelInvokes(b);
            RemoveFromHookLists(b);
            for (int m = 0; m < _modules.Count; m++) _modules[m].OnDestroyed(b);
        }
        // Behaviours destroyed while rented are dropped for good (a view element that finished its work).
        components.RemoveAll(static b => !b.IsAlive);
    }

    /// <summary>Puts a pooled tree back into the scene as a fresh copy of <paramref name="prototype"/> would join it.</summary>
    internal SceneNode Revive(SceneNode root, SceneNode prototype, Vec3 position, Quat rotation, SceneNode? parent)
    {
        if (parent is not null) CheckOwnNode(parent, nameof(parent));
        ResetSubtree(root, prototype);
        if (parent is null)
        {
            root.LocalPosition = position;
            root.LocalRotation = rotation;
            _roots.Add(root);
        }
        else
        {
            root.LocalPosition = Vec3.Transform(position, parent.WorldToLocal);
            root.LocalRotation = Quat.Inverse(parent.Rotation) * rotation;
            parent.AdoptChildUnchecked(root);
        }
        RefreshSubtree(root);
        return root;
    }

    private static void ResetSubtree(SceneNode node, SceneNode prototype)
    {
        node.RestoreFrom(prototype);
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var b = components[i];
            var counterpart = CounterpartOf(node, i, prototype);
            b.EnabledFlag = counterpart?.EnabledFlag ?? true;
            b.FirstFrameCalled = false;
            b.IsDestroyRequested = false;
            ResetBuiltIn(b, counterpart);
            if (b is IReusableBehaviour reusable) reusable.ResetForReuse(counterpart);
        }
        var children = node.ChildList;
        var protoChildren = prototype.ChildList;
        for (int i = 0; i < children.Count; i++) ResetSubtree(children[i], protoChildren[i]);
    }

    /// <summary>The template's behaviour that <paramref name="node"/>'s behaviour at <paramref name="index"/> was copied from: the same type, the same occurrence.</summary>
    private static SceneBehaviour? CounterpartOf(SceneNode node, int index, SceneNode prototype)
    {
        var components = node.ComponentList;
        var type = components[index].GetType();
        int occurrence = 0;
        for (int i = 0; i < index; i++)
            if (components[i].GetType() == type) occurrence++;
        var protoComponents = prototype.ComponentList;
        for (int i = 0; i < protoComponents.Count; i++)
        {
            var p = protoComponents[i];
            if (p.GetType() != type || !p.IsAlive) continue;
            if (occurrence-- == 0) return p;
        }
        return null;
    }

    private static void ResetBuiltIn(SceneBehaviour b, SceneBehaviour? counterpart)
    {
        if (b is Renderer renderer)
        {
            renderer.IsVisible = false;
            renderer.VisibleFrame = -1;
        }
        switch (b)
        {
            case AudioSource audio:
                audio.PendingPlays = 0;
                audio.PendingOneShots = 0;
                audio.OneShotClip = null;
                // Seen again by the audio module, so that a source playing on creation sounds again.
                audio.Seen = false;
                break;
            case ParticleEmitter emitter:
                // The buffer stays; the particles of the last life go. An emitter playing on creation starts over.
                emitter.Stop(clear: true);
                if (emitter.PlayOnCreate) emitter.Play();
                break;
            case MeshRenderer mesh when counterpart is MeshRenderer authored:
                // A material instanced in the last life (a colour change) goes back to the authored one.
                mesh.Material = authored.Material;
                break;
        }
    }
}
