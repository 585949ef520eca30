using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Animation;

namespace Modules.Kestrel.Animations;

/// <summary>
/// Names a character's animation controller on its object. The character's templates fill its
/// <see cref="UCharacterAnimator"/> themselves, so on a spawned object this marker has nothing to do and
/// removes itself.
/// </summary>
public sealed class UCharacterAnimatorComponent : ViewComponent
{
    public AnimationController? _animator;

    public override void EntityInit(Entity entity, World world, bool parentOnScene)
    {
        if (parentOnScene) Destroy();
    }
}
