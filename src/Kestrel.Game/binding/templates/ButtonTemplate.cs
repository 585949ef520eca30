using Kestrel.Ecs;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

public sealed class ButtonTemplate : ViewElement
{
    /// <summary>Body released when the button is shot.</summary>
    public RigidBody? RigidbodyForEnable;

    public AnimationController? Animator;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var button = ref entity.Get<InteractableButton>();
        button.RigidbodyForEnable = RigidbodyForEnable;
        button.Animator = Animator;
        entity.Get<ConsumeBullet>();
    }
}
