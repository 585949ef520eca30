using Kestrel.Platform.UI;

namespace Kestrel.Desktop;

/// <summary>From the UI's rectangles (origin bottom left, y up) to the window library's (origin top left, y down).</summary>
internal static class UiGeometry
{
    public static Raylib_cs.Rectangle ToWindow(in PixelRect r, float windowHeight) =>
        new(r.X, windowHeight - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>
    /// The window library's roundness for a corner radius: the fraction of half the shorter side. A radius
    /// larger than half the shorter side makes a pill, not an overshoot.
    /// </summary>
    public static float Roundness(float radius, float width, float height)
    {
        float shorter = MathF.Min(width, height);
        if (radius <= 0f || shorter <= 0f || float.IsNaN(radius)) return 0f;
        return MathF.Min(1f, 2f * radius / shorter);
    }

    /// <summary>Of the loaded pixel sizes (ascending), the smallest at least <paramref name="size"/>, else the largest.</summary>
    public static int PickFont(ReadOnlySpan<int> sizes, float size)
    {
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i] >= size) return i;
        return sizes.Length - 1;
    }
}
