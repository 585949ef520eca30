/*
 * Tests containers that sit on scene nodes: how they install from their lists, choose a top
 * container and report bad entries. AppContainer and SceneContainer each hold their current
 * container in a static Instance, which later containers use as their default top. That state
 * would leak between tests, so it is cleared before and after each one. Tests fill a container's
 * lists first and then call Install or Init, which read them.
 */
using System.Reflection;
using Kestrel.Game.Core.Injection;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Core.Container;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters
/// because the static instances are shared by the whole process.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class MonoContainerTests : IDisposable
{
    /// <summary>
    /// xunit makes a new object for each test, so this runs before every one. An instance left
    /// behind would become the top of the next container and make missing types resolve.
    /// </summary>
    public MonoContainerTests()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    public void Dispose()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    /// <summary>
    /// Gives each container a node of its own; the name matters where a test looks for it in an
    /// error message.
    /// </summary>
    private static T Create<T>(string name) where T : MonoContainer, new() => new SceneNode(name).AddComponent<T>();

    [Fact]
    public void Install_binds_the_node_runs_installers_then_registers_components_in_list_order()
    {
        var journal = new Journal();
        var container = Create<MonoContainer>("Services");
        var node = container.Node;
        var behaviour = node.AddComponent<SelfBindingBehaviour>();
        var asset = new SelfBindingAsset();
        // Added to the node before the installer labelled "mono 1" but listed after it, so the
        // test can tell list order from node order.
        var second = node.AddComponent<JournalMonoInstaller>();
        second.Journal = journal;
        second.Label = "mono 2";
        var first = node.AddComponent<JournalMonoInstaller>();
        first.Journal = journal;
        first.Label = "mono 1";
        // Installers get the container itself; what they bind must be found through it.
        first.OnInstall = c =>
        {
            Assert.Same(container, c);
            // The node is bound before the installers run, so an installer may look it up.
            Assert.Same(node, c.Component<SceneNode>());
            c.Bind(new Settings());
        };
        container._monoInstallers = [first, second];
        container._soInstallers = [new JournalSOInstaller { Journal = journal, Label = "asset" }];
        container._monoComponents = [behaviour];
        container._soComponents = [asset];

        container.Install();

        Assert.Equal(["install mono 1", "install mono 2", "install asset"], journal.Entries);
        Assert.Same(node, container.Component<SceneNode>());
        Assert.Same(behaviour, container.Component<SelfBindingBehaviour>());
        Assert.Same(asset, container.Component<SelfBindingAsset>());
        // Inner is the plain container behind this one, and it holds what the installer bound
        // through the wrapper.
        Assert.NotNull(container.Inner!.Component<Settings>());
        Assert.True(container.IsInstalled);
    }

    public static TheoryData<string, bool, Type> BadEntries => new()
    {
        // list, null entry (else an entry that does not bind itself), expected failure
        { "_monoComponents", false, typeof(InvalidCastException) },
        { "_soComponents", false, typeof(InvalidCastException) },
        { "_monoComponents", true, typeof(InvalidOperationException) },
        { "_soComponents", true, typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_listed_entry_that_cannot_bind_itself_stops_the_install_with_a_message_naming_it(string list, bool empty, Type failure)
    {
        var container = Create<MonoContainer>("Broken");
        var journal = new Journal();
        container._soInstallers = [new JournalSOInstaller { Journal = journal }];
        // The good entry comes first and the bad one second, so the message must name index 1 and
        // not merely the list.
        if (list == "_monoComponents")
            container._monoComponents = [container.Node.AddComponent<SelfBindingBehaviour>(), empty ? null! : container.Node.AddComponent<PlainBehaviour>()];
        else
            container._soComponents = [new SelfBindingAsset(), empty ? null! : new Settings()];

        var error = Assert.Throws(failure, container.Install);

        Assert.Contains(list + "[1]", error.Message, StringComparison.Ordinal);
        Assert.Contains("'Broken'", error.Message, StringComparison.Ordinal);
        if (!empty) Assert.Contains(list == "_monoComponents" ? nameof(PlainBehaviour) : nameof(Settings), error.Message, StringComparison.Ordinal);
        // A failed install does not count as done.
        Assert.False(container.IsInstalled);
    }

    [Fact]
    public void Init_on_a_container_that_was_never_installed_installs_it_and_a_second_Init_does_nothing()
    {
        var journal = new Journal();
        var container = Create<MonoContainer>("Services");
        var installer = container.Node.AddComponent<JournalMonoInstaller>();
        installer.Journal = journal;
        // Registered from inside an installer, so "init service" can only appear if Init installs
        // first and then runs what the installers added.
        installer.OnInstall = c => c.RegisterInitializable(new JournalInitializable(journal, "service"));
        container._monoInstallers = [installer];

        container.Init();
        container.Init();
        container.Install();

        Assert.Equal(["install mono", "init service"], journal.Entries);
    }

    [Fact]
    public void A_container_in_a_scene_without_a_scene_container_has_no_top_and_raises_for_what_it_does_not_bind()
    {
        var container = Create<MonoContainer>("Lonely");
        container.Init();

        Assert.Same(container.Node, container.Component<SceneNode>());
        // MonoContainer is among the missing types because a container binds its node but not
        // itself.
        foreach (var type in new[] { typeof(Settings), typeof(IWallet), typeof(MonoContainer) })
        {
            var error = Assert.Throws<InjectorException>(() => container.Component(type));
            Assert.Equal(type.FullName + " is not at container", error.Message);
        }
        Settings? settings = null;
        Assert.False(container.SafeGetComponent(ref settings));
    }

    [Fact]
    public void Default_chain_runs_from_an_object_container_through_the_scene_container_to_the_app_container()
    {
        var app = Create<AppContainer>("App");
        var wallet = new Wallet { Coins = 3 };
        var appInstaller = app.Node.AddComponent<JournalMonoInstaller>();
        appInstaller.OnInstall = c => c.Bind<IWallet>(wallet);
        app._monoInstallers = [appInstaller];
        // The order of these calls matters: app must be installed before scene, and scene before
        // local, because each takes its top from the instance that exists when it installs.
        app.Init();
        var scene = Create<SceneContainer>("Scene");
        scene.Init();
        var local = Create<MonoContainer>("Local");
        local.Init();

        Assert.Same(app, AppContainer.Instance);
        Assert.Same(scene, SceneContainer.Instance);
        Assert.Same(wallet, local.Component<IWallet>());
        // Scene and app bind their nodes under SceneNode too; the nearest binding wins, so local
        // gives its own.
        Assert.Same(local.Node, local.Component<SceneNode>());
        // The top is the scene container itself, not its Inner.
        Assert.Same(scene, ((Kestrel.Game.Core.Injection.Container)local.Inner!).TopContainer);
        Assert.Same(app, ((Kestrel.Game.Core.Injection.Container)scene.Inner!).TopContainer);
    }

    [Fact]
    public void A_scene_container_installed_before_any_app_container_keeps_having_no_top()
    {
        var scene = Create<SceneContainer>("Scene");
        scene.Init();
        // Comes too late: scene chose its top during its own install and does not look again, so
        // what app binds stays out of its reach.
        var app = Create<AppContainer>("App");
        app.Init();
        app.Bind(new Settings());

        Assert.Throws<InjectorException>(() => scene.Component<Settings>());
    }

    [Fact]
    public void Instance_is_the_last_container_of_its_kind_installed()
    {
        var first = Create<SceneContainer>("First");
        first.Install();
        var second = Create<SceneContainer>("Second");
        second.Install();
        first.Install(); // already installed, but it claims the instance again

        Assert.Same(first, SceneContainer.Instance);
        // Installing a scene container leaves the app container's instance alone; the two kinds
        // are kept apart.
        Assert.Null(AppContainer.Instance);
    }

    [Fact]
    public void A_custom_top_container_replaces_the_default_one()
    {
        var app = Create<AppContainer>("App");
        app.Init();
        // Bound only in app, the top that scene would take by default. The raise at the end shows
        // that the custom top takes its place and is not added in front of it.
        app.Bind(new Settings());
        var custom = Create<MonoContainer>("Custom");
        var wallet = new Wallet();
        custom.Init();
        custom.Bind<IWallet>(wallet);
        var scene = Create<SceneContainer>("Scene");
        // Sets the flag as well as the reference, and has to come before Init, which settles the
        // top.
        scene.UseCustomTop(custom);

        scene.Init();

        Assert.True(scene.UseCustomTopContainer);
        Assert.Same(wallet, scene.Component<IWallet>());
        Assert.Throws<InjectorException>(() => scene.Component<Settings>());
    }

    [Fact]
    public void The_app_container_uses_an_authored_top_whatever_the_flag_says()
    {
        var top = Create<MonoContainer>("Above");
        top.Init();
        top.Bind(new Settings());
        var app = Create<AppContainer>("App");
        // As the content loader does it: the reference is set, the flag is left false.
        typeof(MonoContainer).GetField("_topContainer", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(app, top);

        app.Init();

        Assert.False(app.UseCustomTopContainer);
        // Settings is bound in top alone, so finding it proves that the reference was used while
        // the flag stayed false.
        Assert.NotNull(app.Component<Settings>());
    }

    [Fact]
    public void A_custom_top_that_has_not_installed_yet_installs_when_first_asked()
    {
        var top = Create<MonoContainer>("Above");
        var installer = top.Node.AddComponent<JournalMonoInstaller>();
        installer.OnInstall = c => c.Bind(new Settings());
        top._monoInstallers = [installer];
        var child = Create<MonoContainer>("Child");
        child.UseCustomTop(top);

        child.Init();

        // The test never installs top itself. Finding Settings through child shows that top's
        // installer has run by the time the lookup is answered.
        Assert.NotNull(child.Component<Settings>());
        Assert.True(top.IsInstalled);
    }
}
