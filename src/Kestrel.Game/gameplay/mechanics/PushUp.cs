using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Pushes its own body upwards with a steady acceleration every physics step.</summary>
public sealed class PushUp : SceneBehaviour
{
    /// <summary>Upward acceleration, world units per second squared (gravity is 9.81).</summary>
    public float Force = 1f;

    [NotCloned] private RigidBody? rBody;

    protected override void OnFirstFrame() => rBody = Node.GetComponent<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (rBody is { IsAlive: true } body) body.AddForce(MathX.Up * Force, ForceMode.Acceleration);
    }
}
