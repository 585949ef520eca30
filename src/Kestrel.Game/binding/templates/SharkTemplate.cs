/*
 * On spawn, hands the authored animator, which may be null, to the entity's Shark component.
 */
using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Animation;

namespace Modules.Kestrel;

public sealed class SharkTemplate : ViewElement
{
    public AnimationController? Animator;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        entity.Get<Shark>().Animator = Animator;
    }
}
