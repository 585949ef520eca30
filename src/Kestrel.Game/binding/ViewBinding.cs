using Kestrel.Ecs;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>The game's binding: view elements, entity references and the ragdoll's limb operations.</summary>
public sealed class ViewBinding : IViewBinding
{
    public void Spawn(SceneNode instance, Entity entity, World world)
    {
        if (instance.GetComponent<ViewElement>() is { } element)
        {
            element.Spawn(entity, world);
            return;
        }

        // A template without an element is still owned by its entity, so it goes with it.
        ref var view = ref entity.Get<StageView>();
        view.Object = instance;
        view.Transform = instance;
    }

    public Entity EntityOf(SceneNode node) => EntityRef.Find(node);

    public Collider? TearOff(in CustomRagdollComponent ragdoll, Collider? collider, Log? log) =>
        ragdoll.TearOff(collider, log!);
}
