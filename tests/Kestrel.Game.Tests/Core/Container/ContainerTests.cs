/*
 * Tests the plain container: binding, lookup up a chain of top containers, field injection, and
 * the install and init sequence. Tests make their own containers, so little passes between them
 * beyond what Reflector caches per type. Results are compared by reference, because several tests
 * bind two objects of one type and must tell which came back. Where order matters, installers and
 * initializables write to one Journal, and the test compares its entries with the expected list.
 */
using Kestrel.Game.Core.Injection;
using Plain = Kestrel.Game.Core.Injection.Container;

namespace Kestrel.Game.Tests.Core.Container;

public sealed class ContainerTests
{
    [Fact]
    public void Bind_twice_for_the_same_type_keeps_only_the_second_object()
    {
        var container = new Plain();
        var first = new Wallet { Coins = 1 };
        var second = new Wallet { Coins = 2 };

        container.Bind(first);
        // A second bind for a type raises nothing and replaces the first object, so the lookup
        // gives the wallet with 2 coins.
        container.Bind(second);

        Assert.Same(second, container.Component<Wallet>());
    }

    [Fact]
    public void An_object_bound_under_an_interface_is_found_only_under_that_interface()
    {
        var container = new Plain();
        var wallet = new Wallet();
        // The explicit type argument makes IWallet the key. Left out, it would be inferred as
        // Wallet from the variable, and the lookups below would change places.
        container.Bind<IWallet>(wallet);

        Assert.Same(wallet, container.Component<IWallet>());
        Assert.Same(wallet, container.Component(typeof(IWallet)));
        // Raises although the container holds a Wallet: the requested type has to match the key
        // exactly, and being assignable to it is not enough.
        var error = Assert.Throws<InjectorException>(() => container.Component<Wallet>());
        Assert.Equal("Kestrel.Game.Tests.Core.Container.Wallet is not at container", error.Message);
        Assert.Equal(typeof(Wallet), error.MissingType);
    }

    [Fact]
    public void A_lookup_goes_up_the_chain_and_the_nearest_binding_wins()
    {
        var app = new Plain();
        var scene = new Plain(app);
        // The chain is local, scene, app. Settings is bound in both scene and app, so a search
        // from local stops at scene; IWallet is bound in app alone, so it climbs two levels to
        // find the 7 coins.
        var local = new Plain(scene);
        var appSettings = new Settings();
        var sceneSettings = new Settings();
        app.Bind(appSettings);
        app.Bind<IWallet>(new Wallet { Coins = 7 });
        scene.Bind(sceneSettings);

        Assert.Same(sceneSettings, local.Component<Settings>());
        Assert.Equal(7, local.Component<IWallet>()!.Coins);
        // Lookups never go down: app still gives its own object, not the one scene binds.
        Assert.Same(appSettings, app.Component<Settings>());
        Assert.Throws<InjectorException>(() => local.Component<Journal>());
    }

    public static TheoryData<string, bool, bool, bool> SafeLookups => new()
    {
        // case, bound here, bound above, expected result
        { "missing everywhere", false, false, false },
        { "bound here", true, false, true },
        { "bound in the top container", false, true, true },
    };

    [Theory]
    [MemberData(nameof(SafeLookups))]
    public void SafeGetComponent_reports_presence_without_raising(string @case, bool here, bool above, bool expected)
    {
        var top = new Plain();
        var container = new Plain(top);
        var settings = new Settings();
        if (here) container.Bind(settings);
        if (above) top.Bind(settings);
        // Starts as a real object so that the missing row can show that a failed lookup sets the
        // reference to null instead of leaving it alone.
        Settings? found = new();

        bool result = container.SafeGetComponent(ref found);

        Assert.True(expected == result, @case);
        Assert.Same(expected ? settings : null, found);
    }

    [Fact]
    public void SafeGetComponent_with_a_null_binding_returns_true_and_a_null_component()
    {
        var top = new Plain();
        top.Bind(new Settings());
        var container = new Plain(top);
        // A null still counts as a binding and ends the search here, so the Settings in top is not
        // reached. True therefore means that the type is bound, not that the component can be used
        // without a null check.
        container.Bind<Settings>(null);
        Settings? found = new();

        Assert.True(container.SafeGetComponent(ref found));
        Assert.Null(found);
        Assert.Null(container.Component<Settings>());
    }

    [Fact]
    public void Inject_fills_marked_fields_of_the_type_and_those_inherited_as_visible()
    {
        var container = new Plain();
        var settings = new Settings();
        var wallet = new Wallet();
        container.Bind(settings);
        container.Bind<IWallet>(wallet);
        var consumer = new Consumer();

        // The type argument is inferred as Consumer. Reflection on a derived type does not list
        // private fields of its base, so _basePrivate stays null while the protected field next to
        // it is filled.
        container.Inject(consumer);

        Assert.Same(wallet, consumer.Wallet);
        Assert.Same(settings, consumer.Settings);
        Assert.Same(settings, consumer.InheritedVisible);
        Assert.Null(consumer.BasePrivate);
        Assert.Null(consumer.NotMarked);
    }

    [Fact]
    public void Inject_by_a_base_type_fills_only_what_that_type_sees()
    {
        var container = new Plain();
        var settings = new Settings();
        container.Bind(settings);
        var consumer = new Consumer();

        // The type argument, not the object's own type, decides which fields are filled. The
        // IWallet field in Consumer is therefore not looked at, and the call succeeds with no
        // IWallet bound.
        container.Inject<ConsumerBase>(consumer);

        Assert.Same(settings, consumer.InheritedVisible);
        Assert.Same(settings, consumer.BasePrivate);
        Assert.Null(consumer.Settings);
        Assert.Null(consumer.Wallet);
    }

    [Fact]
    public void Inject_with_a_missing_type_raises_and_keeps_the_fields_set_so_far()
    {
        var container = new Plain();
        var settings = new Settings();
        container.Bind(settings);
        var consumer = new Consumer();
        // The order in which reflection gives fields is not something to hard-code, so the test
        // finds the IWallet slot in the reflected array.
        var fields = Reflector.Reflect(typeof(Consumer));
        int walletSlot = Array.FindIndex(fields, f => f.FieldType == typeof(IWallet));

        var error = Assert.Throws<InjectorException>(() => container.Inject(consumer));

        Assert.Equal(typeof(IWallet).FullName + " is not at container", error.Message);
        // The other marked fields are all Settings, which is bound, so those before the failing
        // slot are filled and those after it are untouched. Nothing is rolled back.
        for (int i = 0; i < walletSlot; i++) Assert.Same(settings, fields[i].GetValue(consumer));
        for (int i = walletSlot + 1; i < fields.Length; i++) Assert.Null(fields[i].GetValue(consumer));
    }

    [Fact]
    public void Init_installs_first_then_injects_every_binding_then_runs_initializables()
    {
        var journal = new Journal();
        var a = new NeedsJournal("a");
        var b = new NeedsJournal("b");
        var container = new Plain([
            new JournalInstaller(journal, "one", c => { c.Bind<object>(b); c.Bind(journal); }),
            new JournalInstaller(journal, "two", c => c.Bind(a)),
        ]);
        container.RegisterInitializable(new JournalInitializable(journal, "x"));
        container.RegisterInitializable(new JournalInitializable(journal, "y"));

        container.Init();

        Assert.Equal(["install one", "install two", "init x", "init y"], journal.Entries);
        Assert.Same(journal, a.Journal);
        Assert.Same(journal, b.Journal);
        Assert.True(container.IsInstalled);
        Assert.True(container.IsInitialized);
    }

    [Fact]
    public void Init_injects_in_the_order_types_were_first_bound_and_can_be_retried_after_a_failure()
    {
        var journal = new Journal();
        var first = new NeedsJournal("first");
        var last = new NeedsJournal("last");
        var container = new Plain();
        // Takes the first place for the key object. The order becomes object, Consumer,
        // NeedsJournal, Journal, and the later rebinding puts first into that leading place.
        container.Bind<object>(new NeedsJournal("replaced"));
        container.Bind(new Consumer()); // needs an IWallet and Settings, not bound yet
        container.Bind(last);
        container.Bind(journal);
        container.Bind<object>(first); // rebinding keeps the type's first place
        container.RegisterInitializable(new JournalInitializable(journal, "x"));

        // Injection stops at Consumer, second in the order: first already has its journal, last
        // has none, and no initializable has run.
        Assert.Throws<InjectorException>(container.Init);

        Assert.Same(journal, first.Journal);
        Assert.Null(last.Journal);
        Assert.Empty(journal.Entries);
        Assert.False(container.IsInitialized);

        container.Bind<IWallet>(new Wallet());
        container.Bind(new Settings());
        // The retry goes through the bindings again and gets past Consumer. "init x" appears once
        // because the failed attempt never reached the initializables.
        container.Init();

        Assert.Same(journal, last.Journal);
        Assert.Equal(["init x"], journal.Entries);
        Assert.True(container.IsInitialized);
    }

    [Fact]
    public void Install_and_Init_run_at_most_once()
    {
        var journal = new Journal();
        var container = new Plain([new JournalInstaller(journal, "one")]);
        container.RegisterInitializable(new JournalInitializable(journal, "x"));

        container.Init();
        // Init has already installed as its first step, so this call and the next add no entries.
        container.Install();
        container.Init();

        Assert.Equal(["install one", "init x"], journal.Entries);
    }

    [Fact]
    public void Bindings_added_after_Init_resolve_but_are_not_injected()
    {
        var container = new Plain();
        container.Bind(new Journal());
        container.Init();
        var late = new NeedsJournal("late");

        container.Bind(late);
        // After a successful Init the injection pass is not repeated, so an object that needs
        // injection must be bound before it.
        container.Init();

        Assert.Same(late, container.Component<NeedsJournal>());
        Assert.Null(late.Journal);
    }

    [Fact]
    public void Init_called_again_from_an_initializable_does_not_run_the_sequence_twice()
    {
        var journal = new Journal();
        var container = new Plain();
        container.RegisterInitializable(new CallsBack(container, journal));

        container.Init();

        Assert.Equal(["init again"], journal.Entries);
    }

    [Fact]
    public void A_chain_of_top_containers_that_loops_raises_instead_of_overflowing()
    {
        var a = new Plain();
        var b = new Plain(a);
        // Closes the loop a, b, a. Neither container binds Settings, so without a guard the search
        // would go round until the stack ran out.
        a.SetTopContainer(b);
        Settings? found = null;

        Assert.Throws<InvalidOperationException>(() => a.Component<Settings>());
        // Even the lookup that reports a missing type as false raises for a loop.
        Assert.Throws<InvalidOperationException>(() => b.SafeGetComponent(ref found));
        // A container set as its own top is refused at once, whereas the longer loop above was
        // accepted and only showed up at lookup.
        Assert.Throws<ArgumentException>(() => a.SetTopContainer(a));

        // The guard resets after a failure: once the loop is broken, lookups work again.
        a.SetTopContainer(null);
        a.Bind(new Settings());
        Assert.NotNull(b.Component<Settings>());
    }

    [Fact]
    public void Reflector_returns_the_cached_field_array_for_a_type()
    {
        var first = Reflector.Reflect(typeof(Consumer));
        var second = Reflector.Reflect(typeof(Consumer));

        // Callers share one array per type, so writing to it would affect them all.
        Assert.Same(first, second);
        Assert.Empty(Reflector.Reflect(typeof(Settings)));
    }

    private sealed class CallsBack(IContainer container, Journal journal) : IInitializable
    {
        public void Init()
        {
            journal.Add("init again");
            container.Init();
        }
    }
}
