namespace Kestrel.Platform.Core;

/// <summary>Scaled (game) and unscaled (real) time; both start at 0 when the engine starts.</summary>
public sealed class GameTime
{
    private float _deltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 1f / 60f;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of scaled game time since start, as of the current frame (the step's time inside a physics step).</summary>
    public float Time => InPhysicsStep ? FixedTime : (float)GameSeconds;

    /// <summary>Scaled seconds of the last frame (0 while the time scale is 0); inside a physics step, the step length.</summary>
    public float DeltaTime
    {
        get => InPhysicsStep ? _fixedDeltaTime : _deltaTime;
        internal set => _deltaTime = value;
    }

    public float UnscaledTime => (float)RealSeconds;
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 freezes the game while real time runs on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in seconds (1/60 by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a finite number of seconds above 0.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Longest stretch of real time one frame may advance the game by (1/3 s by default); a hitch longer than
    /// that slows the game down instead of piling up physics steps.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be above 0 seconds.");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Scaled time at which the current (or last) physics step began.</summary>
    public float FixedTime => (float)FixedSeconds;

    /// <summary>True while the engine runs physics-step hooks and the simulation.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames completed since start; during a frame, that frame's 0-based number.</summary>
    public long FrameCount { get; internal set; }

    // Kept in double so that long sessions and waits do not drift.
    internal double GameSeconds;
    internal double RealSeconds;
    internal double FixedSeconds;
}
