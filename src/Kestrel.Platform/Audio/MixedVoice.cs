namespace Kestrel.Platform.Audio;

/// <summary>One sound the mixer lets through this frame, at its final volume.</summary>
public readonly record struct MixedVoice(string Name, float Volume, float Pitch, float PitchVariation, int Priority);
