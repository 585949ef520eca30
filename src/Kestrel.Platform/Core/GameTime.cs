namespace Kestrel.Platform;

/// <summary>Scaled (game) and unscaled (real) time; both start at 0 when the engine starts.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of scaled game time since start, as of the current frame.</summary>
    public float Time { get; internal set; }

    /// <summary>Scaled seconds of the last frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 freezes the game while real time runs on.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step in seconds (1/60 by default).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Frames completed since start.</summary>
    public long FrameCount { get; internal set; }
}
