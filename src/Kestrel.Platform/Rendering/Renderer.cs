using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// Base of everything drawn in the 3D view. Holds state only; the window draws it. The world bounds let
/// visibility tests and the translucent pass work without knowing the kind of renderer.
/// </summary>
public abstract class Renderer : SceneBehaviour
{
    /// <summary>World-space bounds (game coordinates) of what this renderer draws now; empty when it draws nothing.</summary>
    public abstract Aabb WorldBounds { get; }

    /// <summary>True while the bounds are inside the active camera's view, as of the last visibility pass.</summary>
    [field: NotCloned]
    public bool IsVisible { get; internal set; }

    // Frame stamp of the last visibility pass that found this renderer in view.
    [NotCloned] internal long VisibleFrame = -1;

    /// <summary>Drawn when its behaviour is enabled and its node is active in the hierarchy.</summary>
    public bool ShouldDraw => Enabled && IsAlive && Node is not null && Node.ActiveInHierarchy;
}
