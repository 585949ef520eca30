namespace Kestrel.Platform;

/// <summary>Settings an engine is created with.</summary>
public sealed record EngineOptions
{
    /// <summary>Folder holding the content files (scenes, prefabs, levels, configuration).</summary>
    public string ContentRoot { get; init; } = "content";

    /// <summary>Per-user folder for prefs, logs and analytics; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; } = 1;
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
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public Random Random { get; }
    internal Scheduler Scheduler { get; }

    public InputState Input { get; } = new();
    public Log Log { get; } = new();
    public PrefsStore Prefs { get; } = new();
    public AssetStore Assets { get; } = new();
    public LayerSettings Layers { get; set; } = new();

    private readonly List<IEngineModule> _modules = [];

    /// <summary>Subsystems called at their slots of the frame, in the order added.</summary>
    public IReadOnlyList<IEngineModule> Modules => _modules;

    public void AddModule(IEngineModule module) => _modules.Add(module);

    /// <summary>Frame rate the window should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>0 turns vertical synchronisation off.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Creates a node in the current scene (under <paramref name="parent"/> when given).</summary>
    public SceneNode CreateNode(string name, SceneNode? parent = null) => throw new NotImplementedException();

    /// <summary>Builds a fresh copy of the template's tree in the scene; the root is returned.</summary>
    public SceneNode Instantiate(NodeTemplate template, SceneNode? parent = null) => throw new NotImplementedException();

    public SceneNode Instantiate(NodeTemplate template, Vec3 position, Quat rotation, SceneNode? parent = null) => throw new NotImplementedException();

    /// <summary>Marks a node for destruction at the end of the frame; destroying it again does nothing.</summary>
    public void Destroy(SceneNode node) => throw new NotImplementedException();

    public void Destroy(SceneBehaviour behaviour) => throw new NotImplementedException();

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds) => throw new NotImplementedException();

    internal void OnBehaviourAdded(SceneBehaviour behaviour) => throw new NotImplementedException();
    internal void OnBehaviourEnabledChanged(SceneBehaviour behaviour) => throw new NotImplementedException();
    internal void OnNodeActivationChanged(SceneNode node, bool nowActive) => throw new NotImplementedException();
    internal void OnNodeReparented(SceneNode node, bool wasActive) => throw new NotImplementedException();
    internal void OnNodeLayerChanged(SceneNode node) { _ = node; }
}
