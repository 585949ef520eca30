namespace Kestrel.Platform;

/// <summary>Argument checks shared by the physics components, naming the node in the message.</summary>
internal static class PhysicsChecks
{
    public static void Finite(Vec3 v, string what, SceneBehaviour owner)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{owner.GetType().Name}.{what} on '{owner.Node?.Path}' must be finite, got {v}.", what);
    }

    public static void Finite(float v, string what, SceneBehaviour owner)
    {
        if (!float.IsFinite(v))
            throw new ArgumentException($"{owner.GetType().Name}.{what} on '{owner.Node?.Path}' must be finite, got {v}.", what);
    }

    public static void NonNegative(float v, string what, SceneBehaviour owner)
    {
        if (!(v >= 0f) || float.IsPositiveInfinity(v))
            throw new ArgumentOutOfRangeException(what, v, $"{owner.GetType().Name}.{what} on '{owner.Node?.Path}' must be zero or more and finite.");
    }

    public static void NonNegative(Vec3 v, string what, SceneBehaviour owner)
    {
        Finite(v, what, owner);
        if (v.X < 0f || v.Y < 0f || v.Z < 0f)
            throw new ArgumentOutOfRangeException(what, v, $"{owner.GetType().Name}.{what} on '{owner.Node?.Path}' must not be negative.");
    }
}
