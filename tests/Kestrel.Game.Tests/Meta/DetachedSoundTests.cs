/*
 * Checks that DetachedSound plays its node's AudioSource settings even when the node is hidden in
 * the same frame, and that it logs an error when there is no source. A recording listener stands
 * at the end of the engine's sound path, so the test sees what would be heard rather than what was
 * requested.
 */
using Modules.Audio;
using Modules.Utils.StageComponents;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta;

public sealed class DetachedSoundTests
{
    [Fact]
    public void A_sound_asked_for_just_before_its_node_is_hidden_is_heard_once_with_its_settings_and_leaves_nothing_behind()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var heard = new HeardSounds();
        engine.Sounds.Listener = heard;
        var runner = new HeadlessRunner(engine, 0.1f);
        var screen = engine.CreateNode("Screen");
        var holder = engine.CreateNode("Click", screen);
        var settings = holder.AddComponent<AudioSource>();
        settings.Clip = SoundNames.Click;
        settings.Volume = 0.5f;
        settings.Pitch = 1.2f;
        var sound = holder.AddComponent<DetachedSound>();
        runner.Step();
        // Baseline for the last assertion: a root node added to carry the sound must be gone again
        // after one step.
        int nodes = engine.Roots.Count;

        // No step comes between the request and the hiding, so the sound has to outlive its
        // inactive parent.
        sound.Play();
        screen.SetActive(false);
        runner.Step();

        Assert.Equal([(SoundNames.Click, 0.5f, 1.2f)], heard.Plays);
        // The source only lends its clip, volume and pitch; it must receive no play request
        // itself, or the click could sound twice.
        Assert.Equal(0, settings.TakeRequests().Plays);
        Assert.Equal(nodes, engine.Roots.Count);
    }

    private sealed class HeardSounds : ISoundPlayer
    {
        public List<(string Name, float Volume, float Pitch)> Plays { get; } = [];

        public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f) => Plays.Add((name, volume, pitch));
    }

    [Fact]
    public void Without_a_source_it_reports_instead_of_throwing()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var sound = engine.CreateNode("Lonely").AddComponent<DetachedSound>();
        sound.Play();
        Assert.True(engine.Log.Contains(LogLevel.Error, "has no AudioSource"));
    }
}
