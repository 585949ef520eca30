using Kestrel.Platform.Content;
namespace Kestrel.Platform.Rendering;

/// <summary>Draws the run-time mesh of the <see cref="MeshFilter"/> on its node, with the node's transform and a material (alpha allowed).</summary>
public sealed class RuntimeMeshRenderer : Renderer
{
    [NotCloned] private MeshFilter? _filter;

    public Material? Material { get; set; }

    /// <summary>Draw both faces of each triangle (flat shapes seen from either side).</summary>
    public bool DoubleSided { get; set; } = true;

    /// <summary>The mesh to draw: the node's <see cref="MeshFilter"/> mesh, looked up once and then cached.</summary>
    public RuntimeMesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive || !ReferenceEquals(_filter.Node, Node)) _filter = Node?.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override Aabb WorldBounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null || Node is null ? Aabb.Empty : mesh.LocalBounds.Transform(Node.LocalToWorld);
        }
    }
}
