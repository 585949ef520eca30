namespace Kestrel.Platform;

/// <summary>Draws a primitive shape with the node's world transform and a material.</summary>
public sealed class MeshRenderer : SceneBehaviour
{
    public Material? Material { get; set; }
}
