using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>Background of the 3D view: a vertical gradient from the top of the screen to the horizon (the bottom).</summary>
public sealed class Sky : SceneBehaviour
{
    public Color TopColor { get; set; } = new(0x8E / 255f, 0xD1 / 255f, 0xFC / 255f);
    public Color HorizonColor { get; set; } = new(0xE8 / 255f, 0xF6 / 255f, 0xFF / 255f);
}
