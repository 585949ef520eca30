#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Which of a node's Euler angles <see cref="RotationSync"/> overwrites.</summary>
public enum AxisForSync
{
    X = 0,
    Y = 1,
    Z = 2,
}
