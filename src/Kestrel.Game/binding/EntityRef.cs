using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Modules.ViewHub;

/// <summary>Left on a spawned object so that physics and pointer callbacks can find its entity.</summary>
public sealed class EntityRef : SceneBehaviour, IReusableBehaviour
{
    public Entity Entity;

    public void ResetForReuse(SceneBehaviour? prototype) => Entity = default;

    /// <summary>
    /// An entity whose object is destroyed by other means than the entity itself (the physics layer takes away
    /// a body that left the world, say) ends with it, so that no system meets a dead object.
    /// </summary>
    protected override void OnDestroyed()
    {
        var entity = Entity;
        if (!entity.IsAlive() || !entity.Has<StageView>() || !ReferenceEquals(entity.Get<StageView>().Object, Node)) return;
        entity.Destroy();
    }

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
