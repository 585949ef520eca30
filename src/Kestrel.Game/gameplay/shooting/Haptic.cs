using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>The light pulse of shots and strikes, guarded by the player's vibration setting.</summary>
internal static class Haptic
{
    public static void Light(Engine? engine)
    {
        if (VibroSettings.VibroEnabled) engine?.Haptics.Play(HapticKind.Light);
    }
}
