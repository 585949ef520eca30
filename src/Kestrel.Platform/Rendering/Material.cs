namespace Kestrel.Platform;

/// <summary>Surface look of a renderer: colour with alpha, and emission. Shared by reference between renderers.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";

    /// <summary>Base colour; its alpha below 1 makes the surface translucent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself (black = none).</summary>
    public Color Emission { get; set; } = Color.Black;
}
