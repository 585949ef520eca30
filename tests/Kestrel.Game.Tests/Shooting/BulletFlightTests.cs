/*
 * Tests what happens to a bullet after it is fired, and the trajectory line drawn before it. Each
 * test adds only the system it is about to a ShootingFixture, so results are not mixed with input,
 * spawning or collisions. Bullet makes a bound bullet entity for the movement, spin and destroy
 * tests; Preview sets up an aiming player with a hidden line for the trajectory tests. Components
 * that other systems would normally add or remove are set by hand before a frame is stepped.
 */
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.URenderer;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Shooting;

public sealed class BulletFlightTests
{
    /// <summary>
    /// Spawn ties node and entity together, and the tests later reach the node through StageView,
    /// so it has to come before that use. The node itself is not turned to the direction here; that
    /// is left to the movement system.
    /// </summary>
    private static Kestrel.Ecs.Entity Bullet(ShootingFixture f, Vec3 at, Vec3 direction, float speed, float gravity = 0f)
    {
        var node = f.Engine.CreateNode("Bullet");
        node.Position = at;
        var e = f.World.NewEntity();
        f.Binding.Spawn(node, e, f.World);
        ref var b = ref e.Get<Bullet>();
        b.Direction = direction;
        b.Speed = speed;
        b.GravityModifier = gravity;
        return e;
    }

    [Fact]
    public void Gravity_bends_the_velocity_and_the_new_velocity_moves_the_bullet()
    {
        var f = new ShootingFixture((_, g) => g.Add(new BulletMovementProcessing()), frameTime: 0.05f);
        var e = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f, gravity: 10f);

        f.Frame();

        // Gravity takes 10 × 0.05 = 0.5 off the vertical speed first, and the move then uses the
        // result: 20 × 0.05 = 1 across and -0.5 × 0.05 = -0.025 down. Moving with the old velocity
        // would leave y at 0.
        var v = new Vec3(20f, -0.5f, 0f);
        ref var b = ref e.Get<Bullet>();
        Assert.Equal(v.Length(), b.Speed, 4);
        Assert.Equal(Vec3.Normalize(v).Y, b.Direction.Y, 5);
        var node = e.Get<StageView>().Object!;
        Assert.Equal(1f, node.Position.X, 4);
        Assert.Equal(-0.025f, node.Position.Y, 4);
        Assert.Equal(b.Direction.X, node.Forward.X, 4);
        Assert.Equal(b.Direction.Y, node.Forward.Y, 4);
    }

    [Fact]
    public void A_stuck_bullet_is_not_moved_nor_spun()
    {
        var f = new ShootingFixture((_, g) => g.Add(new BulletMovementProcessing()).Add(new RotateSystem()));
        var e = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        // The spinner is a child of the bullet, so its world rotation would also reveal a turn of
        // the bullet itself.
        var spinner = f.Engine.CreateNode("Spinner", e.Get<StageView>().Object);
        e.Get<RotateThis>().TransformForRotate = spinner;
        e.Get<BulletStuck>();

        f.Frame(3);

        Assert.Equal(Vec3.Zero, e.Get<StageView>().Object!.Position);
        Assert.Equal(Quat.Identity, spinner.Rotation);
    }

    [Fact]
    public void The_spinning_part_turns_three_times_a_second_clockwise_about_its_own_up()
    {
        var f = new ShootingFixture((_, g) => g.Add(new RotateSystem()), frameTime: 1f / 72f);
        var e = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        var spinner = f.Engine.CreateNode("Spinner", e.Get<StageView>().Object);
        // The tilt separates the part's own up from the world's; without it both axes would give
        // the same result.
        spinner.Rotation = MathX.Euler(90f, 0f, 0f);
        e.Get<RotateThis>().TransformForRotate = spinner;

        // 15 degrees a frame; six frames are a quarter turn the negative way about the part's own axis.
        f.Frame(6);

        // Multiplying the spin on the right applies it in the part's own frame. In the other order
        // it would be a turn about the world's up.
        var expected = MathX.Euler(90f, 0f, 0f) * MathX.AngleAxis(-90f, MathX.Up);
        Assert.True(MathX.Angle(expected, spinner.Rotation) < 0.05f);
    }

    [Fact]
    public void An_invisible_bullet_is_destroyed_half_a_second_later_once()
    {
        var f = new ShootingFixture((_, g) => g.Add(new BulletDestroySystem()));
        var e = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        e.Get<BecomeInvisibleSignal>();

        f.Frame();
        Assert.Equal(0.5f, e.Get<DestroyTag>().DestroyTime);
        // Moving the time to 0.2 makes a second write visible: setting the tag again would bring
        // back 0.5.
        e.Get<DestroyTag>().DestroyTime = 0.2f;
        f.Frame();
        Assert.Equal(0.2f, e.Get<DestroyTag>().DestroyTime);
    }

    /// <summary>
    /// The line starts disabled so that an enabled line can only come from the system. With a force
    /// of 0.5 and a configured speed of 20, the previewed bullet flies at 10 units a second.
    /// </summary>
    private static ShootingFixture Preview(out PolylineRenderer line, float aim = 0.25f, float force = 0.5f)
    {
        var f = new ShootingFixture((s, g) => g.Add(new BulletTrajectorySystem(s.Shooting))).WithPlayer();
        var lineNode = f.Engine.CreateNode("Trajectory", f.ShootPoint);
        line = lineNode.AddComponent<PolylineRenderer>();
        line.Enabled = false;
        f.Player.Get<LineRendererComponent>().LineRenderer = line;
        ref var aiming = ref f.Player.Get<Aiming>();
        aiming.AimPosition = aim;
        aiming.force = force;
        return f;
    }

    [Fact]
    public void Without_gravity_the_preview_is_41_points_on_a_line_spaced_by_a_60th_of_the_speed()
    {
        var f = Preview(out var line);
        f.Player.Get<DoAimEnter>();

        f.Frame();

        Assert.True(line.Enabled);
        Assert.Equal(41, line.PositionCount);
        var start = line.Node.Position;
        Assert.Equal(start, line.GetPosition(0));
        // The angle uses 359 per turn, as the spawner does, so 0.25 gives 89.75 degrees from up.
        // Points lie 10 / 60, about 0.167, apart, which puts point 40 about 6.67 from the start.
        float r = 0.25f * 359f * MathX.Deg2Rad;
        var u = new Vec3(MathF.Sin(r), MathF.Cos(r), 0f);
        for (int i = 1; i < 41; i++)
        {
            var expected = start + u * (i * 0.5f * 20f / 60f);
            Assert.True(Vec3.Distance(expected, line.GetPosition(i)) < 1e-3f, $"point {i}");
        }
    }

    [Fact]
    public void With_gravity_the_preview_falls_below_the_straight_line()
    {
        var f = Preview(out var line);
        f.Shooting.BulletGravityModifier = 8f;

        f.Frame();

        var start = line.GetPosition(0);
        var last = line.GetPosition(40);
        // Two thirds of a second at 10 units/s level, falling by about ½ g t².
        Assert.Equal(start.Y - 0.5f * 8f * (40f / 60f) * (40f / 60f), last.Y, 0);
        Assert.True(last.Y < start.Y - 1f);
    }

    [Fact]
    public void A_zero_force_preview_without_gravity_stays_at_its_start()
    {
        var f = Preview(out var line, force: 0f);
        f.Frame();
        for (int i = 0; i < 41; i++) Assert.Equal(line.GetPosition(0), line.GetPosition(i));
    }

    [Fact]
    public void The_preview_hides_when_aiming_ends_and_for_a_player_that_does_not_aim()
    {
        var f = Preview(out var line);
        f.Player.Get<DoAimEnter>();
        f.Frame();
        Assert.True(line.Enabled);

        // No aiming system runs here, so the end of the aim is staged by hand: Aiming goes and
        // DoAimExit arrives.
        f.Player.Del<DoAimEnter>();
        f.Player.Del<Aiming>();
        f.Player.Get<DoAimExit>();
        f.Frame();
        Assert.False(line.Enabled);

        var other = f.World.NewEntity();
        other.Get<Player>();
        // Unlike the line in Preview, this one is not switched off by the test, so it falls to the
        // system to hide it.
        var otherLine = f.Engine.CreateNode("Other").AddComponent<PolylineRenderer>();
        other.Get<LineRendererComponent>().LineRenderer = otherLine;
        f.Frame();
        Assert.False(otherLine.Enabled);
    }
}
