/*
 * Checks how a SoundMixer turns the sound requests of a frame into voices. Play collects requests
 * by name; Mix, given the current time in seconds, merges, ranks, limits and ducks them, then
 * fills a list and leaves the queue empty. The time of a loud sound is remembered between calls,
 * so tests for ducking call Mix twice on the same mixer. The last test feeds the mixer through the
 * engine instead.
 */
using Kestrel.Platform.Audio;

namespace Kestrel.Platform.Tests.Audio;

public sealed class SoundMixerTests
{
    /// <summary>
    /// Priority limits: shot (10) ducks others, while click (1) and tick (2) are quiet enough to be
    /// ducked. Coin has exactly the Quiet priority and is left alone.
    /// </summary>
    private const int Ducking = 8, Quiet = 4;

    private static SoundMixer NewMixer() => new(
        [new("shot", 1f, 10), new("kill", 0.9f, 9), new("coin", 0.5f, 4), new("click", 0.5f, 1), new("tick", 1f, 2)],
        Ducking, Quiet);

    private static List<MixedVoice> Mix(SoundMixer mixer, float now)
    {
        var voices = new List<MixedVoice>();
        mixer.Mix(now, voices);
        return voices;
    }

    /// <summary>
    /// Coin has gain 0.5. A second request raises it by a quarter to 0.625, a third by half to
    /// 0.75, and more add nothing. The softer repeats at 0.4 do not pull the volume down.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.625f)]
    [InlineData(3, 0.75f)]
    [InlineData(10, 0.75f)]
    public void A_sound_asked_for_several_times_in_a_frame_plays_once_louder_at_most_by_half(int times, float volume)
    {
        var mixer = NewMixer();
        for (int i = 0; i < times; i++) mixer.Play("coin", i == 0 ? 1f : 0.4f);
        var voice = Assert.Single(Mix(mixer, 0f));
        Assert.Equal("coin", voice.Name);
        Assert.Equal(volume, voice.Volume, 3);
        Assert.Empty(Mix(mixer, 0.02f));
    }

    [Fact]
    public void Each_sound_plays_at_its_gain_clamped_to_full_and_an_unknown_one_at_full_gain_lowest_priority()
    {
        var mixer = NewMixer();
        mixer.Play("kill", 0.5f);
        mixer.Play("shot", 2f);
        mixer.Play("boing", 0.3f, pitch: 1.5f, pitchVariation: 0f);
        var voices = Mix(mixer, 0f);
        // Voices come out by falling priority, not in the order asked: 10, 9, then 0 for the
        // unlisted name.
        Assert.Equal(["shot", "kill", "boing"], voices.Select(v => v.Name));
        Assert.Equal(1f, voices[0].Volume);
        Assert.Equal(0.45f, voices[1].Volume, 3);
        // Quiet, and under the shot of the same frame.
        Assert.Equal(new MixedVoice("boing", 0.3f * SoundMixer.DuckGain, 1.5f, 0f, 0), voices[2]);
    }

    [Fact]
    public void Past_the_voice_limit_the_lowest_priorities_are_dropped()
    {
        // With an empty table the names all have the same priority, so the earliest request stays
        // first.
        var mixer = new SoundMixer([], Ducking, Quiet);
        for (int i = 0; i < SoundMixer.MaxVoices + 3; i++) mixer.Play($"s{i}");
        mixer.Play("shot");
        var loud = new SoundMixer([new("shot", 1f, 10)], Ducking, Quiet);
        var voices = Mix(mixer, 0f);
        Assert.Equal(SoundMixer.MaxVoices, voices.Count);
        Assert.Equal("s0", voices[0].Name);

        for (int i = 0; i < SoundMixer.MaxVoices + 3; i++) loud.Play($"s{i}");
        loud.Play("shot");
        voices = Mix(loud, 0f);
        Assert.Equal(SoundMixer.MaxVoices, voices.Count);
        Assert.Equal("shot", voices[0].Name);
        // The shot was asked for last but takes the first place. The rest keep their order, and
        // one place fewer is left for them.
        Assert.Equal(Enumerable.Range(0, SoundMixer.MaxVoices - 1).Select(i => $"s{i}"), voices.Skip(1).Select(v => v.Name));
    }

    [Theory]
    // Seconds after the shot, the click's volume: ducked for a moment, then back.
    [InlineData(0f, 0.5f * SoundMixer.DuckGain)]
    [InlineData(0.2f, 0.5f * SoundMixer.DuckGain)]
    [InlineData(SoundMixer.DuckSeconds + 0.01f, 0.5f)]
    public void A_shot_ducks_the_quiet_sounds_for_a_moment_and_leaves_the_loud_ones(float after, float clickVolume)
    {
        var mixer = NewMixer();
        mixer.Play("shot");
        // With no delay, both sounds go into one Mix, since a shot must duck the quiet sounds of
        // its own frame too.
        if (after == 0f)
        {
            mixer.Play("click");
            mixer.Play("kill");
            var same = Mix(mixer, 10f);
            Assert.Equal(clickVolume, same.Single(v => v.Name == "click").Volume, 3);
            Assert.Equal(0.9f, same.Single(v => v.Name == "kill").Volume, 3);
            return;
        }
        // Plays the shot alone, so that the next Mix can only know of it through the remembered
        // time.
        Mix(mixer, 10f);
        mixer.Play("click");
        mixer.Play("coin");
        var later = Mix(mixer, 10f + after);
        Assert.Equal(clickVolume, later.Single(v => v.Name == "click").Volume, 3);
        // At the quiet line a sound is no longer quiet.
        Assert.Equal(0.5f, later.Single(v => v.Name == "coin").Volume, 3);
    }

    [Fact]
    public void Without_a_loud_sound_nothing_is_ducked_and_discarded_requests_never_play()
    {
        var mixer = NewMixer();
        mixer.Play("click");
        mixer.Play("tick", 0.8f);
        var voices = Mix(mixer, 0f);
        Assert.Equal(0.5f, voices.Single(v => v.Name == "click").Volume, 3);
        Assert.Equal(0.8f, voices.Single(v => v.Name == "tick").Volume, 3);

        mixer.Play("shot");
        // A discarded shot must not start ducking either, so the click 0.05 s later has its full
        // 0.5.
        mixer.Discard();
        Assert.Equal(0, mixer.PendingCount);
        mixer.Play("click");
        Assert.Equal(0.5f, Mix(mixer, 0.05f).Single().Volume, 3);
    }

    [Fact]
    public void The_engine_counts_every_request_by_name_and_hands_each_to_its_listener()
    {
        var engine = new Kestrel.Platform.Core.Engine();
        var mixer = NewMixer();
        engine.Sounds.Listener = mixer;
        var node = engine.CreateNode("Effect");
        var source = node.AddComponent<AudioSource>();
        source.Clip = "coin";
        source.Play();
        source.PlayOneShot("click");
        engine.Sounds.Play("coin");
        // The engine counts requests, not voices: coin counts twice here, although the mixer
        // merges both into one voice below.
        Assert.Equal(2, engine.Sounds.Count("coin"));
        Assert.Equal(1, engine.Sounds.Count("click"));
        Assert.Equal(3, engine.Sounds.Total);
        Assert.Equal(["click", "coin"], Mix(mixer, 0f).Select(v => v.Name).Order());
    }
}
