using Kestrel.Ecs;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// What the area rigs (hits, mechanics, shooting) share: a headless game of the systems under test, counts of
/// components, and objects built in code and bound to their entities as a spawned level binds them.
/// </summary>
internal abstract class AreaRig
{
    public EcsTestHost Host { get; private protected set; } = null!;
    public Engine Engine => Host.Engine;
    public World World => Host.World;

    /// <summary>Where <see cref="Bound"/> puts its nodes; null puts them at the top of the scene.</summary>
    private protected SceneNode? BoundParent { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of the systems.</summary>
    public void Frame(int frames = 1) => Host.Frame(frames);

    public int Count<T>() where T : struct => World.GetFilter<Filter<T>>().GetEntitiesCount();

    /// <summary>A node at <paramref name="position"/> and a new entity, each pointing at the other.</summary>
    public (SceneNode Node, Entity Entity) Bound(string name, Vec3 position)
    {
        var node = Engine.CreateNode(name, BoundParent);
        node.Position = position;
        var entity = World.NewEntity();
        node.AddComponent<EntityRef>().Entity = entity;
        ref var view = ref entity.Get<StageView>();
        view.Object = node;
        view.Transform = node;
        return (node, entity);
    }
}
