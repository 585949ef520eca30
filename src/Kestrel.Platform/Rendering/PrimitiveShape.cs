namespace Kestrel.Platform.Rendering;

/// <summary>
/// The built-in shapes, in their own space: a unit cube centred on the origin; a sphere of diameter 1;
/// a capsule and a cylinder 2 units tall along y with radius 0.5; a 1 x 1 quad in the xy plane facing −z
/// (toward the camera). Size them with the node's scale.
/// </summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Quad,
}
