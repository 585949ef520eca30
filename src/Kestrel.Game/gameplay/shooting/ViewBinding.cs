using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.Utils;
using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The game's binding. Until the view hub's element and entity-reference behaviours and the ragdoll
/// operations are in this tree, it attaches the object as the entity's <see cref="StageView"/>, finds no
/// entity for struck objects and tears nothing off.
/// </summary>
public sealed class ViewBinding : IViewBinding
{
    public void Spawn(SceneNode instance, Entity entity, World world)
    {
        ref var view = ref entity.Get<StageView>();
        view.Object = instance;
        view.Transform = instance;
    }

    public Entity EntityOf(SceneNode node) => default;

    public Collider? TearOff(in CustomRagdollComponent ragdoll, Collider? collider) => collider;
}
