/*
 * Checks how a gunner spots an aiming player, waits, fires and reloads. Build sets up a scene with
 * one gunner and one player, by default running just DummyGunnerSystem, so that spotting can be
 * seen apart from shooting. Tests of the shot itself pass Gunners, which adds bullet movement and
 * the enemy spawner. Spotting puts DoEnemyDelayedShot on the gunner, a due shot is DoEnemyShoot,
 * and firing replaces that with EnemyReloading; some tests add one of these directly to start in
 * the middle of the chain.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Shooting;

public sealed class GunnerTests
{
    /// <summary>
    /// Build gives this layer the name "Player" in the engine and puts the body's collider on it.
    /// </summary>
    private const int PlayerLayer = 8;

    private sealed class Scene
    {
        public required ShootingFixture F { get; init; }
        public required Entity Gunner { get; init; }
        public required SceneNode GunnerNode { get; init; }
        public required AnimationController Animator { get; init; }
        public required SceneNode Body { get; init; }
    }

    /// <summary>A gunner at the origin looking along +x (radius 5, cone 90°) and the player whose body is at <paramref name="body"/>.</summary>
    private static Scene Build(Vec3 body, Action<ShootingFixture, Kestrel.Ecs.SystemGroup>? build = null, bool aiming = true, float frameTime = ShootingFixture.Dt)
    {
        var f = new ShootingFixture(build ?? ((_, g) => g.Add(new DummyGunnerSystem())), frameTime).WithPlayer(body).Playing();
        f.Engine.Layers.SetName(PlayerLayer, "Player");
        var bodyNode = f.Engine.CreateNode("Body", f.PlayerNode);
        bodyNode.Layer = PlayerLayer;
        bodyNode.AddComponent<BoxCollider>().Size = new Vec3(1f, 3f, 1f);
        // The body is the player's first child: move the rig after it.
        f.Root.SetParent(null);
        f.Root.SetParent(f.PlayerNode);
        // Get adds the component when it is missing, so this call alone makes the player aim.
        if (aiming) f.Player.Get<Aiming>();

        var gunnerNode = f.Engine.CreateNode("Gunner");
        // A node looks along +z by default, so a yaw of 90° turns the gunner toward +x.
        gunnerNode.Rotation = MathX.Euler(0f, 90f, 0f);
        var muzzle = f.Engine.CreateNode("Muzzle", gunnerNode);
        var animator = gunnerNode.AddComponent<AnimationController>();
        animator.DeclareParameter("DoShot", AnimatorParameterKind.Trigger);
        var gunner = f.World.NewEntity();
        ref var g = ref gunner.Get<GunnerDummy>();
        g.ViewRadius = 5f;
        g.ViewAngle = 90f;
        gunner.Get<StageView>() = new StageView { Object = gunnerNode, Transform = gunnerNode };
        gunner.Get<UCharacterAnimator>().Animator = animator;
        gunner.Get<ShootingTarget>().ShootPoint = muzzle;
        return new Scene { F = f, Gunner = gunner, GunnerNode = gunnerNode, Animator = animator, Body = bodyNode };
    }

    /// <summary>
    /// With the eye at (0, 1, 0), the body at (4, −2, 0) is √(16 + 9) = 5 away, so the radius
    /// itself counts as in range. The body at (3, 1, 3) is exactly 45° off the facing, half of the
    /// 90° cone, so the cone's edge counts as outside; (3, 0, 2.5) is about 42° off and is seen.
    /// </summary>
    public static TheoryData<string, Vec3, bool> Sightings => new()
    {
        { "in front", new Vec3(4f, 0f, 0f), true },
        // Range and cone are measured from the eye, one unit above the gunner's feet.
        { "exactly on the radius", new Vec3(4f, -2f, 0f), true },
        { "beyond the radius", new Vec3(5.5f, 0f, 0f), false },
        { "behind", new Vec3(-4f, 0f, 0f), false },
        { "on the cone's edge", new Vec3(3f, 1f, 3f), false },
        { "inside the cone", new Vec3(3f, 0f, 2.5f), true },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_gunner_spots_an_aiming_player_in_range_in_its_cone_and_in_sight(string where, Vec3 body, bool spotted)
    {
        var s = Build(body);
        s.F.Frame();

        Assert.True(spotted == s.Gunner.Has<DoEnemyDelayedShot>(), where);
        Assert.Equal(spotted, s.Animator.GetTrigger("DoShot"));
        // With just the spotting system running, the delay still has its full starting value after
        // the frame.
        if (spotted) Assert.Equal(0.3f, s.Gunner.Get<DoEnemyDelayedShot>().Delay);
    }

    [Fact]
    public void A_wall_between_hides_the_player()
    {
        var s = Build(new Vec3(4f, 0f, 0f));
        var wall = s.F.Engine.CreateNode("Wall");
        // The sight line drops from height 1 at the eye to 0 at the body and crosses x 2 at height
        // 0.5, well inside the wall's −2 to 2.
        wall.Position = new Vec3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(0.2f, 4f, 2f);

        s.F.Frame();

        Assert.False(s.Gunner.Has<DoEnemyDelayedShot>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Gunners_react_only_while_the_player_aims_during_gameplay(bool aiming, bool playing)
    {
        var s = Build(new Vec3(4f, 0f, 0f), aiming: aiming);
        // Destroying the state entity takes the gameplay state away, which is how these tests
        // leave gameplay.
        if (!playing) s.F.State.Destroy();

        s.F.Frame(3);

        Assert.False(s.Gunner.Has<DoEnemyDelayedShot>());
    }

    /// <summary>
    /// Movement runs before the spawner, so a new bullet keeps its spawn values until the next
    /// frame. The firing test relies on this to read the direction before it is normalised.
    /// </summary>
    private static void Gunners(ShootingFixture f, Kestrel.Ecs.SystemGroup g) => g
        .Add(new BulletMovementProcessing())
        .Add(new DummyGunnerSystem())
        .Add(new EnemyBulletSpawner(f.Shooting, f.Binding));

    [Fact]
    public void A_gunner_fires_level_toward_the_players_body_with_a_lifetime_of_half_the_distance()
    {
        var s = Build(new Vec3(4f, 3f, 0f), Gunners, aiming: false);
        // Adding the due shot by hand skips spotting and the delay, so the bullet appears in the
        // very next frame.
        s.Gunner.Get<DoEnemyShoot>();

        s.F.Frame();

        var bullets = s.F.World.GetFilter<Filter<Bullet, StageView>>();
        Assert.Equal(1, bullets.GetEntitiesCount());
        var e = bullets.GetEntity(0);
        ref var b = ref bullets.Get1(0);
        // The offset (4, 3, 0) has length 5 and is normalised to (0.8, 0.6, 0) before its height
        // is dropped, so the direction is shorter than 1. The lifetime of 2.5 is half of that same
        // 5.
        Assert.Equal(0.8f, b.Direction.X, 5);
        Assert.Equal(0f, b.Direction.Y);
        Assert.Equal(20f, b.Speed);
        Assert.Equal(0, b.RemainingRichochetes);
        Assert.Equal(BulletSource.Enemy, b.Source);
        Assert.Equal(0f, b.GravityModifier);
        Assert.Equal(2.5f, e.Get<LiveTime>().RemainingTime, 5);
        Assert.True(e.Has<LevelEntityTag>());
        // The reload starts counting in the frame of the shot.
        Assert.Equal(1.5f - ShootingFixture.Dt, s.Gunner.Get<EnemyReloading>().ReloadTimer, 5);
        Assert.False(s.Gunner.Has<DoEnemyShoot>());

        s.F.Frame();
        // Movement folds the direction's length into the speed, 0.8 × 20 = 16, and leaves a unit
        // direction.
        Assert.Equal(0.8f * 20f, bullets.Get1(0).Speed, 4);
        Assert.Equal(Vec3.UnitX, bullets.Get1(0).Direction);
    }

    [Fact]
    public void While_the_player_aims_in_sight_a_gunner_fires_every_reload_plus_a_frame()
    {
        // 0.04 s frames keep every timer off a frame boundary.
        var s = Build(new Vec3(4f, 0f, 0f), Gunners, frameTime: 0.04f);
        var shots = new List<long>();
        var bullets = s.F.World.GetFilter<Filter<Bullet>>();
        for (int frame = 0; frame < 200; frame++)
        {
            int before = bullets.GetEntitiesCount();
            s.F.Frame();
            // A higher bullet count after the frame marks it as a firing frame.
            if (bullets.GetEntitiesCount() > before) shots.Add(frame);
        }

        // Spotted in frame 0 and due in frame 7 (eight 0.04 s counts), fired the frame after. Spotted again
        // in each firing frame, the next shot is pending when the 38-frame reload ends.
        Assert.Equal(8, shots[0]);
        // The 1.5 s reload is 37.5 frames of 0.04 s, so it ends on the 38th.
        for (int i = 1; i < shots.Count; i++) Assert.Equal(38, shots[i] - shots[i - 1]);
        // Shots fall in frames 8, 46, 84, 122, 160 and 198; the next would be past the 200 that
        // are run.
        Assert.Equal(6, shots.Count);
    }

    [Fact]
    public void A_due_shot_waits_for_a_player()
    {
        var s = Build(new Vec3(4f, 0f, 0f), Gunners, aiming: false);
        // The entity stays alive but no longer counts as a player, so the gunner has no target and
        // must keep its due shot.
        s.F.Player.Del<Player>();
        s.Gunner.Get<DoEnemyShoot>();

        s.F.Frame(3);

        Assert.True(s.Gunner.Has<DoEnemyShoot>());
        Assert.Equal(0, s.F.Count<Bullet>());
    }

    [Fact]
    public void Outside_gameplay_timers_stand_still()
    {
        var s = Build(new Vec3(4f, 0f, 0f), Gunners, aiming: false);
        s.Gunner.Get<DoEnemyDelayedShot>().Delay = 0.3f;
        s.F.State.Destroy();

        // Thirty frames are half a second, longer than the delay, so a running timer would have
        // changed visibly.
        s.F.Frame(30);

        Assert.Equal(0.3f, s.Gunner.Get<DoEnemyDelayedShot>().Delay);
    }
}
