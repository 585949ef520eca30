using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

public enum ColliderShapeKind { Box, Sphere, Capsule }

/// <summary>
/// One collider as the simulation sees it, for wireframe drawing. <see cref="Position"/> is the world centre;
/// a capsule's axis is the local y axis of <see cref="Rotation"/>. Sizes include the node scale:
/// <see cref="Size"/> is a box's full size, <see cref="Radius"/> a sphere's or capsule's radius,
/// <see cref="Height"/> a capsule's full height including the caps.
/// </summary>
public readonly record struct ColliderDebugShape(
    Collider Collider,
    ColliderShapeKind Kind,
    Vec3 Position,
    Quat Rotation,
    Vec3 Size,
    float Radius,
    float Height,
    bool IsTrigger,
    bool IsStatic,
    bool IsAwake);
