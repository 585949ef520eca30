using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Shooting;

/// <summary>Where gunners aim, and whether a gunner sees a point: in range, inside its cone and in clear sight, all from its eye.</summary>
public static class GunnerSight
{
    private static readonly Vec3 EyeHeight = new(0f, 1f, 0f);

    // Range, cone and sight are all taken from the eye, where the drawn cone starts: measured from the feet,
    // the cone would sit an eye height below the one shown, and a sight line parallel to the feet-to-target
    // direction passes that height above the target, over the head of a shorter player.
    public static bool Sees(PhysicsWorld physics, SceneNode gunner, in GunnerDummy view, Vec3 target, int playerLayer)
    {
        var eye = gunner.Position + EyeHeight;
        var toTarget = target - eye;
        if (toTarget.Length() > view.ViewRadius) return false;
        if (MathX.Angle(toTarget, gunner.Forward) >= view.ViewAngle * 0.5f) return false;
        // Standing on the target gives no direction to look along.
        if (!AimMath.IsUsableDirection(toTarget)) return false;

        if (!physics.Raycast(eye, Vec3.Normalize(toTarget), view.ViewRadius, LayerSettings.DefaultRaycastLayers, out var hit))
            return false;
        return hit.Collider.Node.Layer == playerLayer;
    }

    /// <summary>Where gunners aim at a character: its first child node (the body), or the node itself when it has none.</summary>
    public static Vec3 TargetPoint(in StageView view)
    {
        var node = view.Node;
        if (node is null) return Vec3.Zero;
        return node.ChildCount > 0 ? node.GetChild(0).Position : node.Position;
    }
}
