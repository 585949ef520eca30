using Kestrel.Platform.Content;
namespace Kestrel.Platform.Core;

/// <summary>
/// Scenes by build index (0 start-up, 1 game). A load replaces the current scene at the end of the frame:
/// every root not kept across scenes is destroyed with its hooks, then the new scene's nodes are created;
/// their first frames come in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private int _pendingIndex = -1;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>
    /// Gives the template of a scene by build index. The template's top node stands for the scene: when it has
    /// no behaviours its children become the scene's roots, otherwise it becomes the single root itself.
    /// </summary>
    public Func<int, NodeTemplate>? SceneProvider { get; set; }

    /// <summary>Build index of the scene loaded last; -1 before any.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Build index waiting to load at the end of this frame, or -1.</summary>
    public int PendingSceneIndex => _pendingIndex;

    /// <summary>Asks for scene <paramref name="buildIndex"/> to replace the current one at the end of the frame; the last request of a frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "A scene build index is 0 or more.");
        if (SceneProvider is null) throw new InvalidOperationException($"Scene {buildIndex} cannot be loaded: no scene provider is set.");
        _pendingIndex = buildIndex;
    }

    /// <summary>Keeps a node (moved to the root if it has a parent, keeping its world placement) across scene loads.</summary>
    public void KeepAcrossScenes(SceneNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!ReferenceEquals(root.Engine, _engine)) throw new ArgumentException($"'{root.Path}' is not a node of this scene.", nameof(root));
        if (!root.IsAlive) throw new ArgumentException($"'{root.Path}' has been destroyed.", nameof(root));
        if (root.Parent is not null) root.SetParent(null, keepWorld: true);
        root.SurvivesSceneLoads = true;
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        _pendingIndex = -1;
        var provider = SceneProvider ?? throw new InvalidOperationException($"Scene {index} cannot be loaded: no scene provider is set.");
        // Fetched before anything is torn down, so that a missing scene leaves the current one standing.
        var template = provider(index) ?? throw new InvalidOperationException($"The scene provider returned nothing for scene {index}.");
        _engine.UnloadSceneRoots();
        ActiveSceneIndex = index;
        _engine.InstantiateScene(template);
    }
}
