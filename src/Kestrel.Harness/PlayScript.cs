
namespace Kestrel.Harness;

/// <summary>
/// How the harness plays, written once for the solver's runs, autoplay in the window and the tests: each
/// step yields once per frame, after telling the pointer what to do in that frame, and reads the world as
/// the frame left it. Whoever enumerates runs one frame per item (<see cref="LevelRun"/> steps the engine;
/// <see cref="AutoplayInput"/> is polled by the running game).
/// </summary>
internal sealed class PlayScript
{
    // Frames the pointer takes to travel the drag, and frames it is held still before letting go.
    private const int DragFrames = 3;
    private const int SteadyFrames = 2;
    // The arm is still rising for the first frames of an aim, and the line's start with it: a player lets go
    // on a line that has come to rest. Still means its start moved less than this in a frame.
    private const float StillDistance = 0.002f;
    private const int MaxHoldFrames = 60;
    private const int TapAttempts = 10;
    // How long a player waits for a gunner's cone to turn away before aiming anyway.
    private const float MaxWaitForCoverSeconds = 6f;
    // How long a player waits for what a shot set going to come to rest.
    public const float SettleSeconds = 6f;

    private readonly Func<WorldProbe?> _probe;
    private readonly PointerScript _pointer;
    private readonly float _frameTime;

    public PlayScript(Func<WorldProbe?> probe, PointerScript pointer, float frameTime)
    {
        _probe = probe;
        _pointer = pointer;
        _frameTime = frameTime;
    }

    /// <summary>Whether the last wait ended because its condition held (not by running out of frames).</summary>
    public bool Met { get; private set; }

    /// <summary>Whether the last <see cref="TapToStart"/> started the round.</summary>
    public bool Started { get; private set; }

    /// <summary>Whether the last <see cref="Fire"/> let go of a full aim during play.</summary>
    public bool Fired { get; private set; }

    /// <summary>Bullets the last <see cref="Fire"/> took from the level (1 when it shot).</summary>
    public int Spent { get; private set; }

    private WorldProbe? Probe => _probe();

    private Vec2 Centre => new(_pointer.Width / 2f, _pointer.Height / 2f);

    /// <summary>Until the level is in place behind its tap-to-start screen; <see cref="Met"/> says whether it came.</summary>
    public IEnumerable<bool> ReachStartScreen(int maxFrames)
    {
        foreach (bool f in RunUntil(p => p is { WaitingForLevel: true, LevelShown: true, Loading: false }, maxFrames)) yield return f;
        if (!Met) yield break;
        // The start screen shows in the frame after the spawn; give its chain a moment.
        foreach (bool f in RunSeconds(0.1f)) yield return f;
        Met = true;
    }

    /// <summary>Taps the screen centre until play begins; <see cref="Started"/> says whether it did.</summary>
    public IEnumerable<bool> TapToStart()
    {
        Started = false;
        for (int attempt = 0; attempt < TapAttempts; attempt++)
        {
            _pointer.Press(Centre);
            yield return true;
            _pointer.Release();
            yield return true;
            foreach (bool f in RunUntil(p => p is { Playing: true }, 3)) yield return f;
            if (Met || Probe is { Playing: true })
            {
                Started = true;
                yield break;
            }
            foreach (bool f in RunSeconds(0.2f)) yield return f;
        }
    }

    /// <summary>
    /// One shot: wait while a gunner would see the player aim, press at the centre, drag over a few frames,
    /// hold until the aim is full and its line has come to rest, let go. <see cref="Fired"/> is false when the round was no longer being
    /// played or no bullet was left.
    /// </summary>
    public IEnumerable<bool> Fire(Shot shot)
    {
        Fired = false;
        Spent = 0;
        // A press during the exit transition would reverse it without a shot: wait for the rig to settle.
        foreach (bool f in RunUntil(p => p is not { AimBusy: true }, 60)) yield return f;
        // Aiming where a gunner looks gets the player shot: wait, as a player watching the cones does.
        foreach (bool f in RunUntil(p => p is not { GunnerSeesPlayer: true, Playing: true }, Frames(MaxWaitForCoverSeconds))) yield return f;
        if (Probe is not { Playing: true, AmmoLeft: > 0 }) yield break;
        var from = Centre;
        var to = from + new Vec2(shot.Dx, shot.Dy);
        _pointer.Press(from);
        yield return true;
        for (int i = 1; i <= DragFrames; i++)
        {
            _pointer.MoveTo(Vec2.Lerp(from, to, i / (float)DragFrames));
            yield return true;
        }
        foreach (bool f in RunUntil(p => p is not { Playing: true } || p.Aiming, 120)) yield return f;
        Vec3? last = null;
        for (int i = 0, still = 0; i < MaxHoldFrames && still < SteadyFrames; i++)
        {
            var now = Probe?.AimLineStart;
            still = now is { } n && last is { } l && Vec3.DistanceSquared(n, l) < StillDistance * StillDistance ? still + 1 : 0;
            last = now;
            yield return true;
        }
        bool aimed = Probe is { Aiming: true, Playing: true };
        int before = Probe?.AmmoLeft ?? 0;
        _pointer.Release();
        yield return true;
        if (!aimed) yield break;
        Fired = true;
        if (Probe is { } p && (p.AmmoLeft < before || p.BulletsInFlight > 0)) Spent = 1;
    }

    /// <summary>Until what the last shot set going has come to rest (<see cref="WorldProbe.Calm"/>) or the round is over.</summary>
    public IEnumerable<bool> Settle(float maxSeconds = SettleSeconds) =>
        RunUntil(p => p is null || p.Result != RoundResult.Undecided || p.Calm, Frames(maxSeconds));

    /// <summary>The shots in turn, each after the previous one has settled; stops once the round is decided or a shot cannot be made.</summary>
    public IEnumerable<bool> Play(IReadOnlyList<Shot> shots)
    {
        foreach (var shot in shots)
        {
            if (Probe is { } p && p.Result != RoundResult.Undecided) yield break;
            foreach (bool f in Fire(shot)) yield return f;
            if (!Fired) yield break;
            foreach (bool f in Settle()) yield return f;
        }
    }

    /// <summary>Frames until <paramref name="done"/> holds after one, at most <paramref name="maxFrames"/>; <see cref="Met"/> says whether it held.</summary>
    public IEnumerable<bool> RunUntil(Func<WorldProbe?, bool> done, int maxFrames)
    {
        Met = false;
        for (int i = 0; i < maxFrames; i++)
        {
            yield return true;
            if (done(Probe))
            {
                Met = true;
                yield break;
            }
        }
    }

    public IEnumerable<bool> RunSeconds(float seconds)
    {
        for (int i = 0, n = Frames(seconds); i < n; i++) yield return true;
    }

    private int Frames(float seconds) => (int)MathF.Ceiling(seconds / _frameTime - 1e-4f);
}
