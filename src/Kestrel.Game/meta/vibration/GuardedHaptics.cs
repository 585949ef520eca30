using Kestrel.Platform.Services;

namespace Modules.Vibration;

/// <summary>
/// The device's haptics behind the player's vibration switch: the only place that reads the switch, so a
/// caller just asks for a kind of feedback and nothing reaches the device while vibration is off.
/// </summary>
public sealed class GuardedHaptics(IHaptics device) : IHaptics
{
    private readonly IHaptics _device = device ?? throw new ArgumentNullException(nameof(device));

    public void Play(HapticKind kind)
    {
        if (VibroSettings.VibroEnabled) _device.Play(kind);
    }
}
