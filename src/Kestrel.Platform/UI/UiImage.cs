namespace Kestrel.Platform.UI;

/// <summary>A filled, optionally rounded rectangle, or a sprite tinted by <see cref="UiGraphic.Color"/>.</summary>
public sealed class UiImage : UiGraphic
{
    public UiImage() => RaycastTarget = true;

    /// <summary>Content key of a sprite to draw stretched over the rectangle; null draws a plain rectangle.</summary>
    public string? SpriteKey { get; set; }

    /// <summary>Corner radius in reference pixels (scaled like everything else on the canvas); 0 is square.</summary>
    public float CornerRadius { get; set; }
}
