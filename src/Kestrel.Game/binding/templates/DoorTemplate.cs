using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Kestrel;

public sealed class DoorTemplate : ViewElement
{
    public AnimationController? Animator;
    public SceneNode? OpenPoint;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var door = ref entity.Get<Door>();
        door.Animator = Animator;
        door.OpenPoint = OpenPoint;
    }
}
