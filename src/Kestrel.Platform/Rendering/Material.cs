namespace Kestrel.Platform;

/// <summary>Surface look of a renderer: colour with alpha, and emission. Shared by reference between renderers.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
}
