namespace Kestrel.Platform.UI;

/// <summary>
/// The layout frame a UI node hands to its children: its rectangle and pivot in canvas units (reference
/// pixels, origin at the canvas's bottom left, node scales not applied) and the map from canvas units to
/// window pixels (screen = Scale * point + Offset), which folds in the canvas scale and every node scale above.
/// </summary>
internal readonly record struct UiFrame(PixelRect Local, Vec2 Pivot, Vec2 Scale, Vec2 Offset)
{
    public Vec2 ToScreen(Vec2 point) => Scale * point + Offset;

    public Vec2 FromScreen(Vec2 pixel) => new(
        Scale.X == 0 ? 0 : (pixel.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (pixel.Y - Offset.Y) / Scale.Y);

    public PixelRect ScreenRect => PixelRect.FromMinMax(ToScreen(Local.Min), ToScreen(Local.Max));

    /// <summary>This frame with an extra scale about <paramref name="center"/> applied first.</summary>
    public (Vec2 Scale, Vec2 Offset) ScaledAbout(Vec2 scale, Vec2 center) =>
        (Scale * scale, Scale * (center - scale * center) + Offset);
}
