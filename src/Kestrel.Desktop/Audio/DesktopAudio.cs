using Raylib_cs;
using static Raylib_cs.Raylib;
using Modules.Audio;
using Kestrel.Platform.Audio;

namespace Kestrel.Desktop;

/// <summary>
/// The game's sounds, synthesised when the window opens, and their playback: the engine's requests go
/// through the mixer (gain, priority, one voice per sound a frame, ducking), then to a few voices per sound
/// so repeats overlap, with ±5 % random pitch; a mute switch and the optional music loop. Without an
/// audio device everything is silent and a single log line says so.
/// </summary>
internal sealed unsafe class DesktopAudio : ISoundPlayer, IDisposable
{
    private const int VoicesPerClip = 4;
    private const float MusicVolume = 0.35f;

    private sealed class Clip
    {
        public Sound Source;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public int Next;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HostLog _log;
    private readonly SoundMixer _mixer = new(SoundNames.Mix, SoundNames.DuckingPriority, SoundNames.QuietPriority);
    private readonly List<MixedVoice> _voices = new(SoundMixer.MaxVoices);
    private uint _rng = 0x2545F491u;
    private bool _muted;
    private Sound _music;
    private bool _musicLoaded;
    private bool _musicOn;
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);

    private DesktopAudio(HostLog log) => _log = log;

    public bool Available { get; private set; }

    /// <summary>Sounds asked for so far (also counted while muted or without a device).</summary>
    public int PlayCount { get; private set; }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (Available) SetMasterVolume(value ? 0f : 1f);
        }
    }

    /// <summary>The music loop plays while this is on (and the sound is not muted: the master volume is shared).</summary>
    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            _musicOn = value;
            if (!value && _musicLoaded) StopSound(_music);
        }
    }

    /// <summary>Synthesises every clip on a pool thread (CPU only), for an <see cref="Open"/> on the window's thread later.</summary>
    public static Task<Dictionary<string, float[]>> BeginSynthesis() => Task.Run(() =>
    {
        var samples = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (string name in SoundNames.All) samples[name] = SoundSynth.Make(name);
        return samples;
    });

    /// <param name="samples">The clips synthesised beforehand (<see cref="BeginSynthesis"/>); made here when null.</param>
    public static DesktopAudio Open(HostLog log, IReadOnlyDictionary<string, float[]>? samples = null)
    {
        var audio = new DesktopAudio(log);
        SetTraceLogLevel(TraceLogLevel.Error);
        using (new QuietNativeErrors()) InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Info("no audio device; playing without sound.");
            return audio;
        }
        audio.Available = true;
        foreach (string name in SoundNames.All) audio.Load(name, samples is not null && samples.TryGetValue(name, out var made) ? made : SoundSynth.Make(name));
        return audio;
    }

    private void Load(string name, float[] samples)
    {
        if (LoadSound(samples) is not { } sound) return;
        var clip = new Clip { Source = sound };
        for (int i = 0; i < VoicesPerClip; i++) clip.Voices[i] = i == 0 ? sound : LoadSoundAlias(sound);
        _clips[name] = clip;
    }

    private static Sound? LoadSound(float[] samples)
    {
        Sound sound;
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = LoadSoundFromWave(wave);
        }
        return IsSoundValid(sound) ? sound : null;
    }

    /// <summary>Takes a request for the next <see cref="Update"/>; the engine's sound requests call this.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f)
    {
        PlayCount++;
        _mixer.Play(name, volume, pitch, pitchVariation);
    }

    /// <summary>Plays the frame's mixed requests and keeps the music going; <paramref name="now"/> is real time in seconds.</summary>
    public void Update(float now)
    {
        if (!Available || _muted)
        {
            _mixer.Discard();
            return;
        }
        _mixer.Mix(now, _voices);
        for (int i = 0; i < _voices.Count; i++) Start(_voices[i]);
        UpdateMusic();
    }

    private void Start(in MixedVoice v)
    {
        if (!_clips.TryGetValue(v.Name, out var clip))
        {
            if (_unknownReported.Add(v.Name)) _log.Warning($"unknown sound \"{v.Name}\"; known sounds: {string.Join(", ", SoundNames.All)}.");
            return;
        }
        var voice = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % VoicesPerClip;
        float variation = (NextRandom() * 2f - 1f) * Math.Clamp(v.PitchVariation, 0f, 0.5f);
        SetSoundVolume(voice, v.Volume);
        SetSoundPitch(voice, Math.Clamp(v.Pitch * (1f + variation), 0.1f, 4f));
        PlaySound(voice);
    }

    // Made the first time it is wanted, so a player who never turns it on never pays for it.
    private void UpdateMusic()
    {
        if (!_musicOn) return;
        if (!_musicLoaded)
        {
            if (LoadSound(SoundSynth.Make(SoundNames.Music)) is not { } music)
            {
                _musicOn = false;
                return;
            }
            _music = music;
            _musicLoaded = true;
            SetSoundVolume(_music, MusicVolume);
        }
        if (!IsSoundPlaying(_music)) PlaySound(_music);
    }

    private float NextRandom()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    public void Dispose()
    {
        foreach (var clip in _clips.Values)
        {
            for (int i = 1; i < VoicesPerClip; i++) UnloadSoundAlias(clip.Voices[i]);
            UnloadSound(clip.Source);
        }
        _clips.Clear();
        if (_musicLoaded) UnloadSound(_music);
        _musicLoaded = false;
        if (Available) CloseAudioDevice();
    }
}
