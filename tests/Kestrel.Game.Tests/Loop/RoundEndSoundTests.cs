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

/// <summary>The shipped game heard as the window's audio hears it: only sources in the active scene, after each frame.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class RoundEndSoundTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-loop-").FullName;
    private readonly ManualInput _input = new();
    private readonly Engine _engine;
    private readonly HeadlessRunner _runner;

    public RoundEndSoundTests()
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

    // What the window's audio would play for this source after the frame: nothing while its node is hidden.
    private static int Heard(AudioSource source) => source.Node.ActiveInHierarchy ? source.TakeRequests().Plays : 0;

    [Fact]
    public void The_win_sting_and_the_next_button_click_are_heard()
    {
        _engine.Scenes.LoadScene(0);
        _runner.Step();
        RunUntil(() => _engine.Scenes.ActiveSceneIndex == 1);
        RunUntil(() => ActiveScreenId() == (int)MainScreens.TTS);
        _input.Tap(Centre(ActiveScreen()!.Node.GetComponentInChildren<TTSButton>()!));
        RunUntil(() => ActiveScreenId() == (int)MainScreens.Gameplay, 10);
        _runner.Run(2);

        _input.Key(Key.Space);
        RunUntil(() => ActiveScreenId() == (int)MainScreens.Success, 3);
        var success = ActiveScreen()!;
        var sting = success.Node.GetComponent<AudioSource>()!;
        int stings = Heard(sting);
        for (int i = 0; i < 60; i++) { _runner.Step(); stings += Heard(sting); }
        Assert.Equal(1, stings);
        Assert.Equal(SoundClips.Win, sting.Clip);

        var next = success.Node.GetComponentsInChildrenList<StateTransitionButton>().Single(b => b._state == States.NextLevelState);
        _input.Tap(Centre(next));
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            _runner.Step();
            if (_engine.Find("ClickSound")?.GetComponent<AudioSource>() is { } click) clicks += Heard(click);
        }
        Assert.Equal(1, clicks);
        Assert.False(success.Node.ActiveInHierarchy, "the click was heard, but the screen it came from was never hidden");
    }
}
