namespace Kestrel.Platform.Core;

/// <summary>
/// Steps an engine with a fixed frame time and no window or sound: tests, the solver, benchmarks and replays.
/// </summary>
public sealed class HeadlessRunner
{
    public const float DefaultFrameTime = 1f / 60f;

    private float _frameTime;

    public HeadlessRunner(Engine? engine = null, float frameTime = DefaultFrameTime)
    {
        Engine = engine ?? new Engine();
        FrameTime = frameTime;
    }

    public Engine Engine { get; }

    /// <summary>Real seconds each frame lasts (1/60 by default).</summary>
    public float FrameTime
    {
        get => _frameTime;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame lasts a finite number of seconds, 0 or more.");
            _frameTime = value;
        }
    }

    /// <summary>Frames stepped by this runner.</summary>
    public long FramesRun { get; private set; }

    public void Step()
    {
        Engine.Frame(_frameTime);
        FramesRun++;
    }

    public void Run(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps frames covering at least <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds)
    {
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be 0 or more.");
        if (_frameTime <= 0f) throw new InvalidOperationException("Frames of 0 seconds never cover any time.");
        Run((int)Math.Ceiling(seconds / (double)_frameTime - 1e-6));
    }

    /// <summary>
    /// Steps until <paramref name="stop"/> holds after a frame, at most <paramref name="maxFrames"/> frames.
    /// Returns the number of frames stepped, or -1 when the condition never held.
    /// </summary>
    public int RunUntil(Func<Engine, bool> stop, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(stop);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (stop(Engine)) return i;
        }
        return -1;
    }
}
