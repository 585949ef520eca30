using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Turns a body with a steady angular acceleration every physics step; by default its own.</summary>
public sealed class AddRotateForce : SceneBehaviour
{
    /// <summary>The body to turn; unset takes the object's own on the first frame.</summary>
    public RigidBody? rBody;

    /// <summary>Angular acceleration about each world axis, radians per second squared.</summary>
    public Vec3 Direction;

    protected override void OnFirstFrame() => rBody ??= Node.GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (rBody is { IsAlive: true } body) body.AddTorque(Direction, ForceMode.Acceleration);
    }
}
