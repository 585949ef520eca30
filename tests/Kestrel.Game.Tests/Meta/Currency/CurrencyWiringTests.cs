/*
 * Checks how the currency wallets reach the code that uses them. One test loads scene 0 through a
 * headless engine and reads the bound objects back from the container; the other lets
 * CurrencyProvider inject a probe system, with and without a container present. Both depend on the
 * static AppContainer.Instance, which has to be empty when a case begins.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core.Injection;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Currency;
using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta.Currency;

/// <summary>
/// xunit does not run classes of one collection in parallel, so no other member of it can swap the
/// static container during a case.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class CurrencyWiringTests : IDisposable
{
    private sealed class FacadeProbe : IRunSystem
    {
        /// <summary>
        /// Filled by injection according to its type while the host is being built, so it can be
        /// checked before any frame has run.
        /// </summary>
        public WalletsFacade? Wallets = null;
        public void Run() { }
    }

    public CurrencyWiringTests() => AppContainer.ForgetInstance();

    public void Dispose() => AppContainer.ForgetInstance();

    private static string ContentRoot() => RepositoryContent.Root;

    [Fact]
    public void The_startup_scene_binds_the_wallets_and_the_vibration_settings_from_the_engines_store()
    {
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ContentRoot(),
            ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
            SynchronousAssets = true,
            LogToConsole = false,
        });
        // Stored before the scene loads, because a facade reads the player's balance from the
        // prefs when it is constructed.
        engine.Prefs.SetInt("c_wallet_0", 21);
        var runner = new HeadlessRunner(engine, 1f / 60f);
        engine.Scenes.LoadScene(0);
        runner.Step();

        var app = Assert.IsType<AppContainer>(AppContainer.Instance);
        WalletsFacade? wallets = null;
        VibroSettings? vibro = null;
        Assert.True(app.SafeGetComponent(ref wallets));
        Assert.True(app.SafeGetComponent(ref vibro));
        Assert.Equal(3, wallets!.Wallets.Length);
        Assert.Equal(21, wallets.Player.Amount);
        Assert.True(vibro!.IsEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_provider_injects_the_containers_wallets_bound_to_the_world_or_a_fresh_set(bool withContainer)
    {
        WalletsFacade? bound = null;
        if (withContainer)
        {
            var node = new SceneNode("App");
            var app = node.AddComponent<AppContainer>();
            app.Install();
            // Built on its own PrefsStore, so that a save through this facade cannot show up in
            // the engine's prefs.
            bound = new WalletsFacade(3, new PrefsStore());
            app.Bind(bound);
        }
        var probe = new FacadeProbe();
        var host = new EcsTestHost((group, end, main) =>
        {
            group.Add(new CurrencyProvider().GetSystems(group.World, end, main));
            group.Add(probe);
        });

        Assert.NotNull(probe.Wallets);
        if (withContainer) Assert.Same(bound, probe.Wallets);
        probe.Wallets!.Player.Amount = 3;
        // The container's wallets keep their own store; a fresh set saves to the engine's.
        Assert.Equal(!withContainer, host.Engine.Prefs.HasKey("c_wallet_0"));
    }
}
