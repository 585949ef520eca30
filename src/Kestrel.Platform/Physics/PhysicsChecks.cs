using Kestrel.Platform.Core;
namespace Kestrel.Platform.Physics;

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

    /// <summary>
    /// Whether <paramref name="v"/> may go to the simulation. A value that is not finite (a division by zero
    /// in game code, say) is refused with a warning instead of an exception, so that it neither poisons the
    /// solver nor ends the game; the log writes a repeated warning once.
    /// </summary>
    public static bool Usable(Vec3 v, string what, SceneBehaviour owner)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Refused(what, owner);
        return false;
    }

    public static bool Usable(Quat q, string what, SceneBehaviour owner)
    {
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() >= 1e-12f) return true;
        Refused(what, owner);
        return false;
    }

    private static void Refused(string what, SceneBehaviour owner)
    {
        string message = $"{owner.GetType().Name}.{what} on '{owner.Node?.Path}' was given a value that is not finite; it was ignored.";
        if (owner.Engine is { } engine) engine.Log.Warning(message);
        else if (owner is RigidBody { State: { } s }) s.World.Warn(message);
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
