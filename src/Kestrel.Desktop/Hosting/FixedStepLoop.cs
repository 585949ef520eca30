namespace Kestrel.Desktop;

/// <summary>
/// The window's game loop without the window: after each drawn frame of some real length it runs the
/// engine's frame a whole number of times at the fixed simulation step, so the same input plays the same
/// game at any frame rate. A replay plays one recorded frame, at its recorded length, per step.
/// </summary>
internal sealed class FixedStepLoop
{
    private readonly GameHost _host;
    private readonly FixedStepClock _clock;

    /// <param name="frameLimit">Simulation frames after which no more run (--frames), or null.</param>
    public FixedStepLoop(GameHost host, FixedStepClock clock, long? frameLimit = null)
    {
        _host = host;
        _clock = clock;
        FrameLimit = frameLimit;
        // The first drawn frame shows a simulated frame, not the scene as it was built.
        _clock.Prime();
    }

    /// <summary>The loop for a run: steps of --dt seconds, else 1/60 s.</summary>
    public static FixedStepLoop For(GameHost host) =>
        new(host, new FixedStepClock(host.Options.FixedDeltaTime ?? Kestrel.Platform.Core.HeadlessRunner.DefaultFrameTime), host.Options.Frames);

    public FixedStepClock Clock => _clock;

    /// <summary>What is drawn between the last two steps, by how far real time has run into the next (<see cref="FixedStepClock.Fraction"/>).</summary>
    public DrawnPoses Poses { get; } = new();

    /// <summary>The deciding moment slowed down: less real time reaches the clock, the steps stay the same.</summary>
    public SlowMotion SlowMotion { get; } = new();
    public long? FrameLimit { get; }

    /// <summary>
    /// A press at <paramref name="at"/> (window pixels, origin bottom left) while slow motion holds or eases
    /// out skips it and is spent on that; a press on a button (the pause button) goes to the button instead.
    /// </summary>
    public bool ClaimPress(Vec2 at) => _host.Engine.UI.SelectableAt(at) is null && SlowMotion.Skip();

    /// <summary>Simulation frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The frame limit is reached or the replay has played out: the run is over.</summary>
    public bool Done => (FrameLimit is { } n && Frames >= n) || _host.ReplayFinished;

    /// <summary>Runs the simulation frames due after a drawn frame of <paramref name="realSeconds"/>; returns how many ran.</summary>
    public int Advance(double realSeconds)
    {
        // A hit-stop spends real time without steps, slow motion lets less of it through: the same steps run, only later.
        double real = _host.Presentation.Hold.Pass(realSeconds);
        int due = _clock.Advance(SlowMotion.Pass(real, _host.Presentation.SlowMotion));
        int ran = 0;
        float step = (float)_clock.Step;
        while (ran < due && !Done)
        {
            if (ran == due - 1) Poses.Capture(_host.Presentation.Scene, _host.Presentation.Camera.Current);
            _host.Frame(_host.NextFrameTime(step));
            Frames++;
            ran++;
        }
        Poses.Blend((float)_clock.Fraction);
        return ran;
    }
}
