/*
 * Tests the step from a released aim to a flying bullet, with BulletSpawner as the only system
 * added. Release writes the AimingExit record that aiming would leave behind, and stepping a frame
 * lets the spawner read it, create the bullet, mark the shooter and spend ammunition. Nothing in
 * this rig removes AimingExit, so a test deletes it when it wants the exit to end. Firing also
 * depends on the playing state and on CanShoot.
 */
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.Utils;
using Modules.ViewHub;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Shooting;

[Collection(ContainerStaticsCollection.Name)]
public sealed class BulletSpawnerTests
{
    private static ShootingFixture Spawner() =>
        new ShootingFixture((f, g) => g.Add(new BulletSpawner(f.Shooting, f.Binding))).WithPlayer().WithLevel(5).Playing();

    /// <summary>
    /// LastAimPoint is left unset: the tests expect the bullet at the current position of
    /// ShootPoint.
    /// </summary>
    private static void Release(ShootingFixture f, float aim, float force, bool canShoot = true)
    {
        ref var exit = ref f.Player.Get<AimingExit>();
        exit.LastAimValue = aim;
        exit.LastAimForce = force;
        exit.CanShoot = canShoot;
    }

    /// <summary>
    /// Fails unless exactly one bullet with a view exists, so callers also prove that nothing was
    /// fired twice.
    /// </summary>
    private static (Kestrel.Ecs.Entity Entity, Bullet Bullet, SceneNode Node) OnlyBullet(ShootingFixture f)
    {
        var filter = f.World.GetFilter<Kestrel.Ecs.Filter<Bullet, StageView>>();
        Assert.Equal(1, filter.GetEntitiesCount());
        return (filter.GetEntity(0), filter.Get1(0), filter.Get2(0).Object!);
    }

    [Theory]
    [InlineData(0.25f, 0f, 89.75f)]    // 359 per turn, so a quarter aim is not quite level
    [InlineData(0f, 0f, 0f)]           // straight up
    [InlineData(0f, 180f, 180f)]       // a shooter turned round fires a zero aim straight down
    [InlineData(-0.25f, 0f, -89.75f)]
    public void The_heading_is_the_aim_times_359_plus_the_shooter_yaw(float aim, float yaw, float heading)
    {
        var f = Spawner();
        f.PlayerNode.Rotation = MathX.Euler(0f, yaw, 0f);
        Release(f, aim, 1f);

        f.Frame();

        var (_, bullet, node) = OnlyBullet(f);
        // The heading is measured from up, hence sine for x and cosine for y. For example, 0 × 359
        // + 180 = 180 gives (0, -1), straight down.
        float r = heading * MathX.Deg2Rad;
        Assert.Equal(MathF.Sin(r), bullet.Direction.X, 4);
        Assert.Equal(MathF.Cos(r), bullet.Direction.Y, 4);
        Assert.Equal(0f, bullet.Direction.Z);
        // Euler angles are compared in the 0 to 360 range, so -89.75 is expected as 270.25.
        Assert.Equal(MathX.Wrap360(heading), node.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_shot_carries_the_configured_flight_and_marks_the_shooter()
    {
        var f = Spawner();
        f.Shooting.BulletGravityModifier = 8f;
        // A muzzle depth of 2 makes the flattening to z = 0 visible in the position check.
        f.ShootPoint.LocalPosition = new Vec3(0.5f, 1.5f, 2f);
        Release(f, 0f, 0.05f);

        f.Frame();

        var (entity, bullet, node) = OnlyBullet(f);
        // Speed is the release force times the configured 20, so the least force of 0.05 gives 1
        // unit a second.
        Assert.Equal(0.05f * 20f, bullet.Speed, 5);
        Assert.Equal(2, bullet.RemainingRichochetes);
        Assert.Equal(8f, bullet.GravityModifier);
        Assert.Equal(3f, bullet.Impulse);
        Assert.Equal(BulletSource.Player, bullet.Source);
        Assert.Equal(4f, entity.Get<LiveTime>().RemainingTime);
        Assert.True(entity.Has<LevelEntityTag>());
        // The depth of the muzzle is dropped: bullets fly in z = 0.
        Assert.Equal(new Vec3(f.ShootPoint.Position.X, f.ShootPoint.Position.Y, 0f), node.Position);
        // Reloading is what stops the same exit record from firing again in the next frame.
        Assert.True(f.Player.Has<Reloading>());
        Assert.True(f.Player.Has<DoShoot>());
        Assert.True(f.Player.Has<ShootAnimationTag>());
        Assert.Equal(4, f.Level.Get<BulletsInfo>().BulletsAmmount);
        Assert.Equal(1, f.Count<UIUpdate>());
        Assert.Equal(1, ((RecordingHaptics)f.Engine.Haptics).Count(HapticKind.Light));
    }

    [Fact]
    public void With_haptics_switched_off_a_shot_plays_no_pulse()
    {
        var f = Spawner();
        // The setting goes through the engine's Prefs and must be stored before the frame that
        // fires. Only the pulse is dropped; the bullet is still made.
        new Modules.Vibration.VibroSettings(f.Engine.Prefs).SetVibro(false);
        Release(f, 0f, 0.05f);

        f.Frame();

        Assert.Equal(1, f.Count<Bullet>());
        Assert.Equal(0, ((RecordingHaptics)f.Engine.Haptics).Total);
    }

    [Fact]
    public void One_release_fires_once_however_long_its_exit_lasts()
    {
        var f = Spawner();
        Release(f, 0.1f, 1f);
        // The exit record stays for all ten frames with CanShoot true, so only the Reloading mark
        // keeps it to one bullet.
        f.Frame(10);
        Assert.Equal(1, f.Count<Bullet>());

        // Once the exit record is gone the shooter is ready again.
        f.Player.Del<AimingExit>();
        f.Frame();
        Assert.False(f.Player.Has<Reloading>());
    }

    [Fact]
    public void A_release_that_cannot_shoot_fires_nothing_and_touches_nothing()
    {
        var f = Spawner();
        Release(f, 0.1f, 1f, canShoot: false);
        f.Frame(3);
        Assert.Equal(0, f.Count<Bullet>());
        Assert.False(f.Player.Has<Reloading>());
        Assert.Equal(5, f.Level.Get<BulletsInfo>().BulletsAmmount);
    }

    [Fact]
    public void Outside_gameplay_the_shot_waits_and_fires_when_gameplay_resumes()
    {
        var f = Spawner();
        // Without the state the exit record is left untouched rather than used up, which is why
        // the same release can fire once Playing restores gameplay.
        f.State.Destroy();
        Release(f, 0.1f, 1f);
        f.Frame(3);
        Assert.Equal(0, f.Count<Bullet>());

        f.Playing();
        f.Frame();
        Assert.Equal(1, f.Count<Bullet>());
    }

    [Fact]
    public void Each_level_entity_with_ammunition_loses_a_bullet_and_asks_for_a_redraw()
    {
        var f = Spawner();
        var second = f.World.NewEntity();
        // With one bullet left, the shot removes BulletsInfo altogether instead of leaving it at
        // zero. That absence is what aiming treats as being out of ammunition.
        second.Get<BulletsInfo>().BulletsAmmount = 1;
        Release(f, 0f, 1f);

        f.Frame();

        Assert.Equal(4, f.Level.Get<BulletsInfo>().BulletsAmmount);
        Assert.False(second.Has<BulletsInfo>());
        Assert.Equal(2, f.Count<UIUpdate>());
    }

    [Fact]
    public void A_spawner_without_a_projectile_is_refused()
    {
        // A fresh ShootingConfig has no projectile set, and the constructor refuses it at once,
        // before any shot is attempted.
        var error = Assert.Throws<ArgumentException>(() => new BulletSpawner(new ShootingConfig()));
        Assert.Contains("Arrow", error.Message);
    }
}
