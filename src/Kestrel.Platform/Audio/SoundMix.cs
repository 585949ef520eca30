namespace Kestrel.Platform.Audio;

/// <summary>How one sound sits in the mix: its gain (0..1) and priority (higher wins a voice, and ducks what is quieter).</summary>
public readonly record struct SoundMix(string Name, float Gain, int Priority);
