using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>Haptic feedback on the desktop: a short camera jolt whose strength follows the kind.</summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly CameraBrain _camera;
    private readonly int[] _counts = new int[Enum.GetValues<HapticKind>().Length];

    public DesktopHaptics(CameraBrain camera) => _camera = camera;

    /// <summary>Turns the feedback off (the vibration setting); requests are still counted.</summary>
    public bool Enabled { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if ((uint)kind < (uint)_counts.Length) _counts[(int)kind]++;
        if (Enabled) _camera.AddImpulse(Strength(kind));
    }

    /// <summary>Requests of a kind so far.</summary>
    public int Count(HapticKind kind) => (uint)kind < (uint)_counts.Length ? _counts[(int)kind] : 0;

    /// <summary>Impulse strength of a kind: a tiny tap for shots, a firm knock for heavy hits.</summary>
    public static float Strength(HapticKind kind) => kind switch
    {
        HapticKind.Light => 0.06f,
        HapticKind.Soft => 0.08f,
        HapticKind.Medium => 0.25f,
        HapticKind.Heavy => 0.5f,
        HapticKind.Success => 0.2f,
        _ => 0f,
    };
}
