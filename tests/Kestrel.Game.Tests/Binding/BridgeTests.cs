/*
 * Checks how listener and reference components on scene nodes turn engine notifications and
 * component references into records on an entity. Bound makes a node and an entity and links them
 * with an EntityRef. A test then adds a listener, ties it to the entity with EntityInit, raises
 * the notification by hand through the engine and reads the record. No frame is run, so the
 * records are read just as the notification left them.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.UPhysics;
using Modules.URenderer;
using Modules.UserInput;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Binding;

public sealed class BridgeTests
{
    private readonly EcsTestHost _host = EcsTestHost.With();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// The EntityRef is what lets a listener on another node name this entity as the other side of
    /// a contact.
    /// </summary>
    private (SceneNode Node, Entity Entity) Bound(string name)
    {
        var node = Engine.CreateNode(name);
        var entity = _host.World.NewEntity();
        node.AddComponent<EntityRef>().Entity = entity;
        return (node, entity);
    }

    /// <summary>
    /// A BoxCollider is added only if the node has no collider yet, so the shard keeps the one it
    /// was given.
    /// </summary>
    private Collision ContactWith(SceneNode other) =>
        new(other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>(), other, null, other.Position, MathX.Up);

    [Fact]
    public void Two_contacts_before_a_run_leave_the_second_one_and_its_entity()
    {
        var (crate, crateEntity) = Bound("Crate");
        var listener = crate.AddComponent<CollisionListener>();
        listener.EntityInit(crateEntity, _host.World, true);
        var (ball, ballEntity) = Bound("Ball");
        var rock = Engine.CreateNode("Rock");
        var (_, rockEntity) = (rock, _host.World.NewEntity());
        // The collider sits on a child without an EntityRef, while the reference is on its parent.
        // Other can come out as the rock's entity only if the lookup climbs up from the node that
        // was hit.
        Engine.CreateNode("Shard", rock).AddComponent<BoxCollider>();
        rock.AddComponent<EntityRef>().Entity = rockEntity;

        Engine.NotifyContactBegin(crate, ContactWith(ball));
        var shard = rock.GetChild(0);
        // An entity holds one Collidied record, so this contact replaces the ball's before any
        // system has read it.
        Engine.NotifyContactBegin(crate, ContactWith(shard));

        ref var c = ref crateEntity.Get<Collidied>();
        Assert.Same(shard, c.Collision.Node);
        Assert.Equal(rockEntity, c.Other);
        Assert.NotEqual(ballEntity, c.Other);
    }

    [Fact]
    public void A_contact_or_trigger_with_an_object_without_entity_names_the_null_entity()
    {
        var (crate, crateEntity) = Bound("Crate");
        crate.AddComponent<CollisionListener>().EntityInit(crateEntity, _host.World, true);
        crate.AddComponent<TriggerListener>().EntityInit(crateEntity, _host.World, true);
        var stone = Engine.CreateNode("Stone");
        var collider = stone.AddComponent<BoxCollider>();

        Engine.NotifyContactBegin(crate, ContactWith(stone));
        Engine.NotifyTriggerEnter(crate, collider);

        Assert.True(crateEntity.Get<Collidied>().Other.IsNull());
        Assert.True(crateEntity.Get<Triggered>().Other.IsNull());
        Assert.Same(collider, crateEntity.Get<Triggered>().Collider);
    }

    [Fact]
    public void Body_and_line_renderer_references_reach_the_entity()
    {
        var (node, entity) = Bound("Rope");
        var rbRef = node.AddComponent<RigidbodyRef>();
        rbRef._rb = node.AddComponent<RigidBody>();
        var lrRef = node.AddComponent<LineRendererRef>();
        lrRef._lr = node.AddComponent<PolylineRenderer>();

        // The references have to be set before EntityInit, as that call puts them into the
        // records.
        rbRef.EntityInit(entity, _host.World, true);
        lrRef.EntityInit(entity, _host.World, true);

        Assert.Same(rbRef._rb, entity.Get<RigidbodyComponent>().Rigidbody);
        Assert.Same(lrRef._lr, entity.Get<LineRendererComponent>().LineRenderer);
    }

    [Fact]
    public void Pointer_presses_mark_the_entity()
    {
        var (node, entity) = Bound("Button");
        node.AddComponent<UPointerListener>().EntityInit(entity, _host.World, true);

        Engine.NotifyPointerDown(node, new PointerEvent(Vec2.Zero));

        Assert.True(entity.Has<PointerDown>());
    }

    [Fact]
    public void Visibility_marks_a_live_entity_and_nothing_before_init_or_after_death()
    {
        var (node, entity) = Bound("Bullet");
        var listener = node.AddComponent<VisibleListener>();

        // The listener has no entity yet, so this notification must pass without an error and
        // without a mark.
        Engine.NotifyBecameInvisible(node);
        Assert.False(entity.Has<BecomeInvisibleSignal>());

        listener.EntityInit(entity, _host.World, true);
        Engine.NotifyBecameVisible(node);
        Engine.NotifyBecameInvisible(node);
        // Both signals are present together, because no system runs here that would remove the
        // first.
        Assert.True(entity.Has<BecomeVisibleSignal>());
        Assert.True(entity.Has<BecomeInvisibleSignal>());

        var (other, otherEntity) = Bound("Other");
        other.AddComponent<VisibleListener>().EntityInit(otherEntity, _host.World, true);
        // The listener still holds the entity after its death; the notification must neither throw
        // nor bring it back to life.
        otherEntity.Destroy();
        Engine.NotifyBecameInvisible(other);
        Assert.False(otherEntity.IsAlive());
    }
}
