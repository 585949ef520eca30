using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

/// <summary>A collider's scaled shape and its pose relative to the body it is attached to.</summary>
internal readonly record struct ColliderGeometry(
    ColliderShapeKind Kind,
    Vec3 Size,
    float Radius,
    float Height,
    Vec3 LocalPosition,
    Quat LocalRotation)
{
    // Below this a shape would have no volume; the solver needs some.
    public const float MinimumSize = 1e-3f;

    // Above this a shape is clamped. Jitter2's bounding-volume tree throws for a proxy whose box passes a few
    // times 1e7 units (measured: 2e7 accepted, 5e7 refused as "too large for robust tree optimization"); 1e5
    // leaves room for the box of a turned shape and is still a thousand times any level.
    public const float MaximumSize = 1e5f;

    public float MinExtent => Kind switch
    {
        ColliderShapeKind.Box => MathF.Max(MinimumSize, MathF.Min(Size.X, MathF.Min(Size.Y, Size.Z))),
        _ => MathF.Max(MinimumSize, 2f * Radius),
    };

    public bool IsIdentityPose =>
        LocalPosition.LengthSquared() < 1e-12f && MathF.Abs(LocalRotation.W) > 1f - 1e-7f;

    public bool ApproximatelyEquals(in ColliderGeometry other)
    {
        const float eps = 1e-5f;
        return Kind == other.Kind
            && Vec3.DistanceSquared(Size, other.Size) < eps * eps
            && MathF.Abs(Radius - other.Radius) < eps
            && MathF.Abs(Height - other.Height) < eps
            && Vec3.DistanceSquared(LocalPosition, other.LocalPosition) < eps * eps
            && MathF.Abs(Quat.Dot(LocalRotation, other.LocalRotation)) > 1f - 1e-7f;
    }
}
