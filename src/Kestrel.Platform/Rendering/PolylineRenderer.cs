namespace Kestrel.Platform;

/// <summary>Draws a line of given width through a list of world points (ropes, the aiming preview).</summary>
public sealed class PolylineRenderer : SceneBehaviour
{
}
