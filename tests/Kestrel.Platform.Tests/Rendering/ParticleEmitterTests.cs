/*
 * Checks the life of a particle emitter: start, burst, steady rate, death, the buffer's limit and
 * copying. The Emitter helper builds one on a node with chance and outside forces switched off
 * where they would blur the counts, and the tests then call Simulate with fixed time steps instead
 * of running frames. Play must come before Simulate, unless PlayOnCreate is set, or no particles
 * appear.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Rendering;

[Collection(TimingCollection.Name)]
public sealed class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null)
    {
        // No lifetime variation means that a burst dies together; no gravity or drag means that
        // particles keep the velocity they start with.
        var e = new ParticleEmitter { PlayOnCreate = false, BurstCount = 30, Lifetime = 0.5f, LifetimeVariation = 0f, Gravity = 0f, Drag = 0f };
        // Runs before the emitter is attached, so settings such as PlayOnCreate are in place when
        // it joins its node.
        setup?.Invoke(e);
        new SceneNode("Fx").AttachComponent(e);
        return e;
    }

    [Fact]
    public void Burst_lives_its_lifetime_then_the_emitter_stops_playing()
    {
        var e = Emitter();
        e.Simulate(0.016f);
        Assert.Equal(0, e.ParticleCount);   // not played yet
        e.Play();
        e.Simulate(0.016f);
        Assert.Equal(30, e.ParticleCount);
        Assert.True(e.IsPlaying);
        for (int i = 0; i < 20; i++) e.Simulate(0.016f);   // 0.336 s
        Assert.Equal(30, e.ParticleCount);
        for (int i = 0; i < 70; i++) e.Simulate(0.016f);   // past the 1 s duration and the lifetime
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Play_on_create_starts_by_itself_and_rate_adds_up_over_frames()
    {
        var e = Emitter(x => { x.PlayOnCreate = true; x.BurstCount = 0; x.Rate = 50f; x.Lifetime = 10f; x.Duration = 1f; });
        // At 50 per second a frame is owed about 0.83 of a particle. The fractions must carry over
        // to reach about 25 in 30 frames, and the long lifetime keeps any from dying meanwhile.
        for (int i = 0; i < 30; i++) e.Simulate(1 / 60f);   // half a second
        Assert.InRange(e.ParticleCount, 24, 26);
    }

    [Fact]
    public void Particles_stay_in_world_space_when_the_emitter_moves()
    {
        var e = Emitter(x => { x.Speed = 0f; x.SpeedVariation = 0f; x.BurstCount = 5; });
        e.Play();
        e.Simulate(0.01f);
        e.Node.LocalPosition = new Vec3(10, 0, 0);
        e.Simulate(0.01f);
        // With zero speed the particles stay where they were born, at the origin; particles tied
        // to the emitter would now be at x = 10.
        foreach (var p in e.Particles) Assert.Equal(Vec3.Zero, p.Position);
    }

    [Fact]
    public void Buffer_caps_the_particles_and_a_steady_loop_allocates_nothing()
    {
        var e = Emitter(x => { x.MaxParticles = 40; x.BurstCount = 100; x.Loop = true; x.Duration = 0.2f; x.Rate = 100f; });
        e.Play();
        // Fills the buffer and goes through many loops of 0.2 s first, so that one-time
        // allocations are over before the bytes are counted.
        for (int i = 0; i < 200; i++) e.Simulate(1 / 60f);
        Assert.Equal(40, e.ParticleCount);
        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            for (int i = 0; i < 200; i++) e.Simulate(1 / 60f);
        }));
    }

    [Fact]
    public void Spread_keeps_directions_inside_the_cone_around_forward()
    {
        var e = Emitter(x => { x.Spread = 20f; x.BurstCount = 100; x.MaxParticles = 100; });
        e.Node.LocalRotation = Quat.CreateFromAxisAngle(MathX.Up, MathF.PI / 2);   // forward is now +x
        e.Play();
        e.Simulate(0.001f);
        // Spread is the angle between the axis and the cone's edge, so a direction may be up to 20
        // degrees off +x: its dot product is at least about 0.94, less a little for rounding.
        foreach (var p in e.Particles)
            Assert.True(Vec3.Dot(Vec3.Normalize(p.Velocity), Vec3.UnitX) >= MathF.Cos(20f * MathX.Deg2Rad) - 1e-4f);
    }

    [Fact]
    public void Copy_of_a_playing_emitter_starts_fresh_with_the_same_settings()
    {
        var engine = new Engine();
        var node = engine.CreateNode("Fx");
        var e = (ParticleEmitter)node.AttachComponent(new ParticleEmitter { PlayOnCreate = false, BurstCount = 12, StartSize = 0.7f });
        e.Play();
        e.Simulate(0.016f);
        Assert.Equal(12, e.ParticleCount);

        var copy = engine.Instantiate(new NodeTemplate(node)).GetComponent<ParticleEmitter>()!;
        // The template is taken while the original is playing, yet only settings are carried over;
        // with PlayOnCreate off, the copy waits for its own Play.
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.ParticleCount);
        Assert.Equal(0.7f, copy.StartSize);
        copy.Play();
        copy.Simulate(0.016f);
        Assert.Equal(12, copy.ParticleCount);
        Assert.Equal(12, e.ParticleCount);   // the buffers are not shared
    }
}
