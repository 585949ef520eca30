namespace Kestrel.Platform.Content;

/// <summary>How far from the origin, and how large or small, a node file may place and scale a node.</summary>
public static class TransformLimits
{
    /// <summary>
    /// Largest position coordinate. Play happens within a few tens of units of the origin, the physics layer
    /// takes away bodies that leave ±1e4 (<see cref="PhysicsWorld.WorldExtent"/>), and at 1e5 a float still
    /// resolves about a hundredth of a unit.
    /// </summary>
    public const float MaxPosition = 1e5f;

    /// <summary>
    /// Smallest and largest magnitude of a scale component. Shapes are clamped to
    /// <c>ColliderGeometry.MinimumSize</c> (1e-3) below and <c>ColliderGeometry.MaximumSize</c> (1e5) above;
    /// Jitter2 itself refuses a shape whose bounding box passes a few times 1e7 ("too large for robust tree
    /// optimization"), which a collider of a few units scaled by 1e4 stays far below, nesting included.
    /// </summary>
    public const float MinScale = 1e-4f;
    public const float MaxScale = 1e4f;
}
