/*
 * Each run rebuilds the aim flag from scratch: the first loop clears it on characters with an
 * AimingTarget, and the last raises it again where AimingAnimationTag is present, so a character
 * that keeps its target but loses the tag stops aiming. Shots only fire a trigger.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Animation;

namespace Modules.Kestrel.Animations;

/// <summary>Turns the frame's aiming and shooting tags into the aiming character's "aim" bool and "shoot" trigger.</summary>
public sealed class PlayerAnimationSystem : IInitSystem, IRunSystem
{
    private Filter<UCharacterAnimator, AimingTarget> _aimers = null!;
    private Filter<UCharacterAnimator, ShootAnimationTag> _shooting = null!;
    private Filter<UCharacterAnimator, AimingAnimationTag> _aiming = null!;
    private int aimingHash;
    private int shootingHash;

    public void Init()
    {
        shootingHash = AnimationController.StringToHash(AnimatorNames.Shoot);
        aimingHash = AnimationController.StringToHash(AnimatorNames.Aim);
    }

    public void Run()
    {
        // With no AimingTarget character the whole run is skipped, shoot triggers included.
        if (_aimers.IsEmpty()) return;

        foreach (var i in _aimers)
        {
            if (Live(_aimers.Get1(i).Animator) is { } animator) animator.SetBool(aimingHash, false);
        }

        foreach (var i in _shooting)
        {
            if (Live(_shooting.Get1(i).Animator) is { } animator) animator.SetTrigger(shootingHash);
        }

        // Must follow the clearing loop, or a character in both filters would end with aim false.
        foreach (var i in _aiming)
        {
            if (Live(_aiming.Get1(i).Animator) is { } animator) animator.SetBool(aimingHash, true);
        }
    }

    private static AnimationController? Live(AnimationController? animator) => animator is { IsAlive: true } ? animator : null;
}
