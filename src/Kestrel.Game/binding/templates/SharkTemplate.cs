using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.ViewHub;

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
