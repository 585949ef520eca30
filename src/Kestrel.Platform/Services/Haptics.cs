namespace Kestrel.Platform.Services;

/// <summary>Kinds of haptic feedback the game asks for.</summary>
public enum HapticKind
{
    Light,
    Medium,
    Heavy,
    Soft,
    Success,
}

/// <summary>Plays haptic feedback; on the desktop it is a short camera jolt, in tests a recorder.</summary>
public interface IHaptics
{
    void Play(HapticKind kind);
}
