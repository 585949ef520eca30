/*
 * Checks that PlaySoundWithEmitter requests its sound once per start of the particle emitter, not
 * once per frame of emission. Rig builds a node with emitter, source and bridge, and the tests
 * count requests with TakeRequests, which also empties the count, so each assertion covers only
 * the time since the one before.
 */
using Modules.Audio;
using Modules.Utils.StageComponents;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta;

public sealed class PlaySoundWithEmitterTests
{
    private static (HeadlessRunner Runner, ParticleEmitter Emitter, AudioSource Sound) Rig(bool wireByReference)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var runner = new HeadlessRunner(engine, 1f / 60f);
        var node = engine.CreateNode("Sparks");
        var emitter = node.AddComponent<ParticleEmitter>();
        // Left idle at first, so the tests decide when a start happens; looping then keeps it
        // emitting through the frames watched.
        emitter.PlayOnCreate = false;
        emitter.Loop = true;
        var sound = node.AddComponent<AudioSource>();
        sound.Clip = SoundNames.Electricity;
        var bridge = node.AddComponent<PlaySoundWithEmitter>();
        // Without references the bridge has to find both components on its own node, with the same
        // result.
        if (wireByReference)
        {
            bridge._emitter = emitter;
            bridge._sound = sound;
        }
        runner.Run(3);
        return (runner, emitter, sound);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sounds_once_each_time_the_emitter_starts(bool wireByReference)
    {
        var (runner, emitter, sound) = Rig(wireByReference);
        Assert.Equal(0, sound.TakeRequests().Plays);

        emitter.Play();
        // Ten frames of continuous emission must still give one request.
        runner.Run(10);
        Assert.Equal(1, sound.TakeRequests().Plays);

        emitter.Stop();
        runner.Run(2);
        Assert.Equal(0, sound.TakeRequests().Plays);

        // A start after a stop counts as new, and a single step is enough to notice it.
        emitter.Play();
        runner.Step();
        Assert.Equal(1, sound.TakeRequests().Plays);
    }

    [Fact]
    public void Without_an_emitter_it_reports_and_stays_quiet()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var runner = new HeadlessRunner(engine, 1f / 60f);
        var node = engine.CreateNode("Lonely");
        var sound = node.AddComponent<AudioSource>();
        node.AddComponent<PlaySoundWithEmitter>();
        runner.Run(2);
        Assert.True(engine.Log.Contains(LogLevel.Error, "needs a ParticleEmitter"));
        Assert.Equal(0, sound.TakeRequests().Plays);
    }
}
