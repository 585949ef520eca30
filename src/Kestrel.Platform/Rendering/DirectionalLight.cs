using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>Sun-like light for the 3D view, plus the ambient light that fills the shadows: a warm key over a cool sky.</summary>
public sealed class DirectionalLight : SceneBehaviour
{
    /// <summary>Direction the light travels in world space (game coordinates): from above, a little left, from the camera's side, so the faces seen most are lit.</summary>
    public Vec3 Direction { get; set; } = new(0.35f, -0.75f, 0.6f);

    public Color Color { get; set; } = new(1f, 0.91f, 0.78f);

    public float Intensity { get; set; } = 0.68f;

    /// <summary>Light from the sky side on upward-facing surfaces.</summary>
    public Color Ambient { get; set; } = new(0.48f, 0.55f, 0.68f);

    /// <summary>Light bounced from below on downward-facing surfaces.</summary>
    public Color GroundAmbient { get; set; } = new(0.45f, 0.39f, 0.33f);
}
