namespace Kestrel.Platform.Audio;

/// <summary>
/// Turns one frame's sound requests into the voices that play: each sound at its own gain; a sound asked
/// for several times in a frame plays once, a little louder; at most <see cref="MaxVoices"/> voices a frame,
/// the highest priorities first; and for a moment after a loud sound (priority at least the ducking
/// priority) the quiet ones (below the quiet priority) play softer, so the loud one stands out.
/// </summary>
public sealed class SoundMixer : ISoundPlayer
{
    public const int MaxVoices = 6;

    /// <summary>Each repeat in a frame adds this share of the loudest request's volume...</summary>
    public const float RepeatBoost = 0.25f;

    /// <summary>...up to this many times that volume.</summary>
    public const float MaxRepeatGain = 1.5f;

    public const float DuckGain = 0.45f;
    public const float DuckSeconds = 0.3f;

    // Distinct sounds one frame can ask for; more are dropped (a frame never comes near).
    private const int PendingCapacity = 32;

    private readonly Dictionary<string, SoundMix> _mix = new(StringComparer.Ordinal);
    private readonly int _duckingPriority;
    private readonly int _quietPriority;
    private readonly Pending[] _pending = new Pending[PendingCapacity];
    private int _pendingCount;
    private float _duckUntil = float.NegativeInfinity;

    private struct Pending
    {
        public string Name;
        public float Volume;
        public float Pitch;
        public float PitchVariation;
        public int Repeats;
    }

    /// <param name="mix">Gain and priority by sound; a sound not listed plays at full gain with priority 0.</param>
    /// <param name="duckingPriority">A sound of at least this priority ducks the quiet ones.</param>
    /// <param name="quietPriority">Sounds below this priority are the quiet ones.</param>
    public SoundMixer(IEnumerable<SoundMix> mix, int duckingPriority, int quietPriority)
    {
        ArgumentNullException.ThrowIfNull(mix);
        foreach (var m in mix) _mix[m.Name] = m;
        _duckingPriority = duckingPriority;
        _quietPriority = quietPriority;
    }

    /// <summary>Requests waiting for the next <see cref="Mix"/>, one per distinct sound.</summary>
    public int PendingCount => _pendingCount;

    public void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f)
    {
        if (string.IsNullOrEmpty(name)) return;
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            if (!string.Equals(p.Name, name, StringComparison.Ordinal)) continue;
            p.Volume = MathF.Max(p.Volume, volume);
            p.Repeats++;
            return;
        }
        if (_pendingCount == PendingCapacity) return;
        _pending[_pendingCount++] = new Pending { Name = name, Volume = volume, Pitch = pitch, PitchVariation = pitchVariation };
    }

    /// <summary>
    /// Mixes the requests since the last call into <paramref name="voices"/> (cleared first), loudest
    /// priority first; <paramref name="now"/> is the clock the ducking runs on, in seconds.
    /// </summary>
    public void Mix(float now, List<MixedVoice> voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        voices.Clear();
        for (int i = 0; i < _pendingCount; i++)
            if (MixOf(_pending[i].Name).Priority >= _duckingPriority) _duckUntil = now + DuckSeconds;
        bool ducking = now < _duckUntil;

        for (int i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            var mix = MixOf(p.Name);
            float repeat = MathF.Min(1f + RepeatBoost * p.Repeats, MaxRepeatGain);
            float volume = p.Volume * mix.Gain * repeat;
            if (ducking && mix.Priority < _quietPriority) volume *= DuckGain;
            Insert(voices, new MixedVoice(p.Name, Math.Clamp(volume, 0f, 1f), p.Pitch, p.PitchVariation, mix.Priority));
            p.Name = null!;
        }
        _pendingCount = 0;
    }

    /// <summary>Drops the waiting requests (a muted frame) without touching the ducking.</summary>
    public void Discard()
    {
        for (int i = 0; i < _pendingCount; i++) _pending[i].Name = null!;
        _pendingCount = 0;
    }

    private SoundMix MixOf(string name) => _mix.TryGetValue(name, out var m) ? m : new SoundMix(name, 1f, 0);

    // Keeps the list sorted by priority, the earliest request first among equals, and no longer than the voice limit.
    private static void Insert(List<MixedVoice> voices, MixedVoice voice)
    {
        int at = voices.Count;
        while (at > 0 && voices[at - 1].Priority < voice.Priority) at--;
        if (at >= MaxVoices) return;
        if (voices.Count == MaxVoices) voices.RemoveAt(MaxVoices - 1);
        voices.Insert(at, voice);
    }
}
