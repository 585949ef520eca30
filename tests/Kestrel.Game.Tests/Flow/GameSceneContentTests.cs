using Kestrel.Game.Core;
using Modules.LevelSpawner;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Flow;

/// <summary>The authored game scene and its provider assets compile against the game's types.</summary>
public sealed class GameSceneContentTests
{
    private static string ContentRoot() => RepositoryContent.Root;

    private static ContentLoader Loader()
    {
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(EcsStartup).Assembly);
        return ContentLoader.Create(ContentRoot(), registry);
    }

    [Fact]
    public void The_game_scene_lists_its_providers_in_frame_order()
    {
        var scene = Loader().LoadTemplate(Engine.SceneKey(1));
        var startup = scene.Prototype.Find("EcsStartup")!.GetComponent<EcsStartup>()!;

        Assert.Equal(
            ["UserInputSystems", "UPhysicsProvider", "ViewHubProvider", "CameraUtilsProvider", "LevelSpawnerProvider",
             "KestrelProvider", "UICoreSystemsProvider", "RbUIProvider", "CurrencyProvider"],
            startup._systemProviders!.Select(p => p!.GetType().Name));
        Assert.NotNull(scene.Prototype.Find("LevelSpawner")!.GetComponent<LevelSpawnerProvider>()!._levels);
    }

    [Fact]
    public void The_gameplay_provider_asset_carries_its_configuration()
    {
        var provider = Loader().Load<Modules.Kestrel.KestrelProvider>("config/systems/kestrel");
        Assert.NotNull(provider._aimingConfig);
        Assert.NotNull(provider._shootingConfig);
        Assert.NotNull(provider._aimingAnimConfig);
    }

    [Fact]
    public void The_level_list_names_the_sandbox_levels()
    {
        var loader = Loader();
        var levels = loader.Load<LevelsCollection>("config/levels");
        Assert.Equal("levels/princess_000", levels.Levels[0]);
        Assert.All(levels.Levels, key => Assert.NotNull(loader.LoadTemplate(key)));
    }
}
