using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// One graphic to draw, in order (later items on top). <see cref="Rect"/> is in window pixels with the origin
/// at the bottom left and already includes the pressed-button drop; <see cref="Color"/> is the graphic's
/// colour times <see cref="Shade"/> (RGB only). <see cref="Scale"/> is window pixels per reference pixel,
/// for font sizes and corner radii.
/// </summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, PixelRect Rect, Color Color, float Shade, float Scale)
{
    /// <summary>Colour of a text run: the run's colour (or the label's), shaded like the rest of the item.</summary>
    public Color RunColor(in TextRun run) => Shaded(run.Resolve(Graphic.Color), Shade);

    /// <summary>A slider's fill colour, shaded.</summary>
    public Color FillColor => Graphic is UiSlider s ? Shaded(s.FillColor, Shade) : Color;

    internal static Color Shaded(Color c, float shade) =>
        shade == 1f ? c : new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
}
