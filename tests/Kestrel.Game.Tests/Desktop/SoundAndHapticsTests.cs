/*
 * Checks the synthesised sounds, the camera jolts that stand for haptics on the desktop, and the
 * request counters of an audio source. All of it runs on plain objects without a window or a sound
 * device: samples are inspected as arrays, and the camera is advanced by calling Update with a
 * fixed time step.
 */
using Kestrel.Desktop;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Desktop;

public sealed class SoundAndHapticsTests
{
    /// <summary>
    /// Each row gives a clip with its shortest and longest allowed length in seconds.
    /// </summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { SoundClips.Shot, 0.06f, 0.12f },
        { SoundClips.Explosion, 0.5f, 0.8f },
        { SoundClips.Click, 0.01f, 0.05f },
        { SoundClips.Ricochet, 0.15f, 0.5f },
        { SoundClips.Hit, 0.05f, 0.3f },
        { SoundClips.WoodBreak, 0.15f, 0.5f },
        { SoundClips.Coin, 0.15f, 0.5f },
        { SoundClips.Splash, 0.2f, 0.7f },
        { SoundClips.Win, 0.4f, 1.5f },
        { SoundClips.Lose, 0.4f, 1.5f },
        { SoundClips.Electricity, 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_sound_is_short_audible_unclipped_and_repeatable(string clip, float minSeconds, float maxSeconds)
    {
        float[] a = SoundSynth.Make(clip);
        float seconds = a.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        float peak = a.Max(MathF.Abs);
        // The lower bound makes the sound audible, and the upper bound of 1 is full scale, beyond
        // which samples would clip.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(MathF.Abs(a[^1]) < 0.01f, "sounds end at silence so they do not click");
        // A second synthesis must match sample for sample, so any noise in a sound has to come
        // from a repeatable sequence.
        Assert.Equal(a, SoundSynth.Make(clip));
    }

    [Fact]
    public void Every_named_clip_can_be_made_and_unknown_names_list_the_known_ones()
    {
        Assert.Equal(11, SoundClips.All.Count);
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Make("boing"));
        Assert.Contains("boing", e.Message);
        Assert.Contains(SoundClips.Explosion, e.Message);
    }

    [Fact]
    public void Haptics_jolt_the_camera_by_kind_and_count_requests()
    {
        var brain = new CameraBrain();
        var haptics = new DesktopHaptics(brain);
        Assert.True(DesktopHaptics.Strength(HapticKind.Heavy) > DesktopHaptics.Strength(HapticKind.Medium));
        Assert.True(DesktopHaptics.Strength(HapticKind.Medium) > DesktopHaptics.Strength(HapticKind.Light));

        brain.Update([], [], 1 / 60f);
        haptics.Play(HapticKind.Heavy);
        brain.Update([], [], 1 / 60f);
        // Current includes the jolt and Steady does not, so the distance between them is the shake
        // itself.
        Assert.True(Vec3.Distance(brain.Current.Position, brain.Steady.Position) > 0.001f);
        Assert.Equal(1, haptics.Count(HapticKind.Heavy));

        haptics.Enabled = false;
        // Two seconds of updates let the first jolt die out; otherwise its remainder would break
        // the exact equality below.
        for (int i = 0; i < 120; i++) brain.Update([], [], 1 / 60f);
        haptics.Play(HapticKind.Heavy);
        brain.Update([], [], 1 / 60f);
        Assert.Equal(brain.Steady.Position, brain.Current.Position);
        // The request is still counted while haptics are disabled; just the camera movement is
        // suppressed.
        Assert.Equal(2, haptics.Count(HapticKind.Heavy));
    }

    [Fact]
    public void Audio_source_requests_are_taken_once_and_play_on_create_counts_once()
    {
        var source = new AudioSource { Clip = SoundClips.Coin, PlayOnCreate = true };
        Assert.Equal((1, null, 0), source.TakeRequests());
        source.Play();
        source.Play();
        source.PlayOneShot(SoundClips.Hit);
        // Two plays, not three: the play on create was used up by the first TakeRequests.
        Assert.Equal((2, SoundClips.Hit, 1), source.TakeRequests());
        Assert.Equal(0, source.TakeRequests().Plays);
    }
}
