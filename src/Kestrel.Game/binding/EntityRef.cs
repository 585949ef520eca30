using Kestrel.Ecs;
using Kestrel.Platform;

namespace Modules.ViewHub;

/// <summary>Left on a spawned object so that physics and pointer callbacks can find its entity.</summary>
public sealed class EntityRef : SceneBehaviour
{
    public Entity Entity;

    /// <summary>
    /// The entity of <paramref name="node"/>: its own reference, else the nearest ancestor's, else the
    /// null entity.
    /// </summary>
    public static Entity Find(SceneNode? node)
    {
        if (node is null) return default;
        var found = node.GetComponentInParent<EntityRef>();
        return found is null ? default : found.Entity;
    }
}
