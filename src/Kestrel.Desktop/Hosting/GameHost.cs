using Kestrel.Harness;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>
/// Creates the engine for a run (content root, data folder, seed) with the presentation module, and starts
/// what is shown. The window and the headless loop both drive it: <see cref="Frame"/> at a fixed frame time
/// (input included, from <see cref="Engine.InputSource"/>), then drawing.
/// </summary>
public sealed class GameHost
{

    /// <exception cref="ContentException">The replay file cannot be read.</exception>
    /// <exception cref="IOException">The replay file cannot be opened.</exception>
    public GameHost(PlayOptions options, HostLog? log = null)
    {
        Options = options;
        Log = log ?? new HostLog();
        DataDirectory = options.DataDirectory ?? ContentLocator.DefaultDataDirectory();
        // A replay brings its session's seed, so that the game's randomness repeats too.
        if (options.Replay is { } replay) Replay = ReplayInput.Load(replay);
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentLocator.ContentRoot(),
            DataDirectory = DataDirectory,
            Seed = Replay?.Seed ?? options.Seed,
            ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
            // Recorded, headless and autoplayed runs must repeat frame for frame, so loads finish at a known frame.
            SynchronousAssets = options.Headless || options.Autoplay || options.Replay is not null || options.Record is not null,
        });
        Presentation = new PresentationModule(Engine);
        Engine.AddModule(Presentation);
        Haptics = new DesktopHaptics(Presentation.Camera);
        Engine.Haptics = Haptics;
        HookErrors = (error, behaviour) => Engine.Log.Error($"{behaviour.GetType().Name} on '{behaviour.Node?.Path}': {error}");
        Engine.HookErrorHandler = ReportHookError;
    }

    /// <summary>Where behaviours' errors go that do not end the run (the window logs them its own way).</summary>
    public Action<Exception, SceneBehaviour> HookErrors { get; set; }

    /// <summary>
    /// What stopped the run: content that does not load or a fault of the program, met in a frame; null
    /// while the run goes on. Once set, <see cref="Frame"/> does nothing more.
    /// </summary>
    public RunFault? Fault { get; private set; }

    /// <summary>Records <paramref name="error"/> as what ended the run (the first one counts).</summary>
    public RunFault Fail(Exception error) => Fault ??= RunFault.Of(error, Engine.Log);

    private void ReportHookError(Exception error, SceneBehaviour behaviour)
    {
        if (RunFault.EndsRun(error, behaviour)) Fail(error);
        else HookErrors(error, behaviour);
    }

    /// <summary>Haptic feedback as camera jolts; hand it to the game as its haptics service.</summary>
    public DesktopHaptics Haptics { get; }

    /// <summary>Drawn over the 3D view each frame with the screen size (the game's UI canvas goes here).</summary>
    public Action<int, int>? DrawScreenOverlay { get; set; }

    public PlayOptions Options { get; }
    public HostLog Log { get; }
    public Engine Engine { get; }
    public PresentationModule Presentation { get; }
    public string DataDirectory { get; }

    /// <summary>The recording being played (--replay), or null.</summary>
    public ReplayInput? Replay { get; }

    /// <summary>The recorder of this session's input (--record), or null.</summary>
    public InputRecorder? Recorder { get; private set; }

    /// <summary>True once a replay has played all its frames.</summary>
    public bool ReplayFinished => Replay is { IsFinished: true };

    /// <summary>
    /// Chooses where the game's input comes from: the replay if there is one, else <paramref name="live"/>
    /// (the window; null headless), recorded when --record was given.
    /// </summary>
    public void AttachInput(IInputSource? live)
    {
        IInputSource? source = Replay ?? live;
        if (Options.Record is { } path)
        {
            if (source is null) Log.Warning("--record has no input to record in a headless run without --replay.");
            else source = Recorder = new InputRecorder(source, path, Engine.Options.Seed);
        }
        Engine.InputSource = source;
    }

    /// <summary>The length of the next frame: the recorded one during a replay, else <paramref name="step"/>.</summary>
    public float NextFrameTime(float step)
    {
        if (Replay is { IsFinished: false } r && r.NextDeltaTime > 0f) return r.NextDeltaTime;
        return step;
    }

    /// <summary>Ends the session: a save still asked for, the analytics file on the disk, the recording, if any.</summary>
    public void Finish()
    {
        Engine.Prefs.SaveIfDue();
        Engine.Analytics.Dispose();
        if (Recorder is not { } recorder) return;
        try
        {
            recorder.Save();
            Log.Info($"input of {recorder.FrameCount} frames recorded to {Path.GetFullPath(recorder.Path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not write the recording {recorder.Path}: {e.Message}");
        }
    }

    /// <summary>The scene roots that are drawn.</summary>
    public IReadOnlyList<SceneNode> Roots => Engine.Roots;

    /// <summary>
    /// Starts the game at its start-up scene. --level N starts at level N (1-based): it becomes the stored progress.
    /// </summary>
    /// <exception cref="ContentException">There is no content folder, or it has no start-up scene.</exception>
    public void Start()
    {
        if (Engine.Content is not { } content)
            throw new ContentException(Engine.Options.ContentRoot, "",
                $"there is no content folder here; run the game from its own folder or name one in {ContentLocator.ContentVariable}");
        string startup = Engine.SceneKey(0);
        if (!content.Exists(startup))
            throw new ContentException(ContentLoader.FileOf(startup), "", "the start-up scene is missing; the game has nothing to start");
        StoreStartLevel();
        Engine.Scenes.LoadScene(0);
    }

    /// <summary>
    /// Starts the start-up warm-up (a scratch game of the first level, on a thread of its own) now rather than
    /// in the start-up scene's first frame: its compiling and content reading then overlap the window's set-up.
    /// </summary>
    public void BeginWarmUp()
    {
        if (Engine.Content is null) return;
        StoreStartLevel();
        Kestrel.Game.Core.StartupWarmUp.Begin(Engine);
    }

    private void StoreStartLevel()
    {
        if (Options.Level is int level)
            Modules.LevelSpawner.ProgressionInfo.Store(Engine.Prefs, level - 1);
    }

    /// <summary>
    /// One simulation frame of <paramref name="deltaTime"/> seconds: input, physics, behaviours, presentation.
    /// An error the frame lets through (a scene whose content does not load, a program fault) ends the run:
    /// it becomes <see cref="Fault"/> and no more frames run.
    /// </summary>
    public void Frame(float deltaTime)
    {
        if (Fault is not null) return;
        try
        {
            Engine.Frame(deltaTime);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }
}
