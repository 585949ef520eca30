/*
 * Checks how scene nodes and entities are bound to each other. A ViewElement spawned or allocated
 * for an entity leaves an EntityRef on the node and a StageView on the entity, and EntityRef.Find
 * leads from a node back to its entity. xUnit builds a new instance for each test, so the host,
 * its world and its nodes are not shared between tests. The last two tests leave the host aside
 * and check what the providers register and which type names the component registry resolves.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Content;

namespace Kestrel.Game.Tests.Binding;

public sealed class ViewHubTests
{
    public sealed class PlainElement : ViewElement
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The base call comes first, so "spawn" is recorded only if the base binding returned
        /// without throwing.
        /// </summary>
        public override void OnSpawn(Entity entity, World world)
        {
            base.OnSpawn(entity, world);
            Calls.Add("spawn");
        }
    }

    public sealed class Recorder : ViewComponent
    {
        /// <summary>
        /// Null until a test assigns it, and calls made before then are dropped. Sharing one list
        /// between recorders preserves the order of calls across them.
        /// </summary>
        public List<(string Name, Entity Entity, bool OnScene)>? Sink;

        public string Label = "";

        public override void EntityInit(Entity entity, World world, bool parentOnScene) => Sink?.Add((Label, entity, parentOnScene));
    }

    private readonly EcsTestHost _host = EcsTestHost.With();

    [Fact]
    public void Spawn_with_no_view_components_still_binds_object_and_entity_and_removes_the_element()
    {
        var node = _host.Engine.CreateNode("Crate");
        var element = node.AddComponent<PlainElement>();
        element._components = [];
        var entity = _host.World.NewEntity();

        element.Spawn(entity, _host.World);
        // Removal of the element is asserted only after a frame, so the test does not demand that
        // Spawn removes it at once.
        _host.Frame();

        Assert.Equal(["spawn"], element.Calls);
        Assert.Equal(entity, node.GetComponent<EntityRef>()!.Entity);
        ref var view = ref entity.Get<StageView>();
        Assert.Same(node, view.Object);
        Assert.Same(node, view.Transform);
        // Only the component goes; the node it sat on must survive, as the next assertion checks.
        Assert.Null(node.GetComponent<PlainElement>());
        Assert.True(node.IsAlive);
    }

    [Fact]
    public void View_components_are_initialised_in_list_order_after_the_template_with_the_entity()
    {
        var node = _host.Engine.CreateNode("Crate");
        var child = _host.Engine.CreateNode("Part", node);
        var element = node.AddComponent<PlainElement>();
        var second = child.AddComponent<Recorder>();
        second.Label = "second";
        var first = node.AddComponent<Recorder>();
        first.Label = "first";
        // The list order is the reverse of the order in which the recorders were added, so
        // initialising by creation order would log "second" first and fail.
        element._components = [first, second];
        var entity = _host.World.NewEntity();
        var log = new List<(string, Entity, bool)>();
        first.Sink = second.Sink = log;

        element.Spawn(entity, _host.World);

        // No frame has run, so both calls must happen inside Spawn itself, each with the spawned
        // entity and parentOnScene true.
        Assert.Equal([("first", entity, true), ("second", entity, true)], log);
    }

    [Fact]
    public void Allocate_binds_a_fresh_copy_and_leaves_the_original_inert()
    {
        var node = _host.Engine.CreateNode("Bullet");
        node.LocalPosition = new Vec3(2, 3, 0);
        var element = node.AddComponent<PlainElement>();
        var entity = _host.World.NewEntity();

        element.Allocate(entity, _host.World);

        var copy = entity.Get<StageView>().Object!;
        Assert.NotSame(node, copy);
        // The copy has to appear where the source stands, at (2, 3, 0), and not at the origin.
        Assert.Equal(new Vec3(2, 3, 0), copy.Position);
        Assert.Equal(entity, copy.GetComponent<EntityRef>()!.Entity);
        // Unlike Spawn, which binds the node itself and uses up its element, Allocate must leave
        // the source unbound with its element still in place.
        Assert.Null(node.GetComponent<EntityRef>());
        Assert.NotNull(node.GetComponent<PlainElement>());
    }

    [Fact]
    public void Destroying_the_entity_removes_its_object_in_the_same_frame()
    {
        var node = _host.Engine.CreateNode("Crate");
        var entity = _host.World.NewEntity();
        node.AddComponent<PlainElement>().Spawn(entity, _host.World);

        entity.Destroy();
        _host.Frame();

        Assert.False(node.IsAlive);
    }

    [Fact]
    public void An_object_resolves_to_its_own_entity_else_the_nearest_ancestor_else_the_null_entity()
    {
        var root = _host.Engine.CreateNode("Level");
        var body = _host.Engine.CreateNode("Body", root);
        var arm = _host.Engine.CreateNode("Arm", body);
        // The chain is Level > Body > Arm > Hand, and Arm alone has no EntityRef, so it must
        // resolve upwards to Body, neither down to Hand nor past Body to Level.
        var hand = _host.Engine.CreateNode("Hand", arm);
        var levelEntity = _host.World.NewEntity();
        var bodyEntity = _host.World.NewEntity();
        var handEntity = _host.World.NewEntity();
        root.AddComponent<EntityRef>().Entity = levelEntity;
        body.AddComponent<EntityRef>().Entity = bodyEntity;
        hand.AddComponent<EntityRef>().Entity = handEntity;
        var loose = _host.Engine.CreateNode("Loose");

        Assert.Equal(handEntity, EntityRef.Find(hand));
        Assert.Equal(bodyEntity, EntityRef.Find(arm));
        Assert.Equal(bodyEntity, EntityRef.Find(body));
        // Neither a node without a bound ancestor nor a null node may throw; both give the null
        // entity.
        Assert.True(EntityRef.Find(loose).IsNull());
        Assert.True(EntityRef.Find(null).IsNull());
    }

    [Fact]
    public void Providers_name_their_group_after_the_authored_name_and_register_one_frame_removals()
    {
        // This world is made here and not by the host, so the test destroys it at the end.
        var world = new World();
        var endFrame = new SystemGroup(world, "EndFrame");
        var main = new SystemGroup(world);

        var hub = new ViewHubProvider { name = "ViewHub" }.GetSystems(world, endFrame, main);
        var physics = new UPhysicsProvider { name = "Physics" }.GetSystems(world, endFrame, main);
        var input = new Modules.UserInput.UserInputSystems { name = "Input" }.GetSystems(world, endFrame, main);

        Assert.Equal(["ViewHub", "Physics", "Input"], new[] { hub.Name!, physics.Name!, input.Name! });
        Assert.Empty(hub.Entries);
        Assert.Empty(physics.Entries);
        Assert.IsType<Modules.UserInput.TapTrackerSystem>(Assert.Single(input.Entries).System);
        // Five is the total over the three providers, all placed in the shared endFrame group. A
        // one-frame component added to or dropped from any of them changes this count.
        Assert.Equal(5, endFrame.Entries.Count);
        world.Destroy();
    }

    [Fact]
    public void Every_template_and_view_component_can_be_named_by_content()
    {
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(ViewElement).Assembly);
        // Content refers to components by these strings, so renaming one of the classes makes its
        // lookup fail here.
        string[] names =
        [
            "PlayerTemplate", "TargetDummyTemplate", "PrincessTemplate", "BulletTemplate", "BombTemplate", "CoinTemplate",
            "DestructableTemplate", "DynamicObjectTemplate", "RopeTemplate", "RopePartTemplate", "ButtonTemplate",
            "DoorTemplate", "SharkTemplate", "LevelObjectTemplate", "LevelTemplate", "CollisionListener", "TriggerListener",
            "RigidbodyRef", "LineRendererRef", "UPointerListener", "VisibleListener", "EntityRef", "Limb",
            "ViewHubProvider", "UPhysicsProvider", "UserInputSystems", "ParticlesCollection", "DummyDestructForceConfig",
            "GoingRedConfig",
        ];
        foreach (var name in names)
        {
            Assert.True(registry.TryResolve(name, out var type, out var error), error);
            Assert.False(type.IsAbstract, name);
            // GetConstructor finds public constructors only, so each type needs a public
            // parameterless one as well as being concrete.
            Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        }
    }
}
