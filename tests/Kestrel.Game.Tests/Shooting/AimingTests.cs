/*
 * Drives aiming from scripted pointer input through to the shot and the slide back, using the
 * systems in ShootingFixture.AimAndFire. Game builds a playing level with a player and ammunition,
 * Press queues the pointer events, and the test steps frames and reads the player's components. An
 * aim passes through AimingEnter, Aiming and AimingExit, with AimTransition holding how far out
 * the rig is. Frame counts in the tests follow from the enter and exit times, so changing those
 * times shifts what a given frame shows.
 */
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.Kestrel.UI;
using Modules.URenderer;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters for classes that share
/// static state.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class AimingTests
{
    // Press at frame 0; the rig is out after frame 4; the drag is read from frame 5.
    private const int AimReady = 5;

    private static ShootingFixture Game(int bullets = 3, Action<ShootingFixture>? configure = null) =>
        new ShootingFixture(ShootingFixture.AimAndFire, configure: configure).WithPlayer().WithLevel(bullets).Playing();

    /// <summary>
    /// Script frames count from the call, not from the start of the test. The move lands on frame
    /// 2, well before the drag is first read, so the pointer is at rest by then. A negative
    /// releaseAt leaves the pointer held down.
    /// </summary>
    private static void Press(ShootingFixture f, Vec2 to, int releaseAt = -1)
    {
        var events = new List<(int, InputAction, Vec2?)>
        {
            (0, InputAction.Press, ShootingFixture.Centre),
            (2, InputAction.Move, to),
        };
        if (releaseAt >= 0) events.Add((releaseAt, InputAction.Release, null));
        f.Script([.. events]);
    }

    /// <summary>
    /// The aim is the angle between up and the reversed drag, divided by 360: a drag of (-100,
    /// -100) reverses to (100, 100), 45 degrees from up, giving 0.125. Force is the drag length
    /// over the screen height of 720, times 5, kept between 0.05 and 1, so 100 pixels give about
    /// 0.694.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Drags => new()
    {
        // pointer offset from the press (pixels), mirrored, aim, force
        { 0f, -100f, false, 0f, 100f / 720f * 5f },       // straight down: aim straight up
        { -100f, 0f, false, 0.25f, 100f / 720f * 5f },    // to the left: positive
        { 100f, 0f, false, -0.25f, 100f / 720f * 5f },    // to the right: negative
        { 0f, 100f, false, -0.5f, 100f / 720f * 5f },     // straight up: straight down, vertical takes the negative sign
        { -100f, -100f, false, 0.125f, MathF.Sqrt(2f) * 100f / 720f * 5f },
        { 0f, -144f, false, 0f, 1f },                     // 0.2 of the screen height saturates
        { 0f, -400f, false, 0f, 1f },
        { 0f, 0f, false, 0f, 0.05f },                     // no drag: the least force
        { -100f, 0f, true, -0.25f, 100f / 720f * 5f },    // a mirrored level flips the side
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_gives_the_pull_back_aim_and_force(float dx, float dy, bool mirrored, float aim, float force)
    {
        var f = Game();
        if (mirrored) f.World.NewEntity().Get<IsMirroredTag>();
        Press(f, ShootingFixture.Centre + new Vec2(dx, dy));

        // Six frames run 0 to 5, and frame 5 is the first to read the drag.
        f.Frame(AimReady + 1);

        // Has must be asked before Get, because Get adds a missing component and would hide its
        // absence.
        Assert.True(f.Player.Has<Aiming>());
        var aiming = f.Player.Get<Aiming>();
        Assert.Equal(aim, aiming.AimPosition, 4);
        Assert.Equal(force, aiming.force, 4);
    }

    [Fact]
    public void Aim_is_clamped_to_the_configured_range()
    {
        // Unclamped, the two drags below would give -0.5 and 0.25, so each limit is crossed once.
        var f = Game(configure: g => { g.Aiming.MinAim = -0.3f; g.Aiming.MaxAim = 0.2f; });
        Press(f, ShootingFixture.Centre + new Vec2(0f, 100f));
        f.Frame(AimReady + 1);
        Assert.Equal(-0.3f, f.Player.Get<Aiming>().AimPosition, 5);

        f.Script((0, InputAction.Move, ShootingFixture.Centre + new Vec2(-100f, 0f)));
        f.Frame();
        Assert.Equal(0.2f, f.Player.Get<Aiming>().AimPosition, 5);
    }

    [Fact]
    public void The_last_frames_pointer_movement_nudges_the_aim_without_accumulating()
    {
        var f = Game(configure: g => g.Aiming.XSensitivity = 0.5f);
        Press(f, ShootingFixture.Centre + new Vec2(-100f, -100f));
        f.Frame(AimReady + 1);
        Assert.Equal(0.125f, f.Player.Get<Aiming>().AimPosition, 4);

        // 64 px is 0.05 of the width; the drag from the press point changes too.
        var moved = ShootingFixture.Centre + new Vec2(-36f, -100f);
        f.Script((0, InputAction.Move, moved));
        f.Frame();
        // The pointer is now (-36, -100) from the press, which reverses to (36, 100): 19.8
        // degrees, or an aim of about 0.055. The nudge adds 0.05 × 0.5 = 0.025 for this frame
        // only, and the next frame, without movement, is back at 0.055.
        float dragAim = MathX.Angle(MathX.Up, new Vec3(36f, 100f, 0f)) / 360f;
        Assert.Equal(dragAim + 0.05f * 0.5f, f.Player.Get<Aiming>().AimPosition, 4);

        f.Frame();
        Assert.Equal(dragAim, f.Player.Get<Aiming>().AimPosition, 4);
    }

    [Fact]
    public void The_frame_the_rig_is_out_the_aim_is_zero_then_the_drag_since_the_press_drives_it()
    {
        var f = Game();
        Press(f, ShootingFixture.Centre + new Vec2(-100f, 0f));

        // Entering takes 0.075 s, or 4.5 frames, so the fifth frame completes it and adds Aiming
        // before any drag has been applied.
        f.Frame(AimReady);
        Assert.True(f.Player.Has<Aiming>());
        Assert.Equal(0f, f.Player.Get<Aiming>().AimPosition);
        Assert.Equal(1, f.Count<DoAimEnter>());
        Assert.Equal(f.PlayerNode.Position + new Vec3(1f, 0f, 0f), f.Root.Position);

        f.Frame();
        Assert.Equal(0.25f, f.Player.Get<Aiming>().AimPosition, 5);
        Assert.True(f.Player.Has<AimingAnimationTag>());
    }

    [Fact]
    public void A_full_aim_released_fires_one_bullet_and_the_rig_slides_back()
    {
        var f = Game();
        // The release is on frame 7 and eight frames run 0 to 7, so the assertions look at the
        // very frame of the release, in which the bullet already exists.
        Press(f, ShootingFixture.Centre + new Vec2(-100f, 0f), releaseAt: AimReady + 2);
        f.Frame(AimReady + 3);

        Assert.Equal(1, f.Count<Bullet>());
        ref var exit = ref f.Player.Get<AimingExit>();
        Assert.True(exit.CanShoot);
        Assert.Equal(0.25f, exit.LastAimValue, 5);
        // The rig was fully out (+1 x) and turned round, so the muzzle's 0.5 x offset points back.
        Assert.Equal(-5.5f, exit.LastAimPoint.X, 4);
        Assert.Equal(1.5f, exit.LastAimPoint.Y, 4);
        Assert.False(f.Player.Has<Aiming>());
        Assert.Equal(1, f.Count<DoAimExit>());

        // A full slide back takes about 11.4 frames, so twelve more are enough for the transition
        // to end. The last assertion shows that no second shot came out of it.
        f.Frame(12);
        Assert.False(f.Player.Has<AimingExit>());
        Assert.False(f.Player.Has<AimTransition>());
        Assert.Equal(f.PlayerNode.Position, f.Root.Position);
        Assert.Equal(1, f.Count<Bullet>());
    }

    [Fact]
    public void A_release_during_the_enter_transition_fires_nothing_and_slides_back_from_where_it_was()
    {
        var f = Game();
        f.Script((0, InputAction.Press, ShootingFixture.Centre), (2, InputAction.Release, null));

        f.Frame(2);
        float reached = f.Player.Get<AimTransition>().Duration;
        // Duration is the share of the way out, not seconds: two frames of 1/60 s over 0.075 s
        // give 0.444.
        Assert.Equal(2f * ShootingFixture.Dt / 0.075f, reached, 4);

        f.Frame();
        Assert.False(f.Player.Get<AimingExit>().CanShoot);
        Assert.False(f.Player.Has<AimingEnter>());
        Assert.Equal(1, f.Count<DoAimExit>());

        // reached × ExitTime is 5.07 frames of sliding back.
        f.Frame(4);
        Assert.True(f.Player.Has<AimTransition>());
        // The slide already moves on the release frame, so this is its sixth step, the first to
        // pass 5.07.
        f.Frame();
        Assert.False(f.Player.Has<AimTransition>());
        Assert.Equal(f.PlayerNode.Position, f.Root.Position);
        Assert.Equal(0, f.Count<Bullet>());
        Assert.Equal(3, f.Level.Get<BulletsInfo>().BulletsAmmount);
    }

    [Fact]
    public void Pressing_during_the_exit_turns_it_round_without_a_second_transition_or_shot()
    {
        var f = Game();
        Press(f, ShootingFixture.Centre + new Vec2(-100f, 0f), releaseAt: AimReady + 2);
        f.Frame(AimReady + 3 + 3);
        float before = f.Player.Get<AimTransition>().Duration;
        // Guards the setup: the press below has to land in the middle of the slide, or there is
        // nothing to turn round.
        Assert.InRange(before, 0.1f, 0.9f);

        f.Script((0, InputAction.Press, ShootingFixture.Centre));
        f.Frame();

        Assert.True(f.Player.Has<AimingEnter>());
        Assert.False(f.Player.Has<AimingExit>());
        // The same transition goes on from where it stood and gains one enter step of about 0.222.
        // Starting afresh would lose the value in before.
        Assert.Equal(before + ShootingFixture.Dt / 0.075f, f.Player.Get<AimTransition>().Duration, 4);
        Assert.Equal(1, f.Count<AimTransition>());
        Assert.False(f.Player.Has<Reloading>());
        Assert.Equal(1, f.Count<Bullet>());
    }

    [Fact]
    public void Three_bullets_give_exactly_three_shots_then_aiming_is_frozen()
    {
        var f = Game(bullets: 3);
        // The fourth round has no ammunition left and must change nothing. The 14 spare frames let
        // the slide back finish and the shooter become ready before the next press.
        for (int shot = 0; shot < 4; shot++)
        {
            Press(f, ShootingFixture.Centre + new Vec2(-50f, -50f), releaseAt: AimReady + 2);
            f.Frame(AimReady + 3 + 14);
        }

        Assert.Equal(3, f.Count<Bullet>());
        Assert.False(f.Level.Has<BulletsInfo>());
        // UIUpdate entities are not cleared in this rig, so the count adds up over the shots, one
        // for each bullet spent.
        Assert.Equal(3, f.Count<UICoreECS.UIUpdate>());
        Assert.Equal(3, ((RecordingHaptics)f.Engine.Haptics).Count(HapticKind.Light));
        Assert.False(f.Player.Has<AimingEnter>());
        Assert.False(f.Player.Has<Aiming>());
    }

    [Fact]
    public void Without_ammunition_an_aim_in_progress_is_frozen()
    {
        var f = Game();
        Press(f, ShootingFixture.Centre + new Vec2(-100f, 0f), releaseAt: AimReady + 2);
        f.Frame(AimReady + 1);
        // BulletsInfo goes one frame before the scripted release. The release then falls within
        // the next three frames and must leave Aiming in place.
        f.Level.Del<BulletsInfo>();

        f.Frame(3);
        Assert.True(f.Player.Has<Aiming>());
        Assert.False(f.Player.Has<AimingExit>());
    }

    [Fact]
    public void Holding_outside_gameplay_ends_the_aim_as_a_release()
    {
        var f = Game();
        Press(f, ShootingFixture.Centre + new Vec2(-100f, 0f));
        f.Frame(AimReady + 1);
        // Destroying the state entity ends gameplay while the pointer is still down. The aim was
        // complete, so CanShoot is true, yet the spawner holds its fire outside gameplay and no
        // bullet appears.
        f.State.Destroy();

        f.Frame();
        Assert.True(f.Player.Get<AimingExit>().CanShoot);
        Assert.Equal(0, f.Count<Bullet>());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    public void The_tutorial_step_is_raised_once_per_shot_only_while_the_store_says_1(int stored, int signals)
    {
        var f = Game();
        // The key has to keep this spelling, since the code under test reads it. The stored value
        // stays at 1 after a shot, which is why two shots give two signals.
        f.Engine.Prefs.SetInt("Turorial", stored);
        for (int shot = 0; shot < 2; shot++)
        {
            Press(f, ShootingFixture.Centre + new Vec2(-50f, -50f), releaseAt: AimReady + 2);
            f.Frame(AimReady + 3 + 14);
        }

        Assert.Equal(2, f.Count<Bullet>());
        Assert.Equal(signals, f.Count<ShowTutorialSignal>());
    }

    [Fact]
    public void Aiming_needs_positive_transition_times()
    {
        // The times divide the frame time to give the step of a transition, so zero and negative
        // values are refused on construction. Only the time the system itself uses is bad in each
        // case.
        var error = Assert.Throws<ArgumentException>(() => new AimingEnterProcessing(new AimingConfig { EnterTime = 0f, ExitTime = 1f }));
        Assert.Contains("EnterTime", error.Message);
        error = Assert.Throws<ArgumentException>(() => new AimingExitProcessing(new AimingConfig { EnterTime = 1f, ExitTime = -1f }));
        Assert.Contains("ExitTime", error.Message);
    }
}
