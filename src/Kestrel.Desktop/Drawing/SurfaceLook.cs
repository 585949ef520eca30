using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Which procedural finish the lit shader gives a surface. Stone (the scenery, which takes the soft contact
/// shadows of what stands on it) and wood get a grain of their own; water gets its moving surface line;
/// everything else (characters, props) is plain and gets the rim light that lifts it off the back wall.
/// </summary>
internal enum SurfaceLook : byte
{
    Plain = 0,
    Stone = 1,
    Wood = 2,
    Water = 3,
}

internal static class SurfaceLooks
{
    /// <summary>The finish of a material, by the content file it came from (a copy keeps the name).</summary>
    public static SurfaceLook Of(Material? material)
    {
        if (material is null) return SurfaceLook.Plain;
        string name = material.Name;
        if (Is(name, "stone") || Is(name, "stone_edge") || Is(name, "lava_stone")) return SurfaceLook.Stone;
        if (Is(name, "wood") || Is(name, "planks")) return SurfaceLook.Wood;
        if (Is(name, "water")) return SurfaceLook.Water;
        return SurfaceLook.Plain;
    }

    /// <summary>Scenery takes contact shadows and casts none of its own.</summary>
    public static bool IsScenery(SurfaceLook look) => look == SurfaceLook.Stone;

    // The content key a loaded material is named by ("materials/stone"); a material made in code stays plain.
    private static bool Is(string name, string file) =>
        name.Length == Folder.Length + file.Length &&
        name.StartsWith(Folder, StringComparison.Ordinal) && name.EndsWith(file, StringComparison.Ordinal);

    private const string Folder = "materials/";
}
