/*
 * Launches the repository's own content on a headless engine and lets it run from the start-up
 * scene into the game scene. The static containers are cleared before and after the test, so no
 * instance from another test takes part.
 */
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Flow;

/// <summary>The authored content launches: start-up scene, then the game scene with its providers, without errors.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class GameLaunchTests : IDisposable
{
    public GameLaunchTests() => Forget();

    public void Dispose() => Forget();

    private static void Forget()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    [Fact]
    public void The_game_scene_starts_from_the_start_up_scene_without_errors()
    {
        string root = RepositoryContent.Root;
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = root, ContentAssemblies = [typeof(EcsStartup).Assembly], SynchronousAssets = true, LogToConsole = false,
        });
        // Scene indexes are turned into content keys, so both scenes come from the authored files.
        engine.Scenes.SceneProvider = i => engine.Content!.LoadTemplate(Engine.SceneKey(i));
        var runner = new HeadlessRunner(engine, 1f / 60f);

        engine.Scenes.LoadScene(0);
        // Two seconds leave room for the delayed load of the game scene and for some frames of
        // play after it.
        runner.RunSeconds(2f);

        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
        Assert.DoesNotContain(engine.Log.Recent, e => e.Level == LogLevel.Error);
        Assert.NotNull(engine.FindComponent<EcsStartup>());
    }
}
