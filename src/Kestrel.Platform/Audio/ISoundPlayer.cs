namespace Kestrel.Platform.Audio;

/// <summary>Plays a sound by name. The names are the game's; whoever plays them knows what they sound like.</summary>
public interface ISoundPlayer
{
    /// <summary>Asks for <paramref name="name"/> once; <paramref name="pitchVariation"/> is the random pitch change either way (0.05 = ±5 %).</summary>
    void Play(string name, float volume = 1f, float pitch = 1f, float pitchVariation = 0.05f);
}
