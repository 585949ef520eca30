using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Modules.Audio;
using Kestrel.Platform.Audio;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>What the player hears in the shipped levels: each visible event asks for its sound, in the order they happen.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class EventSoundPlaytests
{
    // Drags in pixels of a 1280x720 screen, y up; the bullet flies away from the drag.
    private static readonly Shot FirstGuard = new(-150, 0);
    // princess_000's saved solution: the rope over the pool, nothing else in the way.
    private static readonly Shot CutRope = new(-123, -86);

    private sealed class HeardSounds : ISoundPlayer
    {
        public List<string> Names { get; } = [];

        public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f) => Names.Add(name);

        public int First(string name) => Names.IndexOf(name);
    }

    [Fact]
    public void A_shot_that_kills_a_guard_sounds_the_shot_the_hit_the_bullet_catching_and_the_kill()
    {
        var (run, heard) = Start("levels/level_000");
        run.Fire(FirstGuard);
        run.RunSeconds(1.5f);

        Assert.Equal(1, heard.Names.Count(n => n == SoundNames.Shot));
        Assert.Equal(1, heard.Names.Count(n => n == SoundNames.Kill));
        Assert.Contains(SoundNames.Hit, heard.Names);
        Assert.Contains(SoundNames.Stick, heard.Names);
        Assert.True(heard.First(SoundNames.Shot) < heard.First(SoundNames.Kill), string.Join(", ", heard.Names));
        Assert.All(heard.Names, n => Assert.Contains(n, SoundNames.All));
        // Everything heard was also counted by the engine, which is what a headless run can read.
        Assert.Equal(heard.Names.Count, run.Engine.Sounds.Total);
    }

    [Fact]
    public void A_killed_guard_dropping_into_the_water_is_heard_falling_once_softer_than_the_shot()
    {
        var (run, heard) = Start("levels/level_000");
        run.Fire(FirstGuard);
        run.RunSeconds(4f);

        Assert.True(heard.Names.Count(n => n == SoundNames.BodyFall) == 1, string.Join(", ", heard.Names));
        Assert.True(heard.First(SoundNames.Kill) < heard.First(SoundNames.BodyFall), string.Join(", ", heard.Names));
        Assert.True(Gain(SoundNames.BodyFall) < Gain(SoundNames.Shot));
    }

    [Fact]
    public void A_guard_dropping_onto_the_pool_edge_and_sliding_in_is_heard_landing_twice()
    {
        var (run, heard) = Start("levels/level_003");
        run.Fire(FirstGuard);
        run.RunSeconds(4f);

        // Once on the edge, once into the water: not once per limb or per frame of contact.
        Assert.True(heard.Names.Count(n => n == SoundNames.BodyFall) == 2, string.Join(", ", heard.Names));
        Assert.True(heard.First(SoundNames.Kill) < heard.First(SoundNames.BodyFall), string.Join(", ", heard.Names));
    }

    [Fact]
    public void Cutting_the_princess_rope_snaps_and_then_splashes_and_nobody_is_killed()
    {
        var (run, heard) = Start("levels/princess_000");
        run.Fire(CutRope);
        run.RunSeconds(3f);

        Assert.Equal(1, heard.Names.Count(n => n == SoundNames.RopeSnap));
        Assert.Contains(SoundNames.Splash, heard.Names);
        Assert.True(heard.First(SoundNames.RopeSnap) < heard.First(SoundNames.Splash), string.Join(", ", heard.Names));
        Assert.DoesNotContain(SoundNames.Kill, heard.Names);
        Assert.DoesNotContain(SoundNames.SharkBite, heard.Names);
    }

    [Fact]
    public void Tapping_to_start_clicks_and_the_level_is_quiet_until_then()
    {
        var run = new LevelRun("levels/level_000");
        var heard = new HeardSounds();
        run.Engine.Sounds.Listener = heard;
        run.ReachStartScreen();
        Assert.True(heard.Names.Count == 0, string.Join(", ", heard.Names));
        run.TapToStart();
        Assert.Equal([SoundNames.Click], heard.Names);
    }

    private static float Gain(string name) => SoundNames.Mix.Single(m => m.Name == name).Gain;

    private static (LevelRun Run, HeardSounds Heard) Start(string level)
    {
        var run = new LevelRun(level);
        run.ReachStartScreen();
        run.TapToStart();
        var heard = new HeardSounds();
        run.Engine.Sounds.Clear();
        run.Engine.Sounds.Listener = heard;
        return (run, heard);
    }
}
