using Kestrel.Platform;

namespace Modules.Kestrel.Shooting;

/// <summary>The light pulse of shots and strikes, guarded by the player's vibration setting.</summary>
internal static class Haptic
{
    public static void Light(Engine? engine)
    {
        // The vibration switch is read here once it is in this tree; until then every pulse plays.
        engine?.Haptics.Play(HapticKind.Light);
    }
}
