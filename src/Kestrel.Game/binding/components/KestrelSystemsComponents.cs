using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

/// <summary>Mirrors the horizontal sense of aiming.</summary>
public struct IsMirroredTag;

/// <summary>The part of a projectile that spins in flight.</summary>
public struct RotateThis
{
    public SceneNode? TransformForRotate;
}
