using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>Sun-like light for the 3D view, plus the ambient light that fills the shadows.</summary>
public sealed class DirectionalLight : SceneBehaviour
{
    /// <summary>Direction the light travels in world space (game coordinates): from above, a little left, from the camera's side, so the faces seen most are lit.</summary>
    public Vec3 Direction { get; set; } = new(0.35f, -0.75f, 0.6f);

    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);

    public float Intensity { get; set; } = 0.65f;

    /// <summary>Light from the sky side on upward-facing surfaces.</summary>
    public Color Ambient { get; set; } = new(0.54f, 0.57f, 0.64f);

    /// <summary>Light bounced from below on downward-facing surfaces.</summary>
    public Color GroundAmbient { get; set; } = new(0.42f, 0.38f, 0.35f);
}
