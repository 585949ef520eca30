/*
 * Lets shooting tests decide which scene node belongs to which entity. Link and Spawn fill one
 * dictionary that EntityOf reads, so a node must be registered before it can be found. TearOff
 * leaves the scene alone: it notes the collider it was given and returns the preset one, or the
 * same one.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>A view binding whose node-to-entity links the test sets up, and which records tear-offs.</summary>
internal sealed class FakeBinding : IViewBinding
{
    private readonly Dictionary<SceneNode, Entity> _entities = [];

    public List<Collider?> TornOff { get; } = [];

    /// <summary>What <see cref="TearOff"/> returns; the struck collider when null.</summary>
    public Collider? LimbCollider { get; set; }

    public void Link(SceneNode node, Entity entity) => _entities[node] = entity;

    public void Spawn(SceneNode instance, Entity entity, World world)
    {
        ref var view = ref entity.Get<StageView>();
        view.Object = instance;
        view.Transform = instance;
        _entities[instance] = entity;
    }

    public Entity EntityOf(SceneNode node)
    {
        // Climbs from the node itself, so a hit on a child collider resolves to the nearest linked
        // ancestor; without a link the default entity comes back.
        for (var n = node; n is not null; n = n.Parent)
        {
            if (_entities.TryGetValue(n, out var e)) return e;
        }
        return default;
    }

    public Collider? TearOff(in CustomRagdollComponent ragdoll, Collider? collider, Log? log)
    {
        TornOff.Add(collider);
        return LimbCollider ?? collider;
    }
}
