using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Audio;

/// <summary>
/// Plays a named sound when created or on request: each request goes to the engine's
/// <see cref="Engine.Sounds"/> at once. The counts since the last <see cref="TakeRequests"/> stay for
/// inspection.
/// </summary>
public sealed class AudioSource : SceneBehaviour
{
    /// <summary>Name of the sound, e.g. "explosion".</summary>
    public string Clip { get; set; } = "";

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed factor; 1 is the sound as made.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Random pitch change of up to this fraction either way, so repeats do not grate.</summary>
    public float PitchVariation { get; set; } = 0.05f;

    /// <summary>Play once when the source is first seen by the audio module (a spawned effect sounds by itself).</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Asks for the clip to be played once more.</summary>
    public void Play()
    {
        PendingPlays++;
        Engine?.Sounds.Play(Clip, Volume, Pitch, PitchVariation);
    }

    /// <summary>Asks for another clip to be played once, with this source's volume and pitch.</summary>
    public void PlayOneShot(string clip)
    {
        OneShotClip = clip;
        PendingOneShots++;
        Engine?.Sounds.Play(clip, Volume, Pitch, PitchVariation);
    }

    // On the first frame rather than at creation, so a source set up in code after it is added sounds as set up.
    protected internal override void OnFirstFrame()
    {
        if (PlayOnCreate) Engine?.Sounds.Play(Clip, Volume, Pitch, PitchVariation);
    }

    [field: NotCloned] internal int PendingPlays { get; set; }
    [field: NotCloned] internal int PendingOneShots { get; set; }
    [field: NotCloned] internal string? OneShotClip { get; set; }
    [field: NotCloned] internal bool Seen { get; set; }

    /// <summary>Takes the requests since the last take: how many times to play <see cref="Clip"/>, and the one-shot clip and count.</summary>
    public (int Plays, string? OneShot, int OneShots) TakeRequests()
    {
        if (!Seen)
        {
            Seen = true;
            if (PlayOnCreate) PendingPlays++;
        }
        var r = (PendingPlays, OneShotClip, PendingOneShots);
        PendingPlays = 0;
        PendingOneShots = 0;
        return r;
    }
}
