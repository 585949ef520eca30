namespace Kestrel.Harness;

/// <summary>
/// The headless game harness: each play starts a fresh game at the start-up scene, goes to the chosen
/// level, taps to start and plays the shots one after another, each after the previous bullet is gone.
/// </summary>
public sealed class GameSession
{
    public GameSession(SessionOptions? options = null) => Options = options ?? new SessionOptions();

    public SessionOptions Options { get; }

    /// <summary>A fresh game standing at the start screen of level <paramref name="index"/> (0-based).</summary>
    public LevelRun Open(int index)
    {
        var run = new LevelRun(index, Options);
        run.ReachStartScreen();
        return run;
    }

    /// <summary>A fresh game standing at the start screen of the level asset <paramref name="key"/>.</summary>
    public LevelRun Open(string key)
    {
        var run = new LevelRun(key, Options);
        run.ReachStartScreen();
        return run;
    }

    /// <summary>Plays <paramref name="shots"/> on the level asset <paramref name="key"/> from its start and reports the outcome.</summary>
    public Outcome PlayLevel(string key, IReadOnlyList<Shot> shots) => Play(Open(key), shots);

    /// <summary>Plays <paramref name="shots"/> on level <paramref name="index"/> (0-based) from its start and reports the outcome.</summary>
    public Outcome PlayLevel(int index, IReadOnlyList<Shot> shots) => Play(Open(index), shots);

    private static Outcome Play(LevelRun run, IReadOnlyList<Shot> shots)
    {
        run.TapToStart();
        Fire(run, shots);
        return run.Finish();
    }

    /// <summary>Fires the shots in turn, letting each settle; stops early when the round is decided.</summary>
    public static void Fire(LevelRun run, IReadOnlyList<Shot> shots) => run.Play(shots);
}
