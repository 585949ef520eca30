/*
 * Checks the synthesized sounds, the camera jolts that stand in for haptics, and the bookkeeping
 * of audio play requests. The sound tests work on the raw sample arrays from SoundSynth.Make and
 * measure length, peak and end values, so no audio device is involved. The haptics test drives a
 * CameraBrain by hand, because a jolt becomes visible only through an Update after Play.
 */
using Modules.Audio;
using Kestrel.Desktop;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop.Tests;

public sealed class SoundAndHapticsTests
{
    /// <summary>
    /// Clip name with the shortest and longest length allowed, in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { SoundNames.Shot, 0.06f, 0.12f },
        { SoundNames.Explosion, 0.5f, 0.8f },
        { SoundNames.Click, 0.01f, 0.05f },
        { SoundNames.Ricochet, 0.15f, 0.5f },
        { SoundNames.Hit, 0.05f, 0.3f },
        { SoundNames.WoodBreak, 0.15f, 0.5f },
        { SoundNames.Coin, 0.15f, 0.5f },
        { SoundNames.Splash, 0.2f, 0.7f },
        { SoundNames.Win, 0.4f, 1.5f },
        { SoundNames.Lose, 0.4f, 1.5f },
        { SoundNames.Electricity, 0.2f, 1f },
        { SoundNames.Stick, 0.05f, 0.2f },
        { SoundNames.Thud, 0.1f, 0.4f },
        { SoundNames.Kill, 0.2f, 0.6f },
        { SoundNames.RopeSnap, 0.15f, 0.5f },
        { SoundNames.SharkBite, 0.2f, 0.6f },
        { SoundNames.Button, 0.05f, 0.3f },
        { SoundNames.Fireworks, 0.6f, 1.5f },
        { SoundNames.Star, 0.1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_sound_is_short_audible_unclipped_and_repeatable(string clip, float minSeconds, float maxSeconds)
    {
        float[] a = SoundSynth.Make(clip);
        // Samples divided by samples per second; the cast avoids integer division, which would cut
        // a sound of 0.06 s down to 0.
        float seconds = a.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        float peak = a.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(MathF.Abs(a[^1]) < 0.01f, "sounds end at silence so they do not click");
        // A second synthesis must match sample for sample, so any noise in a sound has to be
        // generated the same way each time.
        Assert.Equal(a, SoundSynth.Make(clip));
    }

    [Fact]
    public void Every_named_clip_can_be_made_and_unknown_names_list_the_known_ones()
    {
        foreach (string name in SoundNames.All) Assert.NotEmpty(SoundSynth.Make(name));
        // A name listed twice would make the distinct count smaller than the full one.
        Assert.Equal(SoundNames.All.Count, SoundNames.All.Distinct().Count());
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Make("boing"));
        Assert.Contains("boing", e.Message);
        Assert.Contains(SoundNames.Explosion, e.Message);
    }

    [Fact]
    public void Haptics_jolt_the_camera_by_kind_and_count_requests()
    {
        var brain = new CameraBrain();
        var haptics = new DesktopHaptics(brain);
        Assert.True(DesktopHaptics.Strength(HapticKind.Heavy) > DesktopHaptics.Strength(HapticKind.Medium));
        Assert.True(DesktopHaptics.Strength(HapticKind.Medium) > DesktopHaptics.Strength(HapticKind.Light));

        // One update before the jolt gives the brain a view to start from.
        brain.Update([], [], 1 / 60f);
        haptics.Play(HapticKind.Heavy);
        brain.Update([], [], 1 / 60f);
        // Current includes the jolt and Steady leaves it out, so their distance is the jolt
        // itself.
        Assert.True(Vec3.Distance(brain.Current.Position, brain.Steady.Position) > 0.001f);
        Assert.Equal(1, haptics.Count(HapticKind.Heavy));

        haptics.Enabled = false;
        // 120 updates of 1/60 s are two seconds, in which the first jolt dies away. Without them
        // its remainder could move the camera and fail the exact comparison below.
        for (int i = 0; i < 120; i++) brain.Update([], [], 1 / 60f);
        haptics.Play(HapticKind.Heavy);
        brain.Update([], [], 1 / 60f);
        Assert.Equal(brain.Steady.Position, brain.Current.Position);
        // Requests are counted even while haptics are disabled; only the jolt is suppressed.
        Assert.Equal(2, haptics.Count(HapticKind.Heavy));
    }

    [Fact]
    public void The_music_is_a_quiet_loop_that_starts_and_ends_at_silence()
    {
        float[] music = SoundSynth.Make(SoundNames.Music);
        Assert.InRange(music.Length / (float)SoundSynth.SampleRate, 4f, 20f);
        // The peak limit of 0.6 keeps the music below the 1.0 allowed for the effects.
        Assert.InRange(music.Max(MathF.Abs), 0.2f, 0.6f);
        Assert.True(MathF.Abs(music[0]) < 0.01f && MathF.Abs(music[^1]) < 0.01f, "the seam of the loop does not click");
    }

    [Fact]
    public void Audio_source_requests_are_taken_once_and_play_on_create_counts_once()
    {
        var source = new AudioSource { Clip = SoundNames.Coin, PlayOnCreate = true };
        // The tuple holds the plays, the one-shot clip and the number of one-shots. PlayOnCreate
        // accounts for the single play here, as Play has not been called yet.
        Assert.Equal((1, null, 0), source.TakeRequests());
        source.Play();
        source.Play();
        source.PlayOneShot(SoundNames.Hit);
        // Two calls of Play give exactly 2, so the play on creation is not counted again, and the
        // earlier take left nothing behind.
        Assert.Equal((2, SoundNames.Hit, 1), source.TakeRequests());
        Assert.Equal(0, source.TakeRequests().Plays);
    }
}
