using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// The game's sounds, synthesised when the window opens, and their playback: a few voices per sound so
/// repeats overlap, ±5 % random pitch, a mute switch. Without an audio device everything is silent and a
/// single log line says so.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Clip
    {
        public Sound Source;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public int Next;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly HostLog _log;
    private uint _rng = 0x2545F491u;
    private bool _muted;
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);

    private DesktopAudio(HostLog log) => _log = log;

    public bool Available { get; private set; }

    /// <summary>Sounds played so far (also counted while muted or without a device).</summary>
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

    public static DesktopAudio Open(HostLog log)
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
        foreach (string name in SoundClips.All) audio.Load(name);
        return audio;
    }

    private void Load(string name)
    {
        float[] samples = SoundSynth.Make(name);
        Sound sound;
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(sound)) return;
        var clip = new Clip { Source = sound };
        for (int i = 0; i < VoicesPerClip; i++) clip.Voices[i] = i == 0 ? sound : LoadSoundAlias(sound);
        _clips[name] = clip;
    }

    /// <summary>Plays a clip once; <paramref name="pitchVariation"/> is the random change either way (0.05 = ±5 %).</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f)
    {
        PlayCount++;
        if (!Available || _muted) return;
        if (!_clips.TryGetValue(name, out var clip))
        {
            if (_unknownReported.Add(name)) _log.Warning($"unknown sound \"{name}\"; known sounds: {string.Join(", ", SoundClips.All)}.");
            return;
        }
        var voice = clip.Voices[clip.Next];
        clip.Next = (clip.Next + 1) % VoicesPerClip;
        float variation = (NextRandom() * 2f - 1f) * Math.Clamp(pitchVariation, 0f, 0.5f);
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(voice, Math.Clamp(pitch * (1f + variation), 0.1f, 4f));
        PlaySound(voice);
    }

    /// <summary>Plays what the scene's audio sources asked for since the last frame.</summary>
    public void Update(PresentationScene scene)
    {
        var sources = scene.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var (plays, oneShot, oneShots) = s.TakeRequests();
            for (int k = 0; k < plays; k++) Play(s.Clip, s.Volume, s.Pitch, s.PitchVariation);
            for (int k = 0; k < oneShots && oneShot is not null; k++) Play(oneShot, s.Volume, s.Pitch, s.PitchVariation);
        }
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
        if (Available) CloseAudioDevice();
    }
}
