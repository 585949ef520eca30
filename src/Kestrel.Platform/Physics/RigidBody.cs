namespace Kestrel.Platform;

/// <summary>A physics body that moves its node (dynamic) or is moved by code (kinematic).</summary>
public sealed class RigidBody : SceneBehaviour
{
}
