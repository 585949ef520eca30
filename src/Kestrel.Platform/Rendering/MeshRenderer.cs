namespace Kestrel.Platform;

/// <summary>Draws a primitive shape with the node's world transform and a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly Aabb UnitBox = new(new Vec3(-0.5f), new Vec3(0.5f));
    private static readonly Aabb UnitTall = new(new Vec3(-0.5f, -1f, -0.5f), new Vec3(0.5f, 1f, 0.5f));
    private static readonly Aabb UnitQuad = new(new Vec3(-0.5f, -0.5f, 0f), new Vec3(0.5f, 0.5f, 0f));

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The look; null draws in a neutral grey.</summary>
    public Material? Material { get; set; }

    /// <summary>Bounds of the shape in its own space, before the node's transform.</summary>
    public Aabb LocalBounds => Shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => UnitTall,
        PrimitiveShape.Quad => UnitQuad,
        _ => UnitBox,
    };

    public override Aabb WorldBounds => Node is null ? Aabb.Empty : LocalBounds.Transform(Node.LocalToWorld);
}
