using Modules.Audio;
using Modules.Utils.StageComponents;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta;

public sealed class DetachedSoundTests
{
    [Fact]
    public void A_sound_asked_for_just_before_its_node_is_hidden_is_still_heard_once_then_cleaned_up()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var runner = new HeadlessRunner(engine, 0.1f);
        var screen = engine.CreateNode("Screen");
        var holder = engine.CreateNode("Click", screen);
        var settings = holder.AddComponent<AudioSource>();
        settings.Clip = SoundNames.Click;
        settings.Volume = 0.5f;
        settings.Pitch = 1.2f;
        var sound = holder.AddComponent<DetachedSound>();
        runner.Step();

        sound.Play();
        screen.SetActive(false);
        runner.Step();

        var played = engine.Find("Click")!.GetComponent<AudioSource>()!;
        Assert.True(played.Node.ActiveInHierarchy);
        Assert.Null(played.Node.Parent);
        Assert.Equal((SoundNames.Click, 0.5f, 1.2f), (played.Clip, played.Volume, played.Pitch));
        Assert.Equal(1, played.TakeRequests().Plays);
        Assert.Equal(0, settings.TakeRequests().Plays);

        runner.RunSeconds(1.5f);
        Assert.False(played.Node.IsAlive);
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
