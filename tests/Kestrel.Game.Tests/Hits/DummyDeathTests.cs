/*
 * Follows a body from hit to death. BombHitProcessing and DummyHitProcessing turn hits into a
 * DoKillDummy request on the body, and DummyDestructor turns the request into DestroyedDummyTag, a
 * Kill, a UIUpdate and a death effect. The destructor only acts while a GamePlayState entity
 * exists, so the constructor adds one. Tests that need to see the request itself, or the wait for
 * that state, build a fixture of their own.
 */
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.Utils;
using UICoreECS;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Hits;

public sealed class DummyDeathTests
{
    /// <summary>
    /// A bare IViewCone that lives on a real scene node, so a test can see that node being switched
    /// off.
    /// </summary>
    public sealed class FakeCone : SceneBehaviour, IViewCone
    {
        public float ViewRadius { get; set; }
        public float ViewAngle { get; set; }
    }

    private readonly HitFixture _f;

    public DummyDeathTests()
    {
        // The order matters: the bomb writes its request first, the bullet then writes over parts
        // of it, and the destructor comes last so that a hit kills within the same frame.
        _f = new HitFixture(f =>
        [
            new BombHitProcessing(f.Particles, f.Config),
            new DummyHitProcessing(),
            new DummyDestructor(f.Particles, f.Config),
        ]);
        _f.World.NewEntity().Get<GamePlayState>();
    }

    [Fact]
    public void A_bullet_on_the_head_limbs_collider_kills_once_with_one_headshot_at_the_hit_point()
    {
        var body = _f.Dummy(new Vec3(2, 0, 0));
        var bullet = _f.Bullet(new Vec3(1.5f, 1, 0));
        var point = new Vec3(1.9f, 1, 0);
        // The head collider is the ParentCollider of the limb marked IsHead, which makes this a
        // headshot; the same hit on the trunk would belong to the arm limb.
        _f.Hit(body.Entity, bullet, body.Head, point);

        _f.Host.Frame();

        var headshots = _f.World.GetFilter<Filter<Headshot>>();
        Assert.Equal(1, headshots.GetEntitiesCount());
        Assert.Equal(point, headshots.Get1(0).position);
        Assert.Equal(1, _f.Count<Kill>());
        Assert.Equal(1, _f.Count<UIUpdate>());
        Assert.True(body.Entity.Has<DestroyedDummyTag>());
        Assert.False(body.Entity.Has<DoKillDummy>());
        // Get adds a component that is missing, so this line proves nothing by itself. The checks
        // on its fields do, since a fresh one would hold no collider.
        ref var stuck = ref bullet.Get<BulletStuckTag>();
        Assert.Same(body.Head, stuck.Other);
        Assert.True(stuck.HasRagdoll);
        Assert.Same(body.Entity.Get<CustomRagdollComponent>().Limbs, stuck.RagdollComponent.Limbs);
        Assert.True(bullet.Get<Bullet>().BloodParticles!.IsPlaying);
        // A plain bullet kill leaves the limbs on and the body limp where it stood.
        Assert.False(body.HeadLimb.TearedOff || body.ArmLimb.TearedOff);
        Assert.Single(_f.Spawned("DummyFx"));
        Assert.Equal(body.Node.Position + new Vec3(0, 0.5f, 0), _f.Spawned("DummyFx")[0].Position);
    }

    [Fact]
    public void A_hit_from_a_bullet_that_already_died_or_on_a_dead_body_does_nothing()
    {
        var body = _f.Dummy(Vec3.Zero);
        var bullet = _f.Bullet(Vec3.Zero);
        _f.Hit(body.Entity, bullet, body.Head, Vec3.Zero);
        // The bullet dies after its hit was filed, so the BulletHit still waits on the body but
        // points to a dead entity.
        bullet.Destroy();
        var dead = _f.Dummy(new Vec3(5, 0, 0));
        dead.Entity.Get<DestroyedDummyTag>();
        var second = _f.Bullet(Vec3.Zero);
        _f.Hit(dead.Entity, second, dead.Head, Vec3.Zero);

        _f.Host.Frame();

        Assert.False(body.Entity.Has<DestroyedDummyTag>());
        Assert.False(second.Has<BulletStuckTag>());
        Assert.Equal(0, _f.Count<Kill>());
        Assert.Equal(0, _f.Count<Headshot>());
        Assert.Equal(0, _f.Count<UIUpdate>());
    }

    [Fact]
    public void A_bullet_and_a_blast_on_one_body_in_one_frame_kill_once_with_exploding_limbs()
    {
        var body = _f.Dummy(new Vec3(1, 0, 0));
        var bullet = _f.Bullet(new Vec3(0.5f, 0, 0));
        _f.Hit(body.Entity, bullet, body.Trunk, new Vec3(0.9f, 0, 0));
        var (_, bomb) = _f.Bound("Bomb", Vec3.Zero);
        bomb.Get<Bomb>() = new Bomb { Radius = 3, Force = 10 };
        _f.Hit(bomb, _f.Bullet(Vec3.Zero), null, Vec3.Zero);

        _f.Host.Frame();
        // The further frame shows that the finished kill isn't counted again.
        _f.Host.Frame();

        Assert.Equal(1, _f.Count<Kill>());
        Assert.True(body.HeadLimb.TearedOff && body.ArmLimb.TearedOff);
        Assert.True(body.HeadLimb.bloodFx!.IsPlaying && body.ArmLimb.bloodFx!.IsPlaying);
        Assert.All(body.Entity.Get<CustomRagdollComponent>().Rigidbodies!, b => Assert.True(b.Velocity.Z < 0f));
        Assert.Single(_f.Spawned("Explosion"));
    }

    [Fact]
    public void The_bullet_writes_source_and_force_after_the_blast()
    {
        // There is no DummyDestructor here, so the merged request stays on the body after the
        // frame.
        var f = new HitFixture(x => [new BombHitProcessing(x.Particles, x.Config), new DummyHitProcessing()]);
        var body = f.Dummy(new Vec3(1, 0, 0));
        var bullet = f.Bullet(new Vec3(0.5f, 0.25f, 0));
        f.Hit(body.Entity, bullet, body.Trunk, new Vec3(0.9f, 0, 0));
        var (_, bomb) = f.Bound("Bomb", Vec3.Zero);
        bomb.Get<Bomb>() = new Bomb { Radius = 3 };
        f.Hit(bomb, f.Bullet(Vec3.Zero), null, Vec3.Zero);

        f.Host.Frame();

        ref var kill = ref body.Entity.Get<DoKillDummy>();
        // The blast alone would give the origin as source. The bullet replaces source and force,
        // but ExplodeRagdoll, set by the bomb, survives.
        Assert.Equal(new Vec3(0.5f, 0.25f, 0), kill.Source);
        Assert.Equal(1f, kill.KillForce);
        Assert.True(kill.ExplodeRagdoll);
    }

    [Fact]
    public void Two_hostages_dying_in_one_frame_fail_the_round_twice_with_two_kills_and_one_redraw()
    {
        var first = _f.Dummy(Vec3.Zero);
        var second = _f.Dummy(new Vec3(4, 0, 0));
        first.Entity.Get<HostageDummy>();
        second.Entity.Get<HostageDummy>();
        // This body is TargetDummy, HostageDummy and Player at once. Only the player effect
        // appears for it, so Player wins over the hostage and plain dummy effects.
        second.Entity.Get<Player>();
        // Requests are placed directly, which skips the hit processors and tests the destructor
        // alone.
        first.Entity.Get<DoKillDummy>();
        second.Entity.Get<DoKillDummy>();

        _f.Host.Frame();

        Assert.Equal(2, _f.Count<RoundFailedState>());
        Assert.Equal(2, _f.Count<Kill>());
        Assert.Equal(1, _f.Count<UIUpdate>());
        Assert.Single(_f.Spawned("HostageFx"));
        var playerFx = Assert.Single(_f.Spawned("PlayerFx"));
        // The first child is the trunk, which HitFixture.Dummy creates before the other parts.
        Assert.Equal(second.Node.GetChild(0).Position + new Vec3(0, 0.5f, 0), playerFx.Position);
        Assert.Empty(_f.Spawned("DummyFx"));
    }

    [Fact]
    public void A_dying_gunner_loses_its_view_cone_its_gunner_record_and_its_tweens()
    {
        var body = _f.Dummy(Vec3.Zero);
        body.Entity.Get<GunnerDummy>().ViewRadius = 5;
        var cone = _f.Engine.CreateNode("Cone", body.Node).AddComponent<FakeCone>();
        // The tween lasts ten seconds, so after one frame it can only be gone because the death
        // stopped it.
        _f.Engine.Tweens.Rotate(body.Node, new Vec3(0, 90, 0), 10f);
        body.Entity.Get<DoKillDummy>();

        _f.Host.Frame();

        // ActiveSelf reads the cone node's own switch, so an inactive parent would not satisfy
        // this.
        Assert.False(cone.Node.ActiveSelf);
        Assert.False(body.Entity.Has<GunnerDummy>());
        Assert.False(_f.Engine.Tweens.IsTweening(body.Node));
        Assert.Equal(0, _f.Count<RoundFailedState>());
    }

    [Fact]
    public void Kill_requests_wait_for_the_play_state()
    {
        // The shared fixture already has a GamePlayState, so this test needs a world without one.
        var f = new HitFixture(x => [new DummyDestructor(x.Particles, x.Config)]);
        var body = f.Dummy(Vec3.Zero);
        body.Entity.Get<DoKillDummy>();

        f.Host.Frame(3);
        // Three frames pass without the request being dropped or carried out; it is still there
        // when play begins.
        Assert.True(body.Entity.Has<DoKillDummy>());
        Assert.Equal(0, f.Count<UIUpdate>());

        f.World.NewEntity().Get<GamePlayState>();
        f.Host.Frame();
        Assert.True(body.Entity.Has<DestroyedDummyTag>());
        Assert.Equal(1, f.Count<Kill>());
    }
}
