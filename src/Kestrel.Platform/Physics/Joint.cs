namespace Kestrel.Platform;

/// <summary>A joint between this node's body and a connected body (none = the world); destroying it breaks the joint.</summary>
public abstract class Joint : SceneBehaviour
{
    public RigidBody? ConnectedBody { get; set; }
}
