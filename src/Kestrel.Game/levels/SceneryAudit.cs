using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Modules.LevelSpawner;

/// <summary>
/// Finds static colliders that bullets would fly through: a solid collider on a shooting layer that is bound
/// to an entity with nothing that answers a strike. Plain scenery has no entity and bounces bullets; an
/// entity template on scenery silently turns it into air for every bullet, which loading cannot see.
/// </summary>
public static class SceneryAudit
{
    /// <summary>The game's level list.</summary>
    public const string LevelListKey = "config/levels";

    /// <summary>
    /// Spawns <paramref name="level"/> into a scratch world of <paramref name="engine"/> and appends one line per
    /// offending collider to <paramref name="problems"/>, prefixed by <paramref name="file"/>. The instance is
    /// destroyed again before returning.
    /// </summary>
    public static void Check(Engine engine, NodeTemplate level, LayerMask shootingLayers, string file, List<string> problems)
    {
        var world = new World();
        var root = engine.Instantiate(level);
        try
        {
            var elements = new List<ViewElement>();
            root.GetComponentsInChildren(elements, includeInactive: false);
            foreach (var element in elements) element.Spawn(world.NewEntity(), world);

            var colliders = new List<Collider>();
            root.GetComponentsInChildren(colliders, includeInactive: false);
            foreach (var collider in colliders)
            {
                if (!IsStaticSolid(collider) || !shootingLayers.Contains(collider.Node.Layer)) continue;
                var entity = EntityRef.Find(collider.Node);
                if (entity.IsNull() || AnswersStrike(entity)) continue;
                problems.Add($"{file}: {collider.Node.Path}: bullets fly through this static collider: its entity neither bounces, "
                    + "consumes nor reacts to a bullet (leave scenery without an entity template, or give it one that does)");
            }
        }
        finally
        {
            engine.Destroy(root);
            world.Destroy();
        }
    }

    private static bool IsStaticSolid(Collider c) =>
        c.Enabled && !c.IsTrigger && c.AttachedRigidbody is not { IsKinematic: false };

    // The records whose owners a bullet strike means something to: it bounces, is consumed, or a hit processor reacts.
    private static bool AnswersStrike(Entity e) =>
        e.Has<AbleToRicocheted>() || e.Has<ConsumeBullet>() || e.Has<Bomb>() || e.Has<TargetDummy>() || e.Has<Coin>()
        || e.Has<Destructible>() || e.Has<DynamicObject>() || e.Has<Princess>() || e.Has<Rope>() || e.Has<Player>()
        || e.Has<InteractableButton>();
}
