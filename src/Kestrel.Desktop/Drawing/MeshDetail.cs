using System.Numerics;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// How finely a round primitive is drawn: just enough segments that the facets of its silhouette stay within
/// a third of a pixel of the true curve at the size it has on screen. A CPU rasteriser pays for every vertex
/// and every small triangle, and a limb a few pixels wide needs few of them.
/// </summary>
internal static class MeshDetail
{
    public const int Levels = 4;
    public const int Finest = Levels - 1;

    // Segments around the shape per level; the caps' rings per quarter circle follow (a quarter of these).
    private static readonly int[] SliceCounts = [10, 14, 20, 28];

    // Upper bounds, in pixels, of the on-screen radius each coarser level serves (arrays, not span literals,
    // which an unoptimised build allocates on every call).
    private static readonly float[] MaxRadius = [6f, 14f, 28f];

    public static ReadOnlySpan<int> Slices => SliceCounts;

    /// <summary>Detail level for a shape whose round part has <paramref name="pixelRadius"/> pixels on screen.</summary>
    public static int ForPixelRadius(float pixelRadius)
    {
        if (!(pixelRadius >= 0f)) return Finest;
        var bounds = MaxRadius;
        for (int i = 0; i < bounds.Length; i++)
            if (pixelRadius < bounds[i]) return i;
        return Finest;
    }

    /// <summary>Radius in world units of the round part of <paramref name="shape"/> under <paramref name="world"/> (row vectors); 0 for flat shapes.</summary>
    public static float RoundRadius(PrimitiveShape shape, in Matrix4x4 world)
    {
        if (shape is PrimitiveShape.Box or PrimitiveShape.Quad) return 0f;
        float sx = new Vec3(world.M11, world.M12, world.M13).Length();
        float sz = new Vec3(world.M31, world.M32, world.M33).Length();
        float r = MathF.Max(sx, sz);
        if (shape == PrimitiveShape.Sphere) r = MathF.Max(r, new Vec3(world.M21, world.M22, world.M23).Length());
        return 0.5f * r;
    }

    /// <summary>
    /// Pixels per world unit at <paramref name="depth"/> in front of a camera whose vertical field of view is
    /// <paramref name="fovDegrees"/> on a screen <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public static float PixelsPerUnit(float depth, float fovDegrees, int screenHeight)
    {
        float t = MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        return screenHeight * 0.5f / (MathF.Max(depth, 1e-3f) * MathF.Max(t, 1e-4f));
    }
}
