using Kestrel.Platform;

namespace Modules.Kestrel;

/// <summary>One physical part of a rope: its collider, body and joint to the part below.</summary>
public sealed class RopePartContainer : SceneBehaviour
{
    /// <summary>The part's collider; bullets strike it.</summary>
    public Collider? Collider;

    public RigidBody? rBody;

    /// <summary>Its connected body is the next part down (the load, for the part that breaks free of it on a cut).</summary>
    public Joint? Joint;
}
