using System.Globalization;
using System.Text;

namespace Kestrel.Harness;

/// <summary>
/// One level's figures; <see cref="Line"/> is what `kestrel bench` prints: the fixed figures first, then
/// the share of the frame each place took (physics, each system group, the rest).
/// </summary>
public sealed record BenchResult(string LevelKey, double MedianMs, double P99Ms, double BytesPerFrame, double LoadMs, int Frames)
{
    public IReadOnlyList<FrameShare> Shares { get; init; } = [];

    public string Line
    {
        get
        {
            var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"{LevelKey}  median {MedianMs:F3} ms  p99 {P99Ms:F3} ms  alloc {BytesPerFrame:F0} B/frame  load {LoadMs:F1} ms"));
            foreach (var share in Shares)
                line.Append(CultureInfo.InvariantCulture, $"  {share.Label} {share.Fraction * 100:F1}%");
            return line.ToString();
        }
    }
}
