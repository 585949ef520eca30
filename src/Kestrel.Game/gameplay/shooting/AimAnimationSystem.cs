/*
 * Visits each entity that has both an animator and an aim transition, reads the transition's
 * duration and discards the result, so Run changes no component. The config is required at
 * construction and is only handed out through Config.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Animations;

namespace Modules.Kestrel.Shooting;

/// <summary>Holds the rig's animation values; the transition drives no animation of its own.</summary>
public sealed class AimAnimationSystem : IRunSystem
{
    private Filter<UCharacterAnimator, AimTransition> _transition = null!;
    private readonly AimingAnimConfig _config;

    public AimAnimationSystem(AimingAnimConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public AimingAnimConfig Config => _config;

    public static float TransitionValue(float duration) => duration;

    public void Run()
    {
        foreach (var i in _transition)
        {
            _ = TransitionValue(_transition.Get2(i).Duration);
        }
    }
}
