namespace Kestrel.Desktop;

/// <summary>
/// Turns the real length of each drawn frame into a whole number of simulation steps of one fixed length,
/// so the game plays the same whatever the frame rate. Real time is kept to the end (in double, no drift);
/// a step is taken up to <see cref="Tolerance"/> early, so that a display's jitter around one step does not
/// turn into 0 and 2 steps. After a stall at most <see cref="MaxStepsPerFrame"/> steps run and the whole
/// steps beyond them are dropped: the game slows down for a moment instead of piling up work.
/// </summary>
internal sealed class FixedStepClock
{
    /// <summary>Steps one drawn frame may run to catch up: 0.1 s of game at 60 steps per second.</summary>
    public const int DefaultMaxStepsPerFrame = 6;

    // An eighth of a step absorbs the scatter of a vsynced frame's measured length.
    private const double ToleranceFraction = 1.0 / 8.0;

    private double _backlog;

    /// <param name="step">Seconds of one simulation step.</param>
    /// <param name="maxStepsPerFrame">Most steps one drawn frame runs.</param>
    public FixedStepClock(double step, int maxStepsPerFrame = DefaultMaxStepsPerFrame)
    {
        if (!(step > 0.0) || double.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "A step lasts a finite number of seconds above 0.");
        ArgumentOutOfRangeException.ThrowIfLessThan(maxStepsPerFrame, 1);
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
        Tolerance = step * ToleranceFraction;
    }

    public double Step { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>How much earlier than a full step's worth of real time a step may be taken.</summary>
    public double Tolerance { get; }

    /// <summary>Steps handed out so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Real seconds given up after stalls.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>Real seconds not yet covered by a step (negative while a step was taken early).</summary>
    public double Backlog => _backlog;

    /// <summary>How far real time has run into the next step: 0 just as the last one was taken, toward 1 as the next falls due.</summary>
    public double Fraction => Math.Clamp((_backlog + Tolerance) / Step, 0.0, 1.0);

    /// <summary>Makes the next <see cref="Advance"/> run one step even if no time has passed (the first drawn frame shows a simulated one).</summary>
    public void Prime() => _backlog = Math.Max(_backlog, Step - Tolerance);

    /// <summary>Adds a drawn frame of <paramref name="realSeconds"/> and returns how many steps to run now.</summary>
    public int Advance(double realSeconds)
    {
        // A clock that went backwards or a nonsense reading adds nothing.
        if (realSeconds > 0.0 && !double.IsInfinity(realSeconds)) _backlog += realSeconds;
        int steps = 0;
        while (steps < MaxStepsPerFrame && TryTake(Step)) steps++;
        if (steps == MaxStepsPerFrame && _backlog + Tolerance >= Step)
        {
            double whole = Math.Floor((_backlog + Tolerance) / Step) * Step;
            _backlog -= whole;
            DroppedSeconds += whole;
        }
        Steps += steps;
        return steps;
    }

    /// <summary>Takes one step of <paramref name="length"/> seconds if the real time for it has passed.</summary>
    private bool TryTake(double length)
    {
        if (_backlog + Tolerance < length) return false;
        _backlog -= length;
        return true;
    }
}
