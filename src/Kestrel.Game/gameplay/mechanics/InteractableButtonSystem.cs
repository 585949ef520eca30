using Kestrel.Ecs;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Animation;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// A button struck by a bullet lets go of the body it holds and plays its press; it stays in the level and
/// presses again at every later hit.
/// </summary>
public sealed class InteractableButtonSystem : IRunSystem
{
    private static readonly int PressId = AnimationController.StringToHash(AnimatorNames.Press);

    private Filter<InteractableButton, BulletHit> _pressed = null!;

    public void Run()
    {
        foreach (var i in _pressed)
        {
            ref var button = ref _pressed.Get1(i);
            if (button.RigidbodyForEnable is { IsAlive: true } held)
            {
                held.UseGravity = true;
                held.IsKinematic = false;
            }
            if (button.Animator is { IsAlive: true } animator) animator.SetTrigger(PressId);
        }
    }
}
