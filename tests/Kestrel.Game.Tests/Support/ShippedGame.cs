using Kestrel.Ecs;
using Kestrel.Game.Core;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Support;

/// <summary>
/// The shipped content run headless from a temporary data folder, with input a test hands to each frame:
/// what the whole-game tests drive.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly string _data = Directory.CreateTempSubdirectory("kestrel-loop-").FullName;

    public ShippedGame()
    {
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = RepositoryContent.Root,
            DataDirectory = _data,
            SynchronousAssets = true,
            LogToConsole = false,
            ContentAssemblies = [typeof(EcsStartup).Assembly],
        });
        Engine.InputSource = Input;
        Runner = new HeadlessRunner(Engine, Dt);
    }

    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public ManualInput Input { get; } = new();
    public string DataDirectory => _data;

    public World World => Engine.FindComponent<EcsStartup>()!.World!;

    public bool Exists<T>() where T : struct => !World.GetFilter<Filter<T>>().IsEmpty();

    public ECSUIScreen? ActiveScreen()
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).Active) return screens.Get1(i).Screen;
        return null;
    }

    public int ActiveScreenId()
    {
        var screens = World.GetFilter<Filter<UIScreen>>();
        for (int i = 0; i < screens.GetEntitiesCount(); i++)
            if (screens.Get1(i).Active) return screens.Get1(i).ID;
        return -1;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with the log when it never does.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        int frames = Runner.RunUntil(_ => condition(), maxFrames);
        Assert.True(frames >= 0, "the condition never held; log: " + string.Join(" | ", Engine.Log.Recent.Select(e => e.Message)));
        return frames;
    }

    /// <summary>The centre of a UI behaviour's rectangle, in window pixels.</summary>
    public static Vec2 Centre(SceneBehaviour b)
    {
        var rect = b.Node.GetComponent<UiRect>()!.Rect;
        return rect.Min + new Vec2(rect.Width, rect.Height) * 0.5f;
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
