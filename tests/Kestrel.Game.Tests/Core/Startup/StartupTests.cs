/*
 * Builds two small scenes in code and runs the start-up sequence on a headless runner: the app
 * container and frame rate lock come up in scene 0, then a delayed load switches to scene 1. The
 * constructor points the engine's SceneProvider at the two scene builders, and LoadStartupScene
 * loads the first one and finds its AppStartup. The fields record when the first frame came and
 * how often the game scene was built. The containers keep their instances in static state, so it
 * is cleared before and after each test.
 */
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Core.Startup;

[Collection(ContainerStaticsCollection.Name)]
public sealed class StartupTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessRunner _runner = new(frameTime: Frame);
    private int _gameSceneLoads;
    private AppStartup? _startup;
    /// <summary>
    /// Stays at -1 until the probe reports, so any time from zero up means the first frame
    /// happened.
    /// </summary>
    private double _firstFrameAt = -1;

    public StartupTests()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
        Engine.Scenes.SceneProvider = index => index == 0 ? StartupScene() : GameScene();
    }

    public void Dispose()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    private Engine Engine => _runner.Engine;

    private NodeTemplate StartupScene()
    {
        var root = new SceneNode("Startup");
        var app = new SceneNode("AppContainer");
        app.SetParent(root);
        var container = app.AddComponent<AppContainer>();
        // The installer sits on the container's own node and is listed explicitly.
        container._monoInstallers = [app.AddComponent<AppStartup>()];
        app.AddComponent<FPSLocker>()._targetFPS = 45;
        var title = new SceneNode("Title");
        title.SetParent(root);
        title.AddComponent<FirstFrameProbe>().Seen = t => _firstFrameAt = t;
        return new NodeTemplate(root, "scenes/scene_0");
    }

    private NodeTemplate GameScene()
    {
        _gameSceneLoads++;
        var root = new SceneNode("Game");
        new SceneNode("Host").SetParent(root);
        return new NodeTemplate(root, "scenes/scene_1");
    }

    private void LoadStartupScene()
    {
        // Both settings start at values that differ from the lock's results, 0 and 45, so the
        // frame rate test can tell that the lock changed them.
        Engine.VSyncCount = 1;
        Engine.TargetFrameRate = 30;
        Engine.Scenes.LoadScene(0);
        _runner.Step(); // the load happens at the end of this frame
        _startup = Engine.FindComponent<AppStartup>();
    }

    /// <summary>
    /// The case number is how many times InitCallback is called by hand: with 3, one call comes
    /// before the first frame and two after it, and still one load is expected.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_game_scene_loads_once_0_89_seconds_after_the_load_is_first_scheduled(int extraCallbacks)
    {
        LoadStartupScene();
        Assert.NotNull(_startup);
        double scheduledAt = Engine.Time.Time;
        // A callback before the first frame schedules the load; the first frame must not schedule a second.
        if (extraCallbacks > 0) _startup.InitCallback();
        _runner.Step();
        Assert.True(_firstFrameAt >= 0, "the start-up scene had its first frame");
        // With no manual callback the first frame itself schedules the load, so the wait is
        // measured from the time the probe recorded.
        if (extraCallbacks == 0) scheduledAt = _firstFrameAt;
        for (int i = 1; i < extraCallbacks; i++) _startup.InitCallback();

        int frames = _runner.RunUntil(e => e.Scenes.ActiveSceneIndex == 1, maxFrames: 120);
        double waited = Engine.Time.Time - scheduledAt;
        // Another two seconds of frames, longer than the delay, let a second scheduled load show
        // up in the load count.
        _runner.Run(120);

        Assert.True(frames > 0, "the game scene was loaded");
        // Loads happen on frame boundaries, so the wait may overshoot by up to one frame. 0.89 s
        // is 53.4 frames at 60 per second, and the next whole frame, 54, gives 0.9 s, which is in
        // range.
        Assert.InRange(waited, 0.89 - 1e-4, 0.89 + Frame + 1e-4);
        Assert.Equal(1, _gameSceneLoads);
        Assert.Equal(1, Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void The_app_container_survives_into_the_game_scene_and_the_rest_of_start_up_does_not()
    {
        LoadStartupScene();
        var app = AppContainer.Instance;
        Assert.NotNull(app);

        _runner.RunUntil(e => e.Scenes.ActiveSceneIndex == 1, maxFrames: 120);
        _runner.Step();

        Assert.True(app.IsAlive && app.Node.IsAlive);
        Assert.True(app.IsInstalled);
        Assert.Same(app.Node, app.Component<SceneNode>());
        Assert.Null(Engine.Find("Title"));
        Assert.NotNull(Engine.Find("Host"));
    }

    [Fact]
    public void The_frame_rate_lock_applies_once_when_created_and_the_setting_outlives_it()
    {
        LoadStartupScene();
        _runner.Step();

        Assert.Equal(0, Engine.VSyncCount);
        Assert.Equal(45, Engine.TargetFrameRate);
        // The component is already gone after one more frame, so the 45 checked after the scene
        // change cannot come from a lock that is still running.
        Assert.Null(Engine.FindComponent<FPSLocker>());

        _runner.RunUntil(e => e.Scenes.ActiveSceneIndex == 1, maxFrames: 120);
        Assert.Equal(45, Engine.TargetFrameRate);
    }

    [Fact]
    public void The_app_container_installs_and_initialises_when_its_object_is_created()
    {
        var node = Engine.CreateNode("Services");
        // Kept inactive until the installer list is set, because activation is what triggers the
        // install.
        node.SetActive(false);
        var container = node.AddComponent<MonoContainer>();
        var installer = node.AddComponent<JournalMonoInstaller>();
        container._monoInstallers = [installer];
        Assert.False(container.IsInstalled);

        node.SetActive(true);

        Assert.True(container.IsInstalled);
        Assert.Equal(["install mono"], installer.Journal.Entries);
    }

    private sealed class FirstFrameProbe : SceneBehaviour
    {
        public Action<double>? Seen { get; set; }

        protected internal override void OnFirstFrame() => Seen?.Invoke(Engine!.Time.Time);
    }
}
