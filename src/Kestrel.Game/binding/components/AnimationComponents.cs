using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Animations;

/// <summary>On characters: their animation.</summary>
public struct UCharacterAnimator
{
    public AnimationController? Animator;
    public string? State;
    public SceneNode? AnimatorObject;
}

/// <summary>On standing dummies.</summary>
public struct IdleAminationSwitcher
{
    /// <summary>Seconds before the idle animation changes.</summary>
    public float Delay;
}

/// <summary>On walking dummies.</summary>
public struct WalkingStartTag;

/// <summary>One frame: the character aimed.</summary>
public struct AimingAnimationTag;

/// <summary>One frame: the character fired.</summary>
public struct ShootAnimationTag;
