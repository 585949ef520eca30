/*
 * Checks that authored prefabs and screens are wired to the right clips, without playing audio.
 * Each test instantiates a template in a fresh headless engine, then inspects its AudioSource
 * components, the play requests they have gathered, or the entries of a UI event. Effects and
 * sparks are stepped through the runner so that requests have time to appear, while the round-end
 * screens are checked by their wiring alone.
 */
using Modules.Audio;
using Modules.Utils.StageComponents;
using UICoreECS;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Content;

/// <summary>The authored effects, screens and buttons ask for the sounds they should make.</summary>
public sealed class SoundContentTests
{
    public static TheoryData<string, string> SpawnedEffects => new()
    {
        { "prefabs/props/projectile", SoundNames.Shot },
        { "prefabs/props/bullet_hole", SoundNames.Ricochet },
        { "prefabs/effects/dummy_death", SoundNames.Hit },
        { "prefabs/effects/hostage_death", SoundNames.Hit },
        { "prefabs/effects/player_death", SoundNames.Hit },
        { "prefabs/effects/bomb_explosion", SoundNames.Explosion },
        { "prefabs/effects/destructable", SoundNames.WoodBreak },
        { "prefabs/effects/collectible", SoundNames.WoodBreak },
        { "prefabs/effects/coin_pickup", SoundNames.Coin },
    };

    [Theory]
    [MemberData(nameof(SpawnedEffects))]
    public void A_spawned_effect_sounds_once_by_itself(string key, string clip)
    {
        var (engine, runner) = NewEngine();
        var node = engine.Instantiate(engine.Content!.LoadTemplate(key));
        // One step gives a source that plays on creation the chance to make its request.
        runner.Step();

        var sources = Sources(node);
        // Fails on a second source as well, which would make the effect sound twice.
        var source = Assert.Single(sources);
        Assert.Contains(source.Clip, SoundNames.All);
        Assert.Equal(clip, source.Clip);
        Assert.True(source.PlayOnCreate);
        Assert.InRange(source.Volume, 0.1f, 1f);
        // Taking the requests also clears them: the first call returns the one play, and the next
        // returns 0, which shows that nothing is counted twice.
        Assert.Equal(1, source.TakeRequests().Plays);
        Assert.Equal(0, source.TakeRequests().Plays);
    }

    [Fact]
    public void The_sparks_buzz_when_the_water_is_electrified_and_not_before()
    {
        var (engine, runner) = NewEngine();
        var node = engine.Instantiate(engine.Content!.LoadTemplate("prefabs/water/electro_fx"));
        runner.Run(5);
        var source = Assert.Single(Sources(node));
        Assert.Equal(SoundNames.Electricity, source.Clip);
        // Five frames have passed without a request, so the sound does not start on creation. The
        // count after Play below therefore belongs to Play alone.
        Assert.Equal(0, source.TakeRequests().Plays);

        node.GetComponent<ElectroFx>()!.Play();
        runner.Run(5);
        Assert.Equal(1, source.TakeRequests().Plays);
    }

    [Theory]
    [InlineData("screens/success", SoundNames.Win)]
    [InlineData("screens/fail", SoundNames.Lose)]
    public void The_round_end_screen_plays_its_sting_on_show(string key, string clip)
    {
        var (engine, _) = NewEngine();
        var node = engine.Instantiate(engine.Content!.LoadTemplate(key));
        var screen = node.GetComponent<ECSUIScreen>();
        Assert.NotNull(screen);
        // Looks for the entry by method name, target type and clip; the event is not invoked here.
        Assert.Contains(screen!._onShow.Entries, e => e.MethodName == "Play" && e.Target is AudioSource a && a.Clip == clip);
    }

    public static TheoryData<string> ScreensWithButtons => new() { "screens/success", "screens/fail" };

    [Theory]
    [MemberData(nameof(ScreensWithButtons))]
    public void Every_button_clicks(string key)
    {
        var (engine, runner) = NewEngine();
        var node = engine.Instantiate(engine.Content!.LoadTemplate(key));
        var buttons = new List<UiButton>();
        node.GetComponentsInChildren(buttons, includeInactive: true);
        // Without this, a screen that had lost its buttons would pass, as the loop would have
        // nothing to check.
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            var entry = Assert.Single(button.OnClick.Entries, e => e.MethodName == "Play");
            var sound = Assert.IsType<DetachedSound>(entry.Target);
            Assert.Equal(SoundNames.Click, sound._sound!.Clip);
            // A click that played on creation would be heard without anyone pressing the button.
            Assert.False(sound._sound.PlayOnCreate);

            // The engine's count keeps growing from button to button, so each one is measured
            // against the value just before its own click.
            int clicks = engine.Sounds.Count(SoundNames.Click);
            button.OnClick.Invoke();
            Assert.Equal(clicks + 1, engine.Sounds.Count(SoundNames.Click));
            runner.Step();
        }
    }

    /// <summary>
    /// Includes inactive children, so a source on a hidden node counts toward the single one
    /// expected.
    /// </summary>
    private static List<AudioSource> Sources(SceneNode node)
    {
        var sources = new List<AudioSource>();
        node.GetComponentsInChildren(sources, includeInactive: true);
        return sources;
    }

    private static (Engine, HeadlessRunner) NewEngine()
    {
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentValidationTests.ContentRoot(),
            ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
            SynchronousAssets = true,
            LogToConsole = false,
        });
        return (engine, new HeadlessRunner(engine, 1f / 60f));
    }
}
