using System.Diagnostics;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Harness;

/// <summary>
/// One headless game from the start-up scene to one level, played by scripted shots: the engine is made
/// as the program makes it (same content, synchronous loads, fixed seed, prefs in memory unless a data
/// folder is given), and every frame has the same fixed length, so a run repeats exactly.
/// </summary>
public sealed class LevelRun
{
    private readonly SessionOptions _options;
    private readonly PlayScript _script;
    private EcsStartup? _startup;
    private WorldProbe? _probe;
    private bool _timingLoad;
    private long _loadTicks;
    private int _enemies;
    private int _sharks;

    /// <summary>A game that will play level <paramref name="levelIndex"/> (0-based) of the level list.</summary>
    public LevelRun(int levelIndex, SessionOptions? options = null) : this(options, null, levelIndex)
    {
    }

    /// <summary>
    /// A game that will play the level asset <paramref name="levelKey"/>. A key missing from the level list is
    /// appended to this run's copy of the list only, so that any authored level can be played.
    /// </summary>
    public LevelRun(string levelKey, SessionOptions? options = null) : this(options, levelKey, -1)
    {
    }

    private LevelRun(SessionOptions? options, string? levelKey, int levelIndex)
    {
        _options = options ?? new SessionOptions();
        string root = _options.ResolvedContentRoot;
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"No content folder at {Path.GetFullPath(root)}.");
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = root,
            DataDirectory = _options.DataDirectory,
            Seed = _options.Seed,
            ContentAssemblies = [typeof(EcsStartup).Assembly],
            SynchronousAssets = true,
            LogToConsole = false,
        });
        Engine.Input.ScreenWidth = _options.Width;
        Engine.Input.ScreenHeight = _options.Height;
        Pointer = new PointerScript(_options.Width, _options.Height, Centre);
        Engine.InputSource = _options.Input is { } input ? input(Pointer) : Pointer;
        _script = new PlayScript(() => Probe, Pointer, _options.FrameTime);
        if (Engine.Content is not { } content || !content.Exists(Engine.SceneKey(0)))
            throw new InvalidOperationException($"The content folder {Path.GetFullPath(root)} has no start-up scene.");
        var levels = content.Load<LevelsCollection>(LevelList.Key);
        if (levelKey is not null)
        {
            if (!content.Exists(levelKey)) throw new ArgumentException($"There is no level \"{levelKey}\" in the content.", nameof(levelKey));
            levelIndex = levels.Levels.IndexOf(levelKey);
            if (levelIndex < 0)
            {
                levels.Levels.Add(levelKey);
                levelIndex = levels.Levels.Count - 1;
            }
        }
        ArgumentOutOfRangeException.ThrowIfNegative(levelIndex);
        LevelIndex = levelIndex;
        LevelKey = levelKey ?? (levelIndex < levels.Levels.Count ? levels.Levels[levelIndex] : $"level {levelIndex + 1}");
        // The dummies' spawn counters are the thread's: start them as a fresh program does, so that a run
        // plays the same whatever games this thread played before.
        Modules.Kestrel.TargetDummyTemplate.ResetSpawnOrder();
        ProgressionInfo.Store(Engine.Prefs, levelIndex);
        Engine.Scenes.LoadScene(0);
    }

    public int LevelIndex { get; }

    /// <summary>The level's asset key (for an index past the list, a name of its number).</summary>
    public string LevelKey { get; }
    public Engine Engine { get; }
    public PointerScript Pointer { get; }
    public long FramesRun { get; private set; }
    public int ShotsFired { get; private set; }

    /// <summary>Real milliseconds of the frames from the level's request to its spawning; null until spawned.</summary>
    public double? LoadMilliseconds { get; private set; }

    /// <summary>The centre of the screen, where taps and shots begin.</summary>
    public Vec2 Centre => new(_options.Width / 2f, _options.Height / 2f);

    /// <summary>The game scene's world, once it exists.</summary>
    public Kestrel.Ecs.World? World => Probe?.World;

    internal WorldProbe? Probe
    {
        get
        {
            if (_startup is { IsAlive: true } s && s.World is { IsAlive: true } w)
                return _probe is { } p && ReferenceEquals(p.World, w) ? p : _probe = new WorldProbe(w, Engine);
            _startup = Engine.FindComponent<EcsStartup>();
            _probe = _startup?.World is { IsAlive: true } world ? new WorldProbe(world, Engine) : null;
            return _probe;
        }
    }

    public RoundResult Result => Probe?.Result ?? RoundResult.Undecided;

    /// <summary>Told about every frame: its cost and whether a level was loading in it.</summary>
    public IFrameSink? FrameSink { get; set; }

    /// <summary>One frame of the fixed length.</summary>
    public void Step()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Engine.Frame(_options.FrameTime);
        long ticks = Stopwatch.GetTimestamp() - start;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        FramesRun++;
        TrackLoad(ticks);
        if (FrameSink is { } sink)
        {
            var p = Probe;
            sink.Frame(ticks, bytes, p is null || p.Loading || p.LevelJustSpawned);
        }
    }

    /// <summary>Asks for the same level again, as the fail screen's retry button does, and taps to start once it is back.</summary>
    public void Restart()
    {
        if (Probe is not { } p) throw new InvalidOperationException("There is no game world to restart.");
        ProgressionInfo.CurrentLevel = LevelIndex;
        StateFactory.CreateState<RestartRoundState>(p.World);
        RunUntil(r => r.Probe is { Loading: true }, 30);
        if (!RunUntil(r => r.Probe is { Loading: false, LevelShown: true, WaitingForLevel: true }, _options.MaxStartFrames))
            throw new InvalidOperationException($"Level {LevelIndex + 1} did not come back after a restart ({Situation()}).{LastErrors()}");
        RunSeconds(0.1f);
        TapToStart();
    }

    private void TrackLoad(long ticks)
    {
        if (LoadMilliseconds is not null || Probe is not { } probe) return;
        if (probe.Loading) _timingLoad = true;
        if (!_timingLoad) return;
        _loadTicks += ticks;
        if (probe.LevelJustSpawned || probe.LevelShown)
        {
            LoadMilliseconds = _loadTicks * 1000.0 / Stopwatch.Frequency;
            _timingLoad = false;
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds after a frame; false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<LevelRun, bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (done(this)) return true;
        }
        return false;
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / _options.FrameTime - 1e-4f);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs until the level is in place behind its tap-to-start screen.</summary>
    /// <exception cref="InvalidOperationException">The level did not appear in time (the log's last errors are given).</exception>
    public void ReachStartScreen()
    {
        if (!Drive(_script.ReachStartScreen(_options.MaxStartFrames)))
            throw new InvalidOperationException($"Level {LevelIndex + 1} never reached its start screen in {_options.MaxStartFrames} frames ({Situation()}).{LastErrors()}");
        _enemies = Probe!.Enemies;
        _sharks = Probe.Sharks;
    }

    /// <summary>Taps the screen centre until play begins.</summary>
    /// <exception cref="InvalidOperationException">No tap started the round.</exception>
    public void TapToStart()
    {
        Drive(_script.TapToStart());
        if (!_script.Started)
            throw new InvalidOperationException($"Tapping the start screen of level {LevelIndex + 1} never started the round.{LastErrors()}");
    }

    /// <summary>Plays one shot as <see cref="PlayScript.Fire"/> does; false when the round is no longer being played or no bullet is left.</summary>
    public bool Fire(Shot shot)
    {
        Drive(_script.Fire(shot));
        ShotsFired += _script.Spent;
        return _script.Fired;
    }

    /// <summary>Runs until what the last shot set going has come to rest or the round is over, at most <paramref name="maxSeconds"/>.</summary>
    public void Settle(float maxSeconds = PlayScript.SettleSeconds) => Drive(_script.Settle(maxSeconds));

    /// <summary>Fires the shots in turn, letting each settle; stops early when the round is decided.</summary>
    public void Play(IReadOnlyList<Shot> shots)
    {
        foreach (var shot in shots)
        {
            if (Result != RoundResult.Undecided || !Fire(shot)) break;
            Settle();
        }
    }

    // One frame per item of the script; whether its last wait was met.
    private bool Drive(IEnumerable<bool> frames)
    {
        foreach (bool _ in frames) Step();
        return _script.Met;
    }

    /// <summary>Runs until the round is won or lost, at most <paramref name="maxSeconds"/>, and reports.</summary>
    public Outcome Finish(float maxSeconds = 6f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / _options.FrameTime);
        RunUntil(r => r.Result != RoundResult.Undecided, max);
        return Observe();
    }

    public Outcome Observe()
    {
        var p = Probe;
        return new Outcome(p?.Result ?? RoundResult.Undecided, p?.EnemiesKilled ?? 0, Math.Max(_enemies, p?.Enemies ?? 0),
            p?.HostagesKilled ?? 0, ShotsFired, FramesRun, p?.CollectablesLeft ?? 0, Math.Max(0, _sharks - (p?.Sharks ?? 0)));
    }

    private string Situation() => Probe is { } p
        ? $"scene {Engine.Scenes.ActiveSceneIndex}, {p.World.EntityCount} entities, playing {p.Playing}, result {p.Result}, frame {FramesRun}, level state {p.WaitingForLevel}, loading {p.Loading}, level shown {p.LevelShown}"
        : $"scene {Engine.Scenes.ActiveSceneIndex}, no game world";

    private string LastErrors()
    {
        var errors = Engine.Log.Recent.Where(e => e.Level == LogLevel.Error).TakeLast(3).Select(e => e.ToString()).ToList();
        return errors.Count == 0 ? "" : " Last errors: " + string.Join(" | ", errors);
    }
}
