using System.Globalization;

namespace Kestrel.Desktop.Tools;

/// <summary>One level's figures; <see cref="Line"/> is what `kestrel bench` prints.</summary>
public sealed record BenchResult(string LevelKey, double MedianMs, double P99Ms, double BytesPerFrame, double LoadMs, int Frames)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"{LevelKey}  median {MedianMs:F3} ms  p99 {P99Ms:F3} ms  alloc {BytesPerFrame:F0} B/frame  load {LoadMs:F1} ms");
}
