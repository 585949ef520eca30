namespace Kestrel.Platform.Rendering;

/// <summary>
/// A short freeze of the picture asked for by the game (a hit-stop): the window keeps showing the current
/// frame and runs no simulation step until the hold has used up its real seconds. Only when steps run
/// changes, never which steps run, so a held game plays frame for frame what an unheld one plays.
/// </summary>
public sealed class FrameHold
{
    // A stack of hits in one moment must not stall the game.
    private const float MaxSeconds = 0.2f;

    /// <summary>Off: requests are counted but hold nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Real seconds of hold still to pass.</summary>
    public float Remaining { get; private set; }

    /// <summary>Holds asked for so far.</summary>
    public int Requests { get; private set; }

    /// <summary>Holds the picture for at least <paramref name="seconds"/> of real time from now.</summary>
    public void Request(float seconds)
    {
        Requests++;
        if (!Enabled || !(seconds > 0f)) return;
        Remaining = MathF.Min(MaxSeconds, MathF.Max(Remaining, seconds));
    }

    /// <summary>Spends a drawn frame's real time on the hold first and returns what is left for the game.</summary>
    public double Pass(double realSeconds)
    {
        if (Remaining <= 0f || !(realSeconds > 0.0)) return realSeconds;
        double held = Math.Min(Remaining, realSeconds);
        Remaining = (float)(Remaining - held);
        return realSeconds - held;
    }
}
