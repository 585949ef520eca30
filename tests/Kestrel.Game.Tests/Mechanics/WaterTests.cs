/*
 * Covers what water does to a princess, sharks and electric objects. With r.All() the systems act
 * on one another through components: entering the water sets InWater, and a frame later she gets
 * Escaped or Dead, depending on sharks and electricity. Rigs with a single system isolate the
 * patrol path and the electricity timer. Electric objects count as in the water at a height of 0
 * or below.
 */
using Kestrel.Game.Tests.Core.Container;
using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Mechanics;

[Collection(ContainerStaticsCollection.Name)]
public sealed class WaterTests
{
    /// <summary>
    /// Half a unit under the surface, and off the origin in X so that a position measured from her
    /// differs from one measured from zero.
    /// </summary>
    private static readonly Vec3 Below = new(1, -0.5f, 0);

    [Fact]
    public void Landing_alive_in_clean_water_floats_her_and_saves_her_on_the_next_frame()
    {
        var rig = new MechanicsRig(r => r.All());
        var p = rig.Princess(Below, tied: false);

        rig.Host.Frame();
        Assert.True(p.Entity.Has<InWater>());
        Assert.False(p.Entity.Has<Escaped>());
        // The last argument is a number of decimal places, not a tolerance. She has been lifted
        // from -0.5 to 0.3.
        Assert.Equal(0.3f, p.Node.Position.Y, 4);
        Assert.False(p.Body.UseGravity);
        Assert.Equal(5f, p.Body.LinearDrag);
        Assert.False(p.Collider.Enabled);

        rig.Host.Frame();
        Assert.True(p.Entity.Has<Escaped>());
        Assert.False(p.Entity.Has<Dead>());
    }

    [Fact]
    public void Above_the_surface_line_a_body_is_not_in_the_water()
    {
        var rig = new MechanicsRig(r => r.All());
        var p = rig.Princess(new Vec3(0, 2, 0), tied: false);
        // The state is attached by hand at height 2, so the test shows that it is taken away again
        // and not merely left unset.
        p.Entity.Get<InWater>();

        rig.Host.Frame();

        Assert.False(p.Entity.Has<InWater>());
        Assert.True(p.Collider.Enabled);
    }

    [Fact]
    public void A_shark_eats_a_princess_in_the_water_every_frame_from_two_units_along_x()
    {
        new VibroSettings(new PrefsStore()).SetVibro(true);
        var rig = new MechanicsRig(r => r.All());
        var (shark, _, animator, _) = rig.Shark(new Vec3(0, -0.2f, -3));
        var p = rig.Princess(Below, tied: false);
        rig.Host.Frame();
        Assert.False(p.Entity.Has<Dead>()); // the shark sees the water state from the frame before

        for (int frame = 0; frame < 3; frame++)
        {
            rig.Host.Frame();
            Assert.True(p.Entity.Has<Dead>());
            // Read anew on each pass, because the shark is placed relative to where she is now: 2
            // units along +X, at her Z, facing back towards her.
            var at = p.Node.Position;
            Assert.Equal(new Vec3(at.X + 2, 0.1f, at.Z), shark.Position);
            AssertFacing(shark, -Vec3.UnitX);
            Assert.True(animator.GetBool("attack"));
        }
        Assert.False(p.Entity.Has<Escaped>());
        // One heavy haptic per attacking frame, not one per death.
        Assert.Equal(3, rig.Haptics.Count(HapticKind.Heavy));
    }

    [Fact]
    public void Sharks_patrol_a_ten_second_lap_behind_the_play_plane()
    {
        // A quarter second has an exact binary form, so the summed time reaches 2.5, 7.5 and 12.5
        // without rounding error.
        var rig = new MechanicsRig(r => [new SharkSystem(r.Water)], frameTime: 0.25f);
        var (one, _, _, _) = rig.Shark(Vec3.Zero);
        var (two, _, _, _) = rig.Shark(new Vec3(9, 9, 9));

        rig.Host.Frame(10); // 2.5 s
        Assert.Equal(new Vec3(2.5f, -0.2f, -3), one.Position);
        AssertFacing(one, Vec3.UnitX);
        // Both sharks share a place although they were spawned apart: the path comes from the
        // clock and ignores the starting position.
        Assert.Equal(one.Position, two.Position);

        rig.Host.Frame(20); // 7.5 s
        // The same X with the opposite facing at 2.5 s and 7.5 s puts the turn midway, at 5 s.
        Assert.Equal(new Vec3(2.5f, -0.2f, -3), one.Position);
        AssertFacing(one, -Vec3.UnitX);

        rig.Host.Frame(20); // 12.5 s: a lap later, half way out again
        Assert.Equal(new Vec3(2.5f, -0.2f, -3), one.Position);
        AssertFacing(one, Vec3.UnitX);
    }

    [Fact]
    public void An_electric_object_in_the_water_kills_every_shark_once_and_a_second_electrifies_again()
    {
        new VibroSettings(new PrefsStore()).SetVibro(true);
        var rig = new MechanicsRig(r => r.All());
        var sharks = new[] { rig.Shark(new Vec3(0, -0.2f, -3)), rig.Shark(new Vec3(3, -0.2f, -3)) };
        var first = rig.ElectricObject(new Vec3(0, -0.1f, 0), 3f);
        var dry = rig.ElectricObject(new Vec3(0, 0.1f, 0), 3f);

        rig.Host.Frame();

        // The object that got wet loses CanKillShark, which is what keeps it from electrifying the
        // water again. The dry one, 0.1 above the surface, keeps it for later.
        Assert.False(first.Has<CanKillShark>());
        Assert.True(dry.Has<CanKillShark>());
        Assert.Equal(1, rig.Count<Electricity>());
        Assert.Equal(0, rig.Count<Shark>());
        // Two sharks die but the haptic plays once, so it belongs to the electrification and not
        // to the single kill.
        Assert.Equal(1, rig.Haptics.Count(HapticKind.Success));
        foreach (var (_, entity, animator, body) in sharks)
        {
            Assert.False(entity.Has<Shark>());
            Assert.True(animator.GetBool("death"));
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.Equal(5f, body.LinearDrag);
        }

        rig.Host.Frame();
        Assert.Equal(1, rig.Count<Electricity>());

        // A height of exactly 0 counts as in the water. The second object adds its own Electricity
        // entity even though no shark is left.
        dry.Get<Modules.ViewHub.StageView>().Transform!.Position = new Vec3(0, 0, 0);
        rig.Host.Frame();
        Assert.Equal(2, rig.Count<Electricity>());
    }

    /// <summary>
    /// The time is clamped to the range 0.1 to 100: 0 and -4 are raised to 0.1, 3 passes unchanged
    /// and 500 is cut to 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(-4f, 0.1f)]
    [InlineData(3f, 3f)]
    [InlineData(500f, 100f)]
    public void Electrified_water_lasts_the_object_s_time_within_a_tenth_to_a_hundred_seconds(float authored, float expected)
    {
        // With this system alone nothing counts the timer down, so the starting value can be read
        // after a frame.
        var rig = new MechanicsRig(r => [new CanKillSharkSystem(r.Water)]);
        rig.ElectricObject(new Vec3(0, -1, 0), authored);

        rig.Host.Frame();

        var filter = rig.World.GetFilter<Kestrel.Ecs.Filter<Electricity>>();
        Assert.Equal(expected, filter.Get1(0).Timer);
    }

    [Fact]
    public void While_the_water_is_electrified_she_dies_in_it_and_once_it_is_over_she_is_saved()
    {
        var rig = new MechanicsRig(r => r.All());
        // Electricity made by hand needs no electric object. Its 0.1 outlasts the first two frames
        // but runs out during the ten that follow.
        rig.World.NewEntity().Get<Electricity>().Timer = 0.1f;
        var early = rig.Princess(Below, tied: false);
        rig.Host.Frame(2);
        Assert.True(early.Entity.Has<Dead>());
        Assert.False(early.Entity.Has<Escaped>());

        rig.Host.Frame(10);
        Assert.Equal(0, rig.Count<Electricity>());
        // A second princess is needed because the first is already dead.
        var late = rig.Princess(Below, tied: false);
        rig.Host.Frame(2);
        Assert.True(late.Entity.Has<Escaped>());
        Assert.False(late.Entity.Has<Dead>());
    }

    [Fact]
    public void A_dead_princess_sinks_slowly_and_stays_in_the_water()
    {
        var rig = new MechanicsRig(r => r.All());
        var p = rig.Princess(Below, tied: false);
        p.Entity.Get<Dead>();

        rig.Host.Frame();
        Assert.True(p.Body.UseGravity);
        // A living princess floats with drag 5 and no gravity. A dead one keeps gravity and gets
        // drag 20, which makes her sink slowly.
        Assert.Equal(20f, p.Body.LinearDrag);
        Assert.False(p.Collider.Enabled);
        // Taken after the first frame, so any placing done on entry does not count as sinking.
        float y = p.Node.Position.Y;

        rig.Host.Frame(30);
        Assert.True(p.Node.Position.Y < y, $"{p.Node.Position.Y} !< {y}");
        Assert.True(p.Entity.Has<InWater>());
        Assert.False(p.Entity.Has<Escaped>());
    }

    /// <summary>
    /// Compares by distance, since a direction derived from a rotation carries small rounding
    /// errors.
    /// </summary>
    private static void AssertFacing(SceneNode node, Vec3 direction) =>
        Assert.True(Vec3.Distance(direction, node.Forward) < 1e-4f, node.Forward.ToString());
}
