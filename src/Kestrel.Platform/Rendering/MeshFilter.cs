using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>Holds the run-time mesh that a <see cref="RuntimeMeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : SceneBehaviour
{
    public RuntimeMesh? Mesh { get; set; }
}
