using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform;
using Modules.EventGroup;
using Modules.Kestrel.UI;
using Modules.Kestrel.UI.StageComponents;
using Modules.LevelSpawner;
using UICoreECS;

namespace Kestrel.Game.Tests.Loop;

/// <summary>
/// The shipped content played headless from launch: start-up, game scene, level behind the loading view,
/// tap to start, play, the space key's win, the success screen and the next level.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class WholeLoopTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-loop-").FullName;
    private readonly ManualInput _input = new();
    private readonly Engine _engine;
    private readonly HeadlessRunner _runner;

    public WholeLoopTests()
    {
        _engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot(),
            DataDirectory = _data,
            SynchronousAssets = true,
            LogToConsole = false,
            ContentAssemblies = [typeof(EcsStartup).Assembly],
        });
        _engine.InputSource = _input;
        _runner = new HeadlessRunner(_engine, Dt);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string ContentRoot() => Kestrel.Game.Tests.Support.RepositoryContent.Root;

    private World World => _engine.FindComponent<EcsStartup>()!.World!;

    private bool Exists<T>() where T : struct => !World.GetFilter<Filter<T>>().IsEmpty();

    private ECSUIScreen? ActiveScreen()
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).Active) return screens.Get1(i).Screen;
        return null;
    }

    private int ActiveScreenId()
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).Active) return screens.Get1(i).ID;
        return -1;
    }

    private int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        int frames = _runner.RunUntil(_ => condition(), maxFrames);
        Assert.True(frames >= 0, "the condition never held; log: " + string.Join(" | ", _engine.Log.Recent.Select(e => e.Message)));
        return frames;
    }

    private static Vec2 Centre(SceneBehaviour b)
    {
        var rect = b.Node.GetComponent<UiRect>()!.Rect;
        return rect.Min + new Vec2(rect.Width, rect.Height) * 0.5f;
    }

    [Fact]
    public void One_level_from_launch_to_the_next_level()
    {
        _engine.Scenes.LoadScene(0);
        _runner.Step();
        Assert.Equal(0, _engine.Scenes.ActiveSceneIndex);

        RunUntil(() => _engine.Scenes.ActiveSceneIndex == 1);
        Assert.InRange(_engine.Time.Time, 0.89f, 0.89f + 3 * Dt);

        // The level is requested when the game scene starts and appears no earlier than 0.3 s later.
        float requested = _engine.Time.Time;
        RunUntil(() => Exists<LevelSpawnedSignal>() || Exists<AssetSpawnedTag>());
        Assert.True(_engine.Time.Time - requested >= 0.3f, $"the level spawned {_engine.Time.Time - requested:F3} s after the request");
        RunUntil(() => ActiveScreenId() == (int)MainScreens.TTS);
        Assert.True(Exists<NextLevelState>());

        var tts = ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!;
        _input.Tap(Centre(tts));
        RunUntil(() => Exists<GamePlayState>() && ActiveScreenId() == (int)MainScreens.Gameplay, 10);

        var hud = ActiveScreen()!;
        _runner.Run(2);
        var level = hud.Node.GetComponentInChildren<LevelInfoPanel>(includeInactive: true)!;
        Assert.Equal("Level 1", level._levelNum!.Text);
        var bullets = World.GetFilter<Filter<Modules.Kestrel.BulletsInfo>>();
        int ammunition = bullets.Get1(0).BulletsAmmount;
        var icons = hud.Node.GetComponentInChildren<BulletsInfoPanel>(includeInactive: true)!.toggles;
        Assert.Equal(ammunition, icons.Count(t => t is { IsOn: true } && t.Node.ActiveInHierarchy));

        // The first level's princess is still tied, so the space key wins at once, with no pause.
        _input.Key(Key.Space);
        RunUntil(() => ActiveScreenId() == (int)MainScreens.Success, 3);
        Assert.Equal(1, _engine.Prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, -1));

        var success = ActiveScreen()!;
        var stars = success.Node.GetComponentInChildren<StarsInfoPanel>(includeInactive: true)!;
        _runner.RunSeconds(1f);
        Assert.Contains(stars._stars, s => s is { ActiveSelf: true });

        var next = success.Node.GetComponentsInChildrenList<StateTransitionButton>().Single(b => b._state == States.NextLevelState);
        _input.Tap(Centre(next));
        RunUntil(() => Exists<NextLevelState>(), 10);
        RunUntil(() => ActiveScreenId() == (int)MainScreens.TTS);
        Assert.Equal(1, ProgressionInfo.CurrentLevel);

        _input.Tap(Centre(ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!));
        RunUntil(() => Exists<GamePlayState>(), 10);

        var events = _engine.Analytics.Events.Select(e => (e.Event, e.Level, e.Completed, e.Score)).ToArray();
        Assert.Equal(
            new (string, string, bool?, float?)[]
            {
                ("level_started", "1", null, null),
                ("level_finished", "1", true, 1.0f),
                ("level_started", "2", null, null),
            },
            events);
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_data, Analytics.FileName)).Length);
    }
}

internal static class NodeSearch
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneNode node) where T : class
    {
        var list = new List<T>();
        node.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
