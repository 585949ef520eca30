using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Modules.ViewHub;

/// <summary>
/// Turns its scene object into an entity: the entity owns the object through <see cref="StageView"/>, the
/// object keeps an <see cref="EntityRef"/> back. Entity templates derive from it.
/// </summary>
public abstract class ViewElement : SceneBehaviour, IUViewElement, IReusableBehaviour
{
    /// <summary>Initialised with the entity in list order after <see cref="OnSpawn"/>.</summary>
    public List<ViewComponent> _components = [];

    public void Spawn(Entity entity, World world)
    {
        OnSpawn(entity, world);
        var components = _components;
        if (components is not null)
        {
            // A view component may append to the list during the loop (the level object's listener).
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is null) continue;
                c.EntityInit(entity, world, true);
            }
        }
        // The element is done; the object itself stays, owned by the entity. A pooled object keeps its
        // element, so that the next rent can bind it to its next entity.
        if (!Node.IsPooled) Destroy();
    }

    public virtual void OnSpawn(Entity entity, World world)
    {
        var node = Node;
        var entityRef = node.GetComponent<EntityRef>() ?? node.AddComponent<EntityRef>();
        entityRef.Entity = entity;
        ref var view = ref entity.Get<StageView>();
        view.Object = node;
        view.Transform = node;
    }

    /// <summary>Nothing of the last entity is held here; the view components reset themselves.</summary>
    public virtual void ResetForReuse(SceneBehaviour? prototype) { }

    public void Allocate(Entity entity, World world)
    {
        var engine = Engine ?? throw new InvalidOperationException(
            $"{GetType().Name} on '{Node?.Path}' is not in a running scene and cannot be copied.");
        var copy = engine.Instantiate(Node);
        var element = FindSameElement(copy) ?? throw new InvalidOperationException(
            $"The copy of '{Node.Path}' carries no {GetType().Name}.");
        element.Spawn(entity, world);
    }

    private ViewElement? FindSameElement(SceneNode copy)
    {
        var components = copy.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ViewElement e && e.GetType() == GetType() && e.IsAlive) return e;
        return null;
    }
}
