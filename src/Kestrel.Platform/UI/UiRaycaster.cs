using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Lets the pointer reach the graphics of the canvas on the same node. Graphics under a nested canvas
/// belong to that canvas and need its own raycaster.
/// </summary>
public sealed class UiRaycaster : SceneBehaviour
{
    public UiCanvas? Canvas => Node?.GetComponent<UiCanvas>();

    /// <summary>The node of the topmost raycast target of this canvas under <paramref name="position"/> (window pixels), or null.</summary>
    public SceneNode? Raycast(Vec2 position)
    {
        if (!IsActiveAndEnabled || Canvas is not { } canvas) return null;
        return UiRaycast.OnCanvas(canvas, position);
    }
}
