using System.Diagnostics;
using Modules.LevelSpawner;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Core;

/// <summary>
/// While the start-up scene waits, a scratch game on a thread of its own plays the level the player is
/// about to see: loads it, taps to start and fires a few shots, then is thrown away. The hot code (physics,
/// the gameplay systems, spawning) is compiled by then, so the player's first level runs as smoothly as
/// the later ones. The scratch game has its own engine, prefs in memory and no data folder, and every game
/// static is per thread, so the real game's progress, counters and random draws stay as on a cold start.
/// </summary>
public static class StartupWarmUp
{
    private const float FrameTime = 1f / 60f;
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    // Frames to wait for the game scene and its level; past this the level is taken as not coming.
    private const int MaxLoadFrames = 600;
    // After the level is up: time for its start screen to take a tap, then per shot its drag and flight.
    private const int StartScreenFrames = 30;
    private const int DragFrames = 12;
    private const int FlightFrames = 90;
    // Shots go on until this much real time has passed: hot code is recompiled optimised only after it has
    // kept running for a while, and the start-up scene waits 0.89 s anyway.
    private static readonly TimeSpan PlayTime = TimeSpan.FromSeconds(0.8);
    private const int MinShots = 3;
    // On a slow machine the warm-up gives up here, done or not, and the real game waits at most MaxWait for it.
    private static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(1.0);
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(0.3);

    private static readonly Vec2[] Drags = [new(-150, 0), new(-115, 96), new(-140, -60), new(-130, 60)];
    private static readonly object Gate = new();
    private static Task? _processWarmUp;

    // Set on the warm-up's own thread (its scratch game must not start another) and by hosts that want none.
    [ThreadStatic] private static bool _skip;

    /// <summary>Games started on this thread from now on start no warm-up.</summary>
    public static bool SkipOnThisThread
    {
        get => _skip;
        set => _skip = value;
    }

    /// <summary>
    /// Starts the process's warm-up for <paramref name="game"/> (once per process: compiled code is the
    /// process's). Returns the warm-up to wait for before the game scene loads; a completed task when
    /// there is nothing to do.
    /// </summary>
    public static Task Begin(Engine game)
    {
        if (_skip) return Task.CompletedTask;
        lock (Gate)
            return _processWarmUp ??= Start(game.Options, ProgressionInfo.Reached(game.Prefs));
    }

    /// <summary>
    /// Starts a warm-up of level <paramref name="levelIndex"/> (0-based) on a new thread of its own. It ends
    /// with the number of shots fired (0 when the level never came up in time) or faults with what went wrong.
    /// </summary>
    public static Task<int> Start(EngineOptions options, int levelIndex)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int shots = 0;
        Exception? error = null;
        var game = new Thread(() =>
        {
            _skip = true;
            try
            {
                shots = Play(options, levelIndex);
            }
            catch (Exception e)
            {
                error = e;
            }
        })
        {
            IsBackground = true,
            Name = "Start-up warm-up",
        };
        // The scratch game leaves tens of megabytes behind, held by its thread's statics until that thread
        // ends. Collected here, while the start-up scene still waits, rather than by the collection the real
        // game asks for when its first level spawns, which then found it all and took ~20 ms of that frame.
        var tidy = new Thread(() =>
        {
            game.Join();
            GC.Collect();
            if (error is null) done.SetResult(shots);
            else done.SetException(error);
        })
        {
            IsBackground = true,
            Name = "Start-up warm-up tidy",
        };
        game.Start();
        tidy.Start();
        return done.Task;
    }

    /// <summary>Waits for <paramref name="warmUp"/> at most <see cref="MaxWait"/>; a failed warm-up is logged to <paramref name="log"/> as a warning.</summary>
    public static void Await(Task warmUp, Log? log)
    {
        try
        {
            if (!warmUp.Wait(MaxWait)) log?.Warning($"The start-up warm-up took longer than {MaxWait.TotalSeconds:F1} s; the game goes on without waiting.");
        }
        catch (AggregateException e)
        {
            // Broken content fails the real game too, which reports it once, with its file.
            if (!IsContentFault(e)) log?.Warning($"The start-up warm-up failed ({e.InnerException?.Message}); the first level may stutter.");
        }
    }

    private static bool IsContentFault(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is ContentException) return true;
            if (x is AggregateException a && a.InnerExceptions.Any(IsContentFault)) return true;
        }
        return false;
    }

    // The scratch game, on the calling thread.
    private static int Play(EngineOptions real, int levelIndex)
    {
        var clock = Stopwatch.StartNew();
        var engine = new Engine(real with { DataDirectory = null, SynchronousAssets = true, LogToConsole = false });
        var pointer = new WarmUpPointer(new Vec2(ScreenWidth / 2f, ScreenHeight / 2f));
        engine.Input.ScreenWidth = ScreenWidth;
        engine.Input.ScreenHeight = ScreenHeight;
        engine.InputSource = pointer;
        ProgressionInfo.Store(engine.Prefs, levelIndex);
        engine.Scenes.LoadScene(0);
        if (!Run(engine, () => engine.FindComponent<EcsStartup>()?.World is { IsAlive: true }, MaxLoadFrames, clock)) return 0;
        Steps(engine, StartScreenFrames);
        pointer.Tap();
        Steps(engine, StartScreenFrames);
        int shot = 0;
        for (; (shot < MinShots || clock.Elapsed < PlayTime) && clock.Elapsed < HardLimit; shot++)
        {
            pointer.Press();
            for (int i = 1; i <= DragFrames; i++)
            {
                pointer.DragTo(Drags[shot % Drags.Length] * (i / (float)DragFrames));
                Steps(engine, 1);
            }
            pointer.Release();
            Steps(engine, FlightFrames);
        }
        return shot;
    }

    private static bool Run(Engine engine, Func<bool> done, int maxFrames, Stopwatch clock)
    {
        for (int i = 0; i < maxFrames && clock.Elapsed < HardLimit; i++)
        {
            engine.Frame(FrameTime);
            if (done()) return true;
        }
        return false;
    }

    private static void Steps(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(FrameTime);
    }

    /// <summary>A pointer that presses, drags from the screen centre and releases when told, one poll later.</summary>
    private sealed class WarmUpPointer(Vec2 centre) : IInputSource
    {
        private enum Pending { None, Press, Release, Tap }

        private readonly Vec2 _centre = centre;
        private Pending _pending;
        private Vec2 _position = centre;

        public void Press() { _position = _centre; _pending = Pending.Press; }

        public void DragTo(Vec2 offset) => _position = _centre + offset;

        public void Release() => _pending = Pending.Release;

        public void Tap() { _position = _centre; _pending = Pending.Tap; }

        public void Poll(InputState state, long frame, float time)
        {
            switch (_pending)
            {
                case Pending.Press: state.PointerDown(_position); break;
                case Pending.Release: state.PointerUp(_position); break;
                case Pending.Tap:
                    state.PointerDown(_position);
                    _pending = Pending.Release;
                    return;
                default: state.PointerMove(_position); break;
            }
            _pending = Pending.None;
        }
    }
}
