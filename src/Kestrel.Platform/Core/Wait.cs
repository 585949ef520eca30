namespace Kestrel.Platform.Core;

/// <summary>What a timed sequence waits for before it resumes.</summary>
public readonly struct Wait
{
    public enum Kind : byte { NextFrame, GameSeconds, RealSeconds }

    private Wait(Kind kind, float seconds)
    {
        WaitKind = kind;
        SecondsToWait = seconds;
    }

    public Kind WaitKind { get; }
    public float SecondsToWait { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once at least <paramref name="seconds"/> of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds);

    /// <summary>Resume once at least <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>Identifies a running timed sequence so it can be stopped.</summary>
public readonly record struct SequenceHandle(int Id, int Generation)
{
    public bool IsNone => Id == 0;
}
