using Kestrel.Platform.Content;
namespace Kestrel.Platform.Rendering;

/// <summary>Draws a primitive shape with the node's world transform and a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly Aabb UnitBox = new(new Vec3(-0.5f), new Vec3(0.5f));
    private static readonly Aabb UnitTall = new(new Vec3(-0.5f, -1f, -0.5f), new Vec3(0.5f, 1f, 0.5f));
    private static readonly Aabb UnitQuad = new(new Vec3(-0.5f, -0.5f, 0f), new Vec3(0.5f, 0.5f, 0f));

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The look; null draws in a neutral grey. Usually an asset shared by every renderer that names it.</summary>
    public Material? Material { get; set; }

    // The copy made by GetInstancedMaterial; a later assignment of another material leaves it unused.
    [NotCloned] private Material? _instance;

    /// <summary>
    /// This renderer's own copy of its current material, made on the first call (and again after another
    /// material has been assigned), so that changing it changes no other renderer and never the asset.
    /// </summary>
    public Material GetInstancedMaterial()
    {
        if (_instance is not null && ReferenceEquals(Material, _instance)) return _instance;
        var copy = Material?.Clone() ?? new Material();
        copy.Name = (Material?.Name ?? copy.Name) + " (Instance)";
        _instance = copy;
        Material = copy;
        return copy;
    }

    /// <summary>Bounds of the shape in its own space, before the node's transform.</summary>
    public Aabb LocalBounds => Shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => UnitTall,
        PrimitiveShape.Quad => UnitQuad,
        _ => UnitBox,
    };

    public override Aabb WorldBounds => Node is null ? Aabb.Empty : LocalBounds.Transform(Node.LocalToWorld);
}
