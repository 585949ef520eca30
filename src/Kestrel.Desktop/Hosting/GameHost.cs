using Kestrel.Platform;

namespace Kestrel.Desktop;

/// <summary>
/// Creates the engine for a run (content root, data folder, seed) with the presentation module, and starts
/// what is shown. The window and the headless loop both drive it: input, <see cref="Frame"/>, then drawing.
/// </summary>
public sealed class GameHost
{
    private readonly List<SceneNode> _roots = [];
    private DemoDiorama? _demo;
    private float _time;

    public GameHost(PlayOptions options, HostLog? log = null)
    {
        Options = options;
        Log = log ?? new HostLog();
        DataDirectory = options.DataDirectory ?? ContentLocator.DefaultDataDirectory();
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentLocator.ContentRoot(),
            DataDirectory = DataDirectory,
            Seed = options.Seed,
        });
        Presentation = new PresentationModule(Engine, _roots);
        Engine.AddModule(Presentation);
    }

    public PlayOptions Options { get; }
    public HostLog Log { get; }
    public Engine Engine { get; }
    public PresentationModule Presentation { get; }
    public string DataDirectory { get; }

    /// <summary>The scene roots that are drawn.</summary>
    public IReadOnlyList<SceneNode> Roots => _roots;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Builds what is shown: for now the demo diorama (the game's start-up scene takes its place once it exists).</summary>
    public void Start()
    {
        _demo = new DemoDiorama();
        _demo.Build(_roots);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Frame(float deltaTime)
    {
        _time += deltaTime;
        _demo?.Tick(_time);
        // Until the engine's frame loop exists, the presentation step (particles, camera, visibility) runs here.
        Presentation.Update(deltaTime, deltaTime);
        FrameCount++;
    }
}
