using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// The presentation side of the frame, run in the visibility slot (after every update): gathers what is
/// drawn, steps the particles in game time, decides the camera view, and tells behaviours when their
/// renderer enters or leaves that view. Holds no window; the same module runs headless.
/// </summary>
public sealed class PresentationModule : IEngineModule
{
    private readonly Engine _engine;
    private readonly IReadOnlyList<SceneNode> _roots;
    private List<Renderer> _visible = [];
    private List<Renderer> _visibleNext = [];
    private long _frame;

    /// <summary>Presents the engine's scene.</summary>
    public PresentationModule(Engine engine) : this(engine, engine.Roots) { }

    /// <summary>Presents the trees under <paramref name="roots"/> (a list the caller keeps up to date).</summary>
    public PresentationModule(Engine engine, IReadOnlyList<SceneNode> roots)
    {
        _engine = engine;
        _roots = roots;
        Scene = new PresentationScene { Screenshots = new ScreenshotRequests(engine.Log) };
    }

    /// <summary>Folder of the data folder that screenshots are saved in.</summary>
    public const string ScreenshotFolder = "screenshots";

    public CameraBrain Camera { get; } = new();

    /// <summary>The game's requests to freeze the picture for a moment; the window's loop honours them.</summary>
    public FrameHold Hold { get; } = new();

    /// <summary>The game's wish to show the moment slowed down and followed; the window's loop honours it.</summary>
    public SlowMotionCue SlowMotion { get; } = new();

    public PresentationScene Scene { get; }

    /// <summary>
    /// Asks for a screenshot of the next drawn frame at <paramref name="scale"/> times the screen's size, saved as
    /// <paramref name="fileName"/> in the data folder's <see cref="ScreenshotFolder"/>. Returns the path it will have.
    /// </summary>
    public string RequestScreenshot(string fileName, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (Path.GetFileName(fileName) != fileName)
            throw new ArgumentException($"A screenshot is named by a file name alone, not '{fileName}'.", nameof(fileName));
        string path = Path.Combine(_engine.Options.DataDirectory ?? ".", ScreenshotFolder, fileName);
        Scene.Screenshots.Request(path, scale);
        return Path.GetFullPath(path);
    }

    /// <summary>The scene roots walked each frame.</summary>
    public IReadOnlyList<SceneNode> Roots => _roots;

    /// <summary>Send became-visible and became-invisible notifications to the behaviours of a renderer's node.</summary>
    public bool NotifyVisibility { get; set; } = true;

    void IEngineModule.Visibility() => Update(_engine.Time.DeltaTime, _engine.Time.UnscaledDeltaTime);

    /// <summary>One presentation step: collect, simulate particles, update the camera, visibility.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        Scene.Collect(_roots);
        var emitters = Scene.Emitters;
        for (int i = 0; i < emitters.Count; i++) emitters[i].Simulate(deltaTime);
        Camera.Update(Scene.Rigs, Scene.Impulses, unscaledDeltaTime);
        UpdateVisibility();
        SlowMotion.EndFrame();
    }

    /// <summary>Aspect ratio of the screen the game is shown on.</summary>
    public float Aspect => _engine.Input.ScreenWidth / (float)Math.Max(1, _engine.Input.ScreenHeight);

    private void UpdateVisibility()
    {
        _frame++;
        var frustum = Camera.Steady.Frustum(Aspect);
        var renderers = Scene.Renderers;
        _visibleNext.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!frustum.Intersects(r.WorldBounds)) continue;
            r.VisibleFrame = _frame;
            _visibleNext.Add(r);
            if (!r.IsVisible)
            {
                r.IsVisible = true;
                if (NotifyVisibility) Notify(r, visible: true);
            }
        }
        for (int i = 0; i < _visible.Count; i++)
        {
            var r = _visible[i];
            if (r.VisibleFrame == _frame) continue;
            r.IsVisible = false;
            if (NotifyVisibility && r.IsAlive) Notify(r, visible: false);
        }
        (_visible, _visibleNext) = (_visibleNext, _visible);
    }

    private static void Notify(Renderer renderer, bool visible)
    {
        var node = renderer.Node;
        if (node is null) return;
        if (node.Engine is { } engine)
        {
            if (visible) engine.NotifyBecameVisible(node);
            else engine.NotifyBecameInvisible(node);
            return;
        }
        // A node outside any scene (a tool's own tree): tell its behaviours directly.
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (visible) c.OnBecameVisible();
            else c.OnBecameInvisible();
        }
    }
}
