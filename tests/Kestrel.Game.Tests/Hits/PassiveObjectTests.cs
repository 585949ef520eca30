/*
 * Runs the systems for destructibles, coins, loose objects and crushing against entities bound to
 * scene nodes. The constructor registers the four systems with HitFixture in a fixed order and has
 * hits, coin signals and contacts cleared at the end of a frame. A test binds a node to an entity,
 * fills its components, queues a bullet hit or writes a contact by hand, steps the host and then
 * checks entities, nodes, spawned effects and haptics. Nothing is processed until the host runs a
 * frame, so all setup comes before that call.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.UPhysics;
using Modules.Vibration;
using UICoreECS;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Hits;

public sealed class PassiveObjectTests
{
    private readonly HitFixture _f;

    public PassiveObjectTests()
    {
        // xUnit builds a new instance for each test case, so vibration is switched on again even
        // after the test that turns it off. The haptics count in the crush theory depends on this.
        new VibroSettings(new PrefsStore()).SetVibro(true);
        _f = new HitFixture(
            f =>
            [
                new DestructibleProcessing(f.Particles),
                new CoinHitProcessing(f.Particles),
                new DynamicObjectHitProcessing(),
                new CrushProcessing(),
            ],
            end => end.OneFrame<BulletHit>().OneFrame<CoinsUIAmmountSignal>().OneFrame<Collidied>());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_shot_destructible_breaks_and_uses_the_bullet_up_only_when_it_consumes_it(bool consume, bool bulletLives)
    {
        var (node, crate) = _f.Bound("Crate", new Vec3(1, 1, 0));
        // The crate breaks in both rows; this flag alone decides whether the bullet dies with it.
        crate.Get<Destructible>().IsConsumeBullet = consume;
        var bullet = _f.Bullet(Vec3.Zero);
        _f.Hit(crate, bullet, null, Vec3.Zero);

        _f.Host.Frame();

        Assert.False(crate.IsAlive());
        Assert.False(node.IsAlive);
        Assert.Equal(bulletLives, bullet.IsAlive());
        // The debris appears half a unit above the crate's own position of (1, 1, 0).
        Assert.Equal(new Vec3(1, 1.5f, 0), Assert.Single(_f.Spawned("Debris")).Position);
        Assert.Equal(0, _f.Count<CollectableItemDestroyedTag>());
    }

    [Fact]
    public void A_collectable_destructible_survives_a_blast_but_a_bullet_breaks_it_and_drops_its_inner_object()
    {
        var (node, chest) = _f.Bound("Chest", Vec3.Zero);
        // The gem sits two levels down, under Shell, so the later parent check can tell a move to
        // the chest's node from staying where it was.
        var inner = _f.Engine.CreateNode("Gem", _f.Engine.CreateNode("Shell", node));
        var innerCollider = inner.AddComponent<SphereCollider>();
        // Collider, kinematic flag and gravity all start opposite to the released state, so
        // breaking the chest has to flip each of them.
        innerCollider.Enabled = false;
        var innerBody = inner.AddComponent<RigidBody>();
        innerBody.IsKinematic = true;
        innerBody.UseGravity = false;
        ref var d = ref chest.Get<Destructible>();
        d.Collectable = true;
        d.InnerObjectCollider = innerCollider;
        d.InnerObjectRbody = innerBody;
        chest.Get<KillDestructible>();

        _f.Host.Frame();
        Assert.True(chest.IsAlive());
        // The kill request is not a one-frame component and stays on the chest, so the next frame
        // runs with both the request and the bullet hit present.
        Assert.True(chest.Has<KillDestructible>());

        _f.Hit(chest, _f.Bullet(Vec3.Zero), null, Vec3.Zero);
        _f.Host.Frame();

        Assert.False(chest.IsAlive());
        Assert.Same(node, inner.Parent);
        Assert.True(innerCollider.Enabled);
        Assert.False(innerBody.IsKinematic);
        Assert.True(innerBody.UseGravity);
        // A collectable spawns Sparkle in place of Debris and leaves one destroyed tag to be
        // counted.
        Assert.Single(_f.Spawned("Sparkle"));
        Assert.Empty(_f.Spawned("Debris"));
        Assert.Equal(1, _f.Count<CollectableItemDestroyedTag>());
    }

    /// <summary>
    /// Mask 0b1000 has only bit 3 set: layer 3 (1 &lt;&lt; 3 = 8) matches and layer 4 (16) does
    /// not. An empty mask rejects even layer 0, and with the flag off a matching layer changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 0b1000u, 3, true)]
    [InlineData(true, 0b1000u, 4, false)]
    [InlineData(true, 0u, 0, false)]
    [InlineData(false, 0b1000u, 3, false)]
    public void A_contact_breaks_a_destructible_only_from_a_layer_in_its_mask(bool byCollision, uint mask, int otherLayer, bool breaks)
    {
        var (_, crate) = _f.Bound("Crate", Vec3.Zero);
        ref var d = ref crate.Get<Destructible>();
        d.DestructByCollision = byCollision;
        d.DestructByCollisionMask = new LayerMask(mask);
        var rock = _f.Engine.CreateNode("Rock");
        rock.Layer = otherLayer;
        // The contact is written straight onto the crate, so the result depends on the rock's
        // layer and not on the physics step.
        crate.Get<Collidied>().Collision = new Collision(rock.AddComponent<BoxCollider>(), rock, null, Vec3.Zero, MathX.Up);

        _f.Host.Frame();

        Assert.Equal(breaks, !crate.IsAlive());
    }

    [Fact]
    public void A_coin_is_collected_once_per_frame_and_again_in_a_later_frame_but_not_by_a_dead_bullet()
    {
        var (node, coin) = _f.Bound("Coin", Vec3.Zero);
        coin.Get<Coin>().CoinsAmmount = 10;
        var model = _f.Engine.CreateNode("Model", node);
        model.LocalPosition = new Vec3(0, 0.25f, 0);
        // With -1 loops this tween would never end by itself, so finding it stopped later shows
        // that collecting the coin killed it.
        _f.Engine.Tweens.Rotate(model, new Vec3(90, 360, 0), 2.5f).SetLoops(-1, LoopType.Incremental);
        var bullet = _f.Bullet(Vec3.Zero);

        _f.Hit(coin, bullet, null, Vec3.Zero);
        // A second hit from another bullet in the same frame must add neither a UI update nor an
        // effect.
        _f.Hit(coin, _f.Bullet(Vec3.Zero), null, Vec3.Zero);
        _f.Host.Frame();
        Assert.Equal(1, _f.Count<UIUpdate>());
        // The effect appears at the model's position, 0.25 above the coin's node at the origin.
        Assert.Equal(new Vec3(0, 0.25f, 0), Assert.Single(_f.Spawned("CoinFx")).Position);
        Assert.False(_f.Engine.Tweens.IsTweening(model));
        Assert.True(coin.IsAlive());
        Assert.True(bullet.IsAlive());

        // The same coin and bullet count again here, so the limit holds per frame and not per coin
        // or bullet.
        _f.Hit(coin, bullet, null, Vec3.Zero);
        _f.Host.Frame();
        Assert.Equal(2, _f.Spawned("CoinFx").Length);

        var gone = _f.Bullet(Vec3.Zero);
        _f.Hit(coin, gone, null, Vec3.Zero);
        // The bullet dies after its hit is queued but before the systems run, so the effect count
        // must stay at two.
        gone.Destroy();
        _f.Host.Frame();
        Assert.Equal(2, _f.Spawned("CoinFx").Length);
    }

    [Fact]
    public void A_kinematic_loose_object_turns_dynamic_and_is_pushed_at_the_hit_point()
    {
        var (node, barrel) = _f.Bound("Barrel", new Vec3(0, 5, 0));
        var body = node.AddComponent<RigidBody>();
        node.AddComponent<BoxCollider>();
        body.IsKinematic = true;
        body.UseGravity = false;
        barrel.Get<DynamicObject>().Rigidbody = body;
        var bullet = _f.Bullet(Vec3.Zero);
        // Unlike a coin, a loose object still reacts when the bullet is already dead by the time
        // the hit is queued.
        bullet.Destroy();
        _f.Hit(barrel, bullet, null, new Vec3(-0.5f, 5, 0), Vec3.UnitX, 300f);

        // Two frames are run so that the push has shown up as velocity on the body.
        _f.Host.Frame(2);

        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.X > 1f, body.Velocity.ToString());
    }

    /// <summary>
    /// Each failing row breaks one condition of the lethal row: layer 0, no CanKillByCollide, or a
    /// contact that carries no entity.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(6, true, false, true)]
    [InlineData(6, false, false, false)]
    [InlineData(6, true, true, false)]
    public void Only_a_lethal_object_from_a_layer_other_than_the_default_crushes_the_princess(int layer, bool lethal, bool noEntity, bool dies)
    {
        var (_, princess) = _f.Bound("Princess", Vec3.Zero);
        princess.Get<Princess>();
        var (rockNode, rock) = _f.Bound("Rock", new Vec3(0, 1, 0));
        rockNode.Layer = layer;
        if (lethal) rock.Get<CanKillByCollide>();
        ref var contact = ref princess.Get<Collidied>();
        contact.Collision = new Collision(rockNode.AddComponent<BoxCollider>(), rockNode, null, Vec3.Zero, MathX.Up);
        // In the no-entity row the rock is still lethal and on layer 6, but the contact gives no
        // way to reach its components.
        contact.Other = noEntity ? default : rock;

        _f.Host.Frame();

        Assert.Equal(dies, princess.Has<Dead>());
        Assert.Equal(dies ? 1 : 0, ((RecordingHaptics)_f.Engine.Haptics).Count(HapticKind.Medium));
    }

    [Fact]
    public void A_crush_with_vibration_off_kills_without_haptics()
    {
        // The setup matches the lethal row of the theory above apart from this switch, so the
        // death must not depend on haptics.
        new VibroSettings(new PrefsStore()).SetVibro(false);
        var (_, princess) = _f.Bound("Princess", Vec3.Zero);
        princess.Get<Princess>();
        var (rockNode, rock) = _f.Bound("Rock", new Vec3(0, 1, 0));
        rockNode.Layer = 6;
        rock.Get<CanKillByCollide>();
        ref var contact = ref princess.Get<Collidied>();
        contact.Collision = new Collision(rockNode.AddComponent<BoxCollider>(), rockNode, null, Vec3.Zero, MathX.Up);
        contact.Other = rock;

        _f.Host.Frame();

        Assert.True(princess.Has<Dead>());
        Assert.Equal(0, ((RecordingHaptics)_f.Engine.Haptics).Total);
    }
}
