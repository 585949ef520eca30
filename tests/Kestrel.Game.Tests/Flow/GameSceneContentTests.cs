using Kestrel.Game.Core;
using Kestrel.Platform;
using Modules.LevelSpawner;

namespace Kestrel.Game.Tests.Flow;

/// <summary>The authored game scene and its provider assets compile against the game's types.</summary>
public sealed class GameSceneContentTests
{
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private static ContentLoader Loader()
    {
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(EcsStartup).Assembly);
        return ContentLoader.Create(ContentRoot(), registry);
    }

    // The scene-component providers (cameras, level spawner, UI core) are authored in the scene but cannot be
    // listed yet: the provider list's element type does not take component references. The gameplay provider's
    // asset is ready and joins the list once the shooting configuration names its projectile.
    [Fact]
    public void The_game_scene_lists_its_providers_in_frame_order()
    {
        var scene = Loader().LoadTemplate(Engine.SceneKey(1));
        var startup = scene.Prototype.Find("EcsStartup")!.GetComponent<EcsStartup>()!;

        Assert.Equal(
            ["UserInputSystems", "UPhysicsProvider", "ViewHubProvider", "RbUIProvider", "CurrencyProvider"],
            startup.SystemProviders!.Select(p => p!.GetType().Name));
        Assert.NotNull(scene.Prototype.Find("LevelSpawner")!.GetComponent<LevelSpawnerProvider>()!.Levels);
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
        var levels = Loader().Load<LevelsCollection>("config/levels");
        Assert.Equal(["levels/level_000", "levels/level_001", "levels/level_002"], levels.Levels);
    }
}
