/*
 * Checks which bombs go off and what a blast does to the things around it. The fixture runs
 * BombHitProcessing alone, so the components it leaves behind, such as DoKillDummy or
 * KillDestructible, stay on their entities to be read. A test places bodies and objects, gives the
 * bomb a BulletHit through ShotBomb or a Collidied by hand, runs a frame and then looks at
 * components, nodes and spawned effects.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Systems;
using Modules.UPhysics;
using Modules.Utils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Hits;

public sealed class BombTests
{
    private readonly HitFixture _f = new(f => [new BombHitProcessing(f.Particles, f.Config)]);

    /// <summary>
    /// The bomb's values are set before the frame runs, and the bullet sits at the bomb's own
    /// position. No collider is passed, as the blast depends on the bomb entity and not on the part
    /// that was hit.
    /// </summary>
    private Entity ShotBomb(Vec3 at, float radius, float force = 100f)
    {
        var (_, bomb) = _f.Bound("Bomb", at);
        bomb.Get<Bomb>() = new Bomb { Radius = radius, Force = force };
        _f.Hit(bomb, _f.Bullet(at), null, at);
        return bomb;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    [InlineData(2.0001f, false)]
    public void Bodies_are_killed_up_to_exactly_the_radius(float distance, bool killed)
    {
        // The bomb stands at x = 1, off the origin, so the distance must be taken from the bomb:
        // at distance 2 the body is at x = 3, three units from the origin, and still dies with
        // radius 2.
        var body = _f.Dummy(new Vec3(1 + distance, 0, 0));
        var bomb = ShotBomb(new Vec3(1, 0, 0), 2f);
        // The node and the bullet are fetched before the frame, because the explosion destroys the
        // bomb entity and its components can't be read afterwards.
        var bombNode = bomb.Get<Modules.ViewHub.StageView>().Object!;
        var bullet = bomb.Get<Modules.Kestrel.Shooting.BulletHit>().Bullet;

        _f.Host.Frame();

        Assert.Equal(killed, body.Entity.Has<DoKillDummy>());
        if (killed)
        {
            Assert.True(body.Entity.Get<DoKillDummy>().ExplodeRagdoll);
            Assert.Equal(new Vec3(1, 0, 0), body.Entity.Get<DoKillDummy>().Source);
            Assert.Equal(0f, body.Entity.Get<DoKillDummy>().KillForce); // default config: no force
        }
        Assert.False(bomb.IsAlive());
        Assert.False(bullet.IsAlive());
        Assert.False(bombNode.IsAlive);
        // The effect appears half a unit above the bomb, whether or not the blast reached anybody.
        Assert.Equal(new Vec3(1, 0.5f, 0), Assert.Single(_f.Spawned("Explosion")).Position);
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 10f, 10f)]
    [InlineData(1f, 2f, 0f, 10f, 5f)]
    [InlineData(1f, 2f, 0.8f, 10f, 10f)]
    [InlineData(2f, 2f, 0.25f, 8f, 2f)]
    public void Kill_force_falls_off_with_distance_capped_at_one_then_scaled(float d, float r, float add, float mult, float expected)
    {
        var bomb = new BombHitProcessing(null, new DummyDestructForceConfig { BombForceAdditonalValue = add, BombForceMultiplier = mult });
        // The cases fit min(1, 1 - d/r + add) * mult. With d = 1, r = 2 and add = 0.8 the sum is
        // 1.3, capped to 1, giving 10; with d = r = 2 and add = 0.25 only the addition is left,
        // giving 0.25 * 8 = 2.
        Assert.Equal(expected, bomb.KillForce(d, r), 5);
    }

    [Fact]
    public void A_blast_kills_princesses_breaks_destructibles_cuts_ropes_and_leaves_the_dead_and_the_far()
    {
        var dead = _f.Dummy(new Vec3(0.5f, 0, 0));
        dead.Entity.Get<DestroyedDummyTag>();
        var princess = _f.Dummy(new Vec3(0, 1, 0)).Entity;
        // Dummy always builds a TargetDummy, so the tag is swapped to make this body count as a
        // princess only.
        princess.Del<TargetDummy>();
        princess.Get<Princess>();
        var (_, crate) = _f.Bound("Crate", new Vec3(-1, 0, 0));
        crate.Get<Destructible>();
        var (_, farCrate) = _f.Bound("FarCrate", new Vec3(-5, 0, 0));
        farCrate.Get<Destructible>();
        var (_, rope) = _f.Bound("Rope", new Vec3(0, 2, 0));
        rope.Get<Rope>();
        ShotBomb(Vec3.Zero, 3f);

        _f.Host.Frame();

        Assert.False(dead.Entity.Has<DoKillDummy>());
        // A princess is marked Dead by the bomb system itself in this frame, while a dummy only
        // gets a DoKillDummy request.
        Assert.True(princess.Has<Dead>());
        Assert.False(princess.Get<CustomRagdollComponent>().Animator!.Enabled);
        Assert.True(crate.Has<KillDestructible>());
        Assert.False(farCrate.Has<KillDestructible>());
        // The rope is straight above the bomb, so the direction away from the blast is up.
        Assert.Equal(MathX.Up, rope.Get<RopeCutTag>().HitDirection);
        Assert.Null(rope.Get<RopeCutTag>().PlaceForCut);
    }

    [Fact]
    public void A_blast_pushes_loose_objects_away_from_a_bomb_with_a_camera_impulse_source()
    {
        var (barrelNode, barrel) = _f.Bound("Barrel", new Vec3(2, 0, 0));
        var body = barrelNode.AddComponent<RigidBody>();
        // With gravity off and both objects at y = 0, the push should act along X only, which the
        // last assertion relies on.
        body.UseGravity = false;
        barrelNode.AddComponent<SphereCollider>();
        barrel.Get<DynamicObject>().Rigidbody = body;
        var bomb = ShotBomb(Vec3.Zero, 3f, force: 600f);
        bomb.Get<Modules.ViewHub.StageView>().Object!.AddComponent<CameraImpulse>();

        _f.Host.Frame(2);

        Assert.True(body.Velocity.X > 5f, body.Velocity.ToString());
        Assert.Equal(0f, body.Velocity.Y, 3);
    }

    /// <summary>
    /// Each harmless case breaks a single condition of the lethal one.
    /// </summary>
    public static TheoryData<string, bool> ContactCases => new()
    {
        { "lethal", true },
        { "immune bomb", false },
        { "harmless other", false },
        { "no entity", false },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Only_a_lethal_contact_detonates_a_bomb_that_is_not_immune(string kind, bool detonates)
    {
        var (bombNode, bomb) = _f.Bound("Bomb", Vec3.Zero);
        bomb.Get<Bomb>() = new Bomb { Radius = 1, ImmuneToCollision = kind == "immune bomb" };
        var (rockNode, rock) = _f.Bound("Rock", new Vec3(0, 1, 0));
        if (kind != "harmless other") rock.Get<CanKillByCollide>();
        ref var contact = ref bomb.Get<Collidied>();
        contact.Collision = new Collision(rockNode.AddComponent<BoxCollider>(), rockNode, null, Vec3.Zero, MathX.Up);
        // In the "no entity" case the rock still carries CanKillByCollide, but the contact names
        // no entity, so the tag can't be reached and the bomb stays.
        contact.Other = kind == "no entity" ? default : rock;

        _f.Host.Frame();

        Assert.Equal(detonates, !bomb.IsAlive());
        Assert.Equal(detonates ? 1 : 0, _f.Spawned("Explosion").Length);
        Assert.Equal(!detonates, bombNode.IsAlive);
    }

    [Fact]
    public void A_bomb_shot_and_bumped_in_one_frame_explodes_once()
    {
        // The bomb now carries a BulletHit and gets a lethal Collidied as well, so both causes of
        // detonation are present in the same frame.
        var bomb = ShotBomb(Vec3.Zero, 1f);
        var (rockNode, rock) = _f.Bound("Rock", new Vec3(0, 1, 0));
        rock.Get<CanKillByCollide>();
        ref var contact = ref bomb.Get<Collidied>();
        contact.Collision = new Collision(rockNode.AddComponent<BoxCollider>(), rockNode, null, Vec3.Zero, MathX.Up);
        contact.Other = rock;

        _f.Host.Frame();

        Assert.Single(_f.Spawned("Explosion"));
    }
}
