using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The ray a bullet's travel is checked with: straight ahead and, when the shooting config asks for three
/// rays, also from just toward and just away from the camera, so that a thin thing off the bullet's plane,
/// seen through the bullet, is struck as it looks. The bullets' own check and the look-ahead share it, so
/// what the look-ahead expects is what the bullet will strike.
/// </summary>
internal static class BulletRay
{
    // How far toward and away from the camera the extra rays start.
    private const float SideRayOffset = 0.4f;

    /// <summary>The first thing within <paramref name="length"/> of <paramref name="from"/> along <paramref name="direction"/>.</summary>
    public static bool Cast(PhysicsWorld physics, ShootingConfig config, SceneNode? camera, Vec3 from, Vec3 direction, float length, out RaycastHit hit)
    {
        hit = default;
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        uint mask = config.ShootingLayerMask;
        if (physics.Raycast(from, direction, length, mask, out hit)) return true;
        if (!config.ThripleRaycasing || camera is not { IsAlive: true }) return false;

        var toBullet = from - camera.Position;
        if (!AimMath.IsUsableDirection(toBullet)) return false;
        var n = Vec3.Normalize(toBullet);
        return physics.Raycast(from - n * SideRayOffset, direction, length, mask, out hit)
            || physics.Raycast(from + n * SideRayOffset, direction, length, mask, out hit);
    }
}
