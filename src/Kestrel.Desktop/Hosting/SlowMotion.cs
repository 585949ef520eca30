using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>
/// Slows the game down while it asks for it (<see cref="SlowMotionCue"/>): a drawn frame's real time reaches the
/// fixed-step clock scaled down to <see cref="SlowScale"/>, so fewer steps of the same length run per real
/// second; which steps run, and with what input, stays as it was. It eases in and out over real time, lets
/// go of a wish that lasts too long, and a tap skips it until the game stops asking.
/// </summary>
internal sealed class SlowMotion
{
    /// <summary>Game seconds per real second at full slow motion.</summary>
    public const double SlowScale = 0.2;

    /// <summary>Real seconds to reach full slow motion.</summary>
    public const double EaseInSeconds = 0.2;

    /// <summary>Real seconds back to full speed once the moment has passed.</summary>
    public const double EaseOutSeconds = 0.45;

    /// <summary>Real seconds one wish may slow the game at most (a bullet that somehow hangs in the air).</summary>
    public const double MaxSeconds = 3.0;

    // Below this much slow motion a press is the player's own again.
    private const double SkipThreshold = 0.02;

    private double _ramp;
    private double _heldFor;
    private bool _skipped;
    private bool _wanted;

    /// <summary>Off: the game runs at full speed whatever it asks.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How far slow motion has taken hold, eased: 0 at full speed, 1 at <see cref="SlowScale"/>.</summary>
    public double Amount => Smooth(_ramp);

    /// <summary>Game seconds per real second now.</summary>
    public double Scale => 1.0 - (1.0 - SlowScale) * Amount;

    /// <summary>Times slow motion began.</summary>
    public int Engagements { get; private set; }

    /// <summary>Times a tap skipped it.</summary>
    public int Skips { get; private set; }

    /// <summary>Slow motion is on or easing: a press now is a skip, not the player's.</summary>
    public bool IsEngaged => _wanted || Amount > SkipThreshold;

    /// <summary>Follows <paramref name="cue"/> over a drawn frame of <paramref name="realSeconds"/>; returns the game seconds it is worth.</summary>
    public double Pass(double realSeconds, SlowMotionCue cue)
    {
        if (!(realSeconds > 0.0) || double.IsInfinity(realSeconds)) return realSeconds;
        if (!cue.IsSet)
        {
            _skipped = false;
            _heldFor = 0.0;
        }
        bool wanted = Enabled && cue.IsSet && !_skipped && _heldFor < MaxSeconds;
        if (wanted && !_wanted) Engagements++;
        _wanted = wanted;
        if (wanted) _heldFor += realSeconds;
        _ramp = wanted
            ? Math.Min(1.0, _ramp + realSeconds / EaseInSeconds)
            : Math.Max(0.0, _ramp - realSeconds / EaseOutSeconds);
        return realSeconds * Scale;
    }

    /// <summary>A press while slow motion holds: back to full speed at once; true when the press was spent on it.</summary>
    public bool Skip()
    {
        if (!IsEngaged) return false;
        _skipped = _wanted;
        _wanted = false;
        _ramp = 0.0;
        Skips++;
        return true;
    }

    private static double Smooth(double t) => t * t * (3.0 - 2.0 * t);
}
