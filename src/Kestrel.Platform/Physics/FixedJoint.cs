namespace Kestrel.Platform.Physics;

/// <summary>Holds this body at its current pose relative to the connected body (or the world).</summary>
public sealed class FixedJoint : Joint
{
}
