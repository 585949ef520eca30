using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>Faces the rig to the side of the aim and bends the spine toward it; relaxes the spine between aims.</summary>
public sealed class AimDisplacementSystem : IRunSystem
{
    private Filter<AimingTarget, Aiming> _targets = null!;
    private Filter<AimingTarget>.Exclude<Aiming> _nonAiming = null!;
    private TimeService _time = null!;
    private Vec3 newRotation;
    private Vec3 newScale;

    public void Run()
    {
        foreach (var i in _targets)
        {
            ref var target = ref _targets.Get1(i);
            float aim = _targets.Get2(i).AimPosition;
            if (target.AimingRoot is not { } root) continue;

            newRotation = root.LocalEulerAngles;
            newScale = root.LocalScale;
            newRotation.Y = 180f;
            // Zero and negative aims show the mirrored rig.
            newScale.X = aim > 0f ? MathF.Abs(newScale.X) : -MathF.Abs(newScale.X);
            root.LocalRotation = MathX.Euler(newRotation.X, 180f, newRotation.Z);
            root.LocalScale = newScale;

            if (target.AimingSpineRoot is { } spine)
            {
                // −90° straight up, 0° level, +90° straight down.
                spine.LocalRotation = MathX.Euler(0f, 0f, (MathF.Abs(aim) - 0.25f) * 360f);
            }
        }

        float t = _time.DeltaTime * 6f;
        foreach (var i in _nonAiming)
        {
            if (_nonAiming.Get1(i).AimingSpineRoot is not { IsAlive: true } spine) continue;
            spine.LocalRotation = MathX.Slerp(spine.LocalRotation, Quat.Identity, t);
        }
    }
}
