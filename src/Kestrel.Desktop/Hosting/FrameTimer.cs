using System.Diagnostics;

namespace Kestrel.Desktop;

/// <summary>Smoothed timings of the drawn frame: whole frame, its engine frames and drawing, in milliseconds.</summary>
internal sealed class FrameTimer
{
    private const float Smoothing = 0.05f;
    private long _mark;
    private long _frameStart;

    public float FrameMs { get; private set; } = 16.7f;
    public float EngineMs { get; private set; }
    public float DrawMs { get; private set; }
    public float Fps => FrameMs > 0.001f ? 1000f / FrameMs : 0f;

    /// <summary>Bytes allocated on this thread in the last frame (from engine frame to presentation).</summary>
    public long AllocatedLastFrame { get; private set; }
    private long _allocStart;

    /// <summary>Largest allocation of one drawn frame after the first <see cref="WarmUpFrames"/> game frames (caches grown and hot code optimised by then).</summary>
    public long SteadyMaxAllocated { get; private set; }

    public const int WarmUpFrames = 120;

    public long Frames { get; private set; }
    public double TotalSeconds => _first == 0 ? 0 : (Stopwatch.GetTimestamp() - _first) / (double)Stopwatch.Frequency;
    private long _first;

    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0) FrameMs = Ema(FrameMs, Ms(now - _frameStart));
        if (_first == 0) _first = now;
        _frameStart = now;
        _mark = now;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EngineDone()
    {
        long now = Stopwatch.GetTimestamp();
        EngineMs = Ema(EngineMs, Ms(now - _mark));
        _mark = now;
    }

    /// <param name="gameFrames">Game (simulation) frames run so far: the warm-up is game time, whatever the drawing rate.</param>
    public void DrawDone(long gameFrames)
    {
        long now = Stopwatch.GetTimestamp();
        DrawMs = Ema(DrawMs, Ms(now - _mark));
        _mark = now;
        AllocatedLastFrame = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (gameFrames >= WarmUpFrames) SteadyMaxAllocated = Math.Max(SteadyMaxAllocated, AllocatedLastFrame);
        Frames++;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);

    private static float Ema(float old, float sample) => old == 0f ? sample : old + (sample - old) * Smoothing;
}
