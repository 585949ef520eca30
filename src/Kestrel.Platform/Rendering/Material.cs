using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>Surface look of a renderer: colour with alpha, and emission. Shared by reference between renderers.</summary>
public sealed class Material
{
    public Material() { }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; } = "Material";

    /// <summary>Base colour; its alpha below 1 makes the surface translucent.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself (black = none), added on top of the lit colour.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn in its flat colour, ignoring lights (view cones, glows, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Named float parameters for special surfaces (the view cone's length); unknown names are kept and ignored.</summary>
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => Floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => Floats.TryGetValue(name, out float v) ? v : fallback;

    public bool IsTranslucent => Color.A < 0.999f;

    public Material Clone()
    {
        var m = new Material { Name = Name, Color = Color, Emission = Emission, Unlit = Unlit };
        foreach (var (k, v) in Floats) m.Floats[k] = v;
        return m;
    }

    public override string ToString() => Name;
}
