using System.Globalization;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Harness;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// --autoplay: plays the saved solution of the level the run starts at, once a headless game at the run's
/// frame time (1/60 s unless --dt says otherwise) has seen it win; solves the level when none is saved or it
/// no longer wins. Then hands the shots to the run's input.
/// </summary>
public static class Autoplay
{
    /// <summary>
    /// The input that plays the solution of the starting level (the --level option, else the stored
    /// progress), or null with a warning when there is none.
    /// </summary>
    public static IInputSource? Prepare(GameHost host)
    {
        var engine = host.Engine;
        if (engine.Content is not { } content) return null;
        int index = host.Options.Level is int level ? level - 1
            : Modules.LevelSpawner.ProgressionInfo.Reached(engine.Prefs);
        var levels = content.Load<Modules.LevelSpawner.LevelsCollection>(LevelList.Key).Levels;
        if (levels.Count == 0) return null;
        string key = levels[Math.Clamp(index, 0, levels.Count - 1)];
        var session = new SessionOptions
        {
            Seed = engine.Options.Seed,
            FrameTime = host.Options.FixedDeltaTime ?? HeadlessRunner.DefaultFrameTime,
            ContentRoot = content.ContentRoot,
        };
        Shot[]? saved;
        try { saved = SolutionFile.Read(content, key); }
        catch (ContentException e)
        {
            host.Log.Warning($"autoplay: {e.Message}; searching instead.");
            saved = null;
        }
        SolveResult result;
        try
        {
            result = SolveAside(key, session, saved);
        }
        catch (InvalidOperationException e)
        {
            // The solver's own game could not be played (a level that never starts); the run itself goes on.
            host.Log.Warning($"autoplay: cannot solve {key} ({e.Message.Split('\n')[0]}); playing by hand.");
            return null;
        }
        if (result.Shots is not { } shots)
        {
            host.Log.Warning($"autoplay: {key} has no winning shots; playing by hand.");
            return null;
        }
        string how = result.Tries == 0 ? "the saved solution, checked" : "found";
        host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: {result.Line} ({how} in {result.Elapsed.TotalSeconds:F1} s)"));
        return new AutoplayInput(engine, shots, session);
    }

    // A game keeps its per-game state on the thread that plays it, and the solver plays some tries on the
    // thread that asks: solving on this one would overwrite the state of the game the window is running.
    private static SolveResult SolveAside(string key, SessionOptions session, Shot[]? saved)
    {
        SolveResult? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = Replay(key, saved, new GameSession(session)) ?? new LevelSolver(new GameSession(session)).Solve(key); }
            catch (Exception e) { failure = e; }
        }, maxStackSize: 16 << 20) { Name = "autoplay solver" };
        thread.Start();
        thread.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result!;
    }

    // The saved shots as a result of no tries, when they still win the level; null otherwise.
    private static SolveResult? Replay(string key, Shot[]? saved, GameSession game)
    {
        if (saved is null || saved.Length == 0) return null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return game.PlayLevel(key, saved).Won ? new SolveResult(key, saved, 0, watch.Elapsed) : null;
    }
}
