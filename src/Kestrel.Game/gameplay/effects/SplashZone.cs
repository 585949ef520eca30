using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Effects;

/// <summary>Marks a body of water: whatever falls in through the top of its drawn box splashes.</summary>
public sealed class SplashZone : SceneBehaviour
{
    /// <summary>World bounds of the water as drawn; empty when it draws nothing.</summary>
    public Aabb Bounds => Node?.GetComponentInChildren<MeshRenderer>()?.WorldBounds ?? Aabb.Empty;
}
