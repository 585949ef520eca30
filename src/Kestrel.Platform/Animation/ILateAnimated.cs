namespace Kestrel.Platform.Animation;

/// <summary>
/// Something the animation module runs once per frame after the controllers' states have advanced, so it
/// reads this frame's parameters (a procedural rig, say). It leaves the module once no longer alive.
/// </summary>
public interface ILateAnimated
{
    bool IsAlive { get; }

    void AnimateLate(float deltaTime, float unscaledDeltaTime);
}
