namespace Kestrel.Platform.Services;

/// <summary>Haptics without a device: remembers every request by kind (tests, headless runs).</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly int[] _counts = new int[Enum.GetValues<HapticKind>().Length];

    public void Play(HapticKind kind)
    {
        _counts[(int)kind]++;
        Total++;
        Last = kind;
    }

    public int Count(HapticKind kind) => _counts[(int)kind];

    public int Total { get; private set; }

    public HapticKind? Last { get; private set; }

    public void Clear()
    {
        Array.Clear(_counts);
        Total = 0;
        Last = null;
    }
}
