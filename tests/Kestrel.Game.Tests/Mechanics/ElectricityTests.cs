/*
 * Tests the life of an `Electricity` component, from its effect and haptic pulses to its removal,
 * and the per-level trigger flag of `FloatBodySystem`. Each test builds a `MechanicsRig` with just
 * the system it needs and steps whole frames, so times are counted in frames. The shared
 * collection keeps these tests from running in parallel with others in it, which matters for
 * static state such as `ElectroFx.Instance`.
 */
using Kestrel.Game.Tests.Core.Container;
using Modules.EventGroup;
using Modules.Vibration;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Mechanics;

[Collection(ContainerStaticsCollection.Name)]
public sealed class ElectricityTests
{
    [Fact]
    public void Electrified_water_plays_its_effect_pulses_every_half_second_and_ends_with_its_timer()
    {
        new VibroSettings(new PrefsStore()).SetVibro(true);
        var rig = new MechanicsRig(_ => [new ElectricitySystem()], frameTime: 0.1f);
        var fxNode = rig.Engine.CreateNode("ElectroFx");
        var sparks = fxNode.AddComponent<ParticleEmitter>();
        sparks.PlayOnCreate = false;
        sparks.Stop(clear: true);
        var fx = fxNode.AddComponent<ElectroFx>();
        fx.particleSystems = [sparks];
        Assert.Same(fx, ElectroFx.Instance);
        // At 0.1 s a frame, ten frames leave 0.05 s on this timer and the eleventh ends it, which
        // keeps rounding away from the checks.
        rig.World.NewEntity().Get<Electricity>().Timer = 1.05f;

        rig.Host.Frame();
        Assert.True(sparks.IsPlaying);
        Assert.Equal(1, rig.Haptics.Count(HapticKind.Soft));

        rig.Host.Frame(9); // 1.0 s in: pulses at 0, 0.5 and 1.0 would need the timer past 1.0
        Assert.Equal(1, rig.Count<Electricity>());
        Assert.Equal(2, rig.Haptics.Count(HapticKind.Soft));

        rig.Host.Frame();
        Assert.Equal(0, rig.Count<Electricity>());
        Assert.False(sparks.IsPlaying);
    }

    [Fact]
    public void A_tenth_of_a_second_lives_until_its_timer_runs_out_and_pulses_once()
    {
        new VibroSettings(new PrefsStore()).SetVibro(true);
        var rig = new MechanicsRig(_ => [new ElectricitySystem()], frameTime: 1f / 60f);
        // 0.1 s is six frames at 60 a second. The checks sit at five and seven, so rounding in the
        // sixth cannot decide the result.
        rig.World.NewEntity().Get<Electricity>().Timer = 0.1f;

        rig.Host.Frame(5);
        Assert.Equal(1, rig.Count<Electricity>());
        rig.Host.Frame(2);
        Assert.Equal(0, rig.Count<Electricity>());
        Assert.Equal(1, rig.Haptics.Count(HapticKind.Soft));
    }

    [Fact]
    public void Trigger_effects_are_refreshed_once_per_level_when_play_starts()
    {
        FloatBodySystem? floats = null;
        var rig = new MechanicsRig(r => [floats = new FloatBodySystem(r.Water)]);
        rig.Host.Frame();
        Assert.False(floats!.triggersRefreshed);

        var state = rig.World.NewEntity();
        state.Get<GamePlayState>();
        rig.Host.Frame();
        Assert.True(floats.triggersRefreshed);

        // The next state is added before the old one is deleted, so the entity is never left
        // without a component.
        state.Get<NextLevelState>();
        state.Del<GamePlayState>();
        rig.Host.Frame();
        Assert.False(floats.triggersRefreshed);
    }
}
