using System.Diagnostics;

namespace Kestrel.Harness;

/// <summary>Collects the frames outside level loading: cost per frame and bytes allocated.</summary>
public sealed class FrameStats : IFrameSink
{
    private readonly List<long> _ticks = new(2048);

    public int Frames => _ticks.Count;
    public long AllocatedBytes { get; private set; }
    public long TotalTicks { get; private set; }
    public int LoadingFramesSkipped { get; private set; }

    public void Frame(long ticks, long allocatedBytes, bool loading)
    {
        if (loading) { LoadingFramesSkipped++; return; }
        _ticks.Add(ticks);
        TotalTicks += ticks;
        AllocatedBytes += allocatedBytes;
    }

    public double BytesPerFrame => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;

    /// <summary>The <paramref name="fraction"/> quantile of frame cost in milliseconds (nearest rank).</summary>
    public double QuantileMs(double fraction)
    {
        if (Frames == 0) return 0;
        var sorted = _ticks.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)] * 1000.0 / Stopwatch.Frequency;
    }
}
