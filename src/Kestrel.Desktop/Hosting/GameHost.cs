using Kestrel.Platform;

namespace Kestrel.Desktop;

/// <summary>
/// Creates the engine for a run (content root, data folder, seed) with the presentation module, and starts
/// what is shown. The window and the headless loop both drive it: <see cref="Frame"/> (input included,
/// from <see cref="Engine.InputSource"/>), then drawing.
/// </summary>
public sealed class GameHost
{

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
        Presentation = new PresentationModule(Engine);
        Engine.AddModule(Presentation);
    }

    public PlayOptions Options { get; }
    public HostLog Log { get; }
    public Engine Engine { get; }
    public PresentationModule Presentation { get; }
    public string DataDirectory { get; }

    /// <summary>The scene roots that are drawn.</summary>
    public IReadOnlyList<SceneNode> Roots => Engine.Roots;

    /// <summary>Builds what is shown: for now the demo diorama (the game's start-up scene takes its place once it exists).</summary>
    public void Start()
    {
        new DemoDiorama().Build(Engine);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> real seconds: input, physics, behaviours, presentation.</summary>
    public void Frame(float deltaTime) => Engine.Frame(deltaTime);
}
