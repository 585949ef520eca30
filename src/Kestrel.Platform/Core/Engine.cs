using Kestrel.Platform.Audio;
using Kestrel.Platform.Content;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Core;

/// <summary>Settings an engine is created with.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder holding the content files (scenes, prefabs, levels, configuration).</summary>
    public string ContentRoot { get; init; } = "content";

    /// <summary>Per-user folder for prefs, logs and analytics; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Assemblies whose behaviours and configuration classes content files may name.</summary>
    public IReadOnlyList<System.Reflection.Assembly> ContentAssemblies { get; init; } = [];

    /// <summary>Finish asset loads inside the request (handed over at the next frame): deterministic runs and tests.</summary>
    public bool SynchronousAssets { get; init; }

    /// <summary>Echo log messages to the console.</summary>
    public bool LogToConsole { get; init; } = true;
}

/// <summary>
/// Owns the scene, time, the frame loop and the engine services. One frame (<see cref="Frame"/>) runs:
/// input → physics steps (each: physics-step hooks, simulation, contact and trigger notifications) →
/// first-frame hooks → per-frame hooks → timed sequences and tweens → after-update hooks → visibility →
/// end-of-frame destruction and scene loads. Drawing is the window's business, after the frame.
/// </summary>
public sealed partial class Engine
{
    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Random = new Random(Options.Seed);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Cloner = new NodeCloner();

        Log = new Log(Options.DataDirectory, Options.LogToConsole);
        Prefs = Options.DataDirectory is null ? new PrefsStore() : PrefsStore.InDataFolder(Options.DataDirectory, Log);
        if (Directory.Exists(Options.ContentRoot))
        {
            var registry = ComponentRegistry.CreateDefault();
            foreach (var assembly in Options.ContentAssemblies) registry.RegisterAssembly(assembly);
            Content = ContentLoader.Create(Options.ContentRoot, registry);
            Layers = Content.Layers;
            Scenes.SceneProvider = index => Content.LoadTemplate(SceneKey(index));
        }
        Assets = new AssetStore(Content, Log) { Synchronous = Options.SynchronousAssets };
        Analytics = new Analytics(Options.DataDirectory, () => Time.UnscaledTime, log: Log);
    }

    /// <summary>Device feedback; the window replaces the recorder with a camera jolt.</summary>
    public IHaptics Haptics { get; set; } = new RecordingHaptics();

    /// <summary>Every sound asked for, counted; the window's audio module listens to it.</summary>
    public SoundRequests Sounds { get; } = new();

    /// <summary>Level started/finished events, appended as JSON lines to the data folder.</summary>
    public Analytics Analytics { get; }

    /// <summary>Content key of the scene with build index <paramref name="index"/>.</summary>
    public static string SceneKey(int index) => $"scenes/scene_{index}";

    /// <summary>The content loader; null when the content folder does not exist.</summary>
    public ContentLoader? Content { get; }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public Random Random { get; }
    internal Scheduler Scheduler { get; }
    internal NodeCloner Cloner { get; }

    public InputState Input { get; } = new();

    /// <summary>Fills <see cref="Input"/> at the start of every frame; null leaves it untouched.</summary>
    public IInputSource? InputSource { get; set; }

    public Log Log { get; }
    public PrefsStore Prefs { get; }
    public AssetStore Assets { get; }
    public LayerSettings Layers { get; set; } = new();

    /// <summary>Scenes by build index, loaded at the end of the frame.</summary>
    public SceneManager Scenes { get; }

    private readonly List<IEngineModule> _modules = [];

    /// <summary>Subsystems called at their slots of the frame, in the order added.</summary>
    public IReadOnlyList<IEngineModule> Modules => _modules;

    public void AddModule(IEngineModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        _modules.Add(module);
    }

    /// <summary>
    /// When set, an exception thrown by a behaviour's hook, timed sequence or delayed call is handed to this
    /// handler together with the behaviour, and the frame goes on (the window logs it). When null, as in tests,
    /// the exception propagates out of the call that ran the hook.
    /// </summary>
    public Action<Exception, SceneBehaviour>? HookErrorHandler { get; set; }

    internal void ReportHookError(Exception error, SceneBehaviour behaviour) => HookErrorHandler?.Invoke(error, behaviour);

    /// <summary>Frame rate the window should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 turns vertical synchronisation off.</summary>
    public int VSyncCount { get; set; }
}
