/*
 * Loads the authored scene, provider configuration and level list through a ContentLoader and
 * checks them without running a game. Loader registers the components of the game assembly on top
 * of the default ones, so type names in the content can be resolved, and it returns a new loader
 * on each call.
 */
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

        // The order matters because EcsStartup runs the provider groups in list order, so moving
        // an entry changes what happens first in a frame.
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
        // A reference absent from the asset would load as null, so these checks show that the
        // configurations are connected.
        Assert.NotNull(provider._aimingConfig);
        Assert.NotNull(provider._shootingConfig);
        Assert.NotNull(provider._aimingAnimConfig);
    }

    [Fact]
    public void The_level_list_names_each_level_once_and_every_one_loads()
    {
        var loader = Loader();
        var levels = loader.Load<LevelsCollection>("config/levels");
        Assert.NotEmpty(levels.Levels);
        // Groups equal keys and keeps those that occur more than once, so a failure shows the
        // repeated keys themselves.
        Assert.Empty(levels.Levels.GroupBy(key => key).Where(g => g.Count() > 1).Select(g => g.Key));
        // Past the end the game replays from this place in the list, so it must be one.
        Assert.InRange(levels._shuffleStartId, 0, levels.Levels.Count - 1);
        // Loading each template also catches a key whose file is absent or cannot be read.
        Assert.All(levels.Levels, key => Assert.NotNull(loader.LoadTemplate(key)));
    }
}
