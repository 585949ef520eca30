namespace Kestrel.Platform;

/// <summary>A collision shape on a node; static unless a body on the node or an ancestor owns it.</summary>
public abstract class Collider : SceneBehaviour
{
    /// <summary>Triggers report overlaps and never push.</summary>
    public bool IsTrigger { get; set; }
}
