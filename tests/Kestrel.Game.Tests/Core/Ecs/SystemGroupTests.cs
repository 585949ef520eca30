/*
 * Checks how a tree of system groups is started, run and torn down, and which misuse it refuses.
 * Steps built by Step append a line to the shared log in each phase, so a test can compare the
 * whole order of calls across nested groups. Init on the root comes first: it injects every
 * system, runs the init steps and closes the tree to additions, after which Run may be called
 * until Destroy. One-frame entries take part in the run order too, deleting a component from
 * entities at their own place in it.
 */
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

public sealed class SystemGroupTests
{
    private readonly World _world = new();
    private readonly List<string> _log = [];

    [Fact]
    public void Run_order_descends_into_nested_groups_in_place()
    {
        var root = new SystemGroup(_world);
        var inner = new SystemGroup(_world, "Inner");
        root.Add(Step("A"))
            .Add(new SystemGroup(_world, "Outer").Add(Step("B")).OneFrame<Signal>().Add(inner.Add(Step("C"))))
            .Add(Step("D"))
            .OneFrame<Hp>();

        // Flatten puts a nested group's contents where the group stands. A one-frame entry is
        // shown by its own text, as it has no system to take a name from.
        Assert.Equal(
            ["A", "B", "OneFrame<Signal>", "C", "D", "OneFrame<Hp>"],
            root.Flatten().Select(e => e.Kind == SystemGroupEntryKind.OneFrame ? e.ToString() : ((LoggingSystem)e.System!).Name));
        // Entries lists direct children only, so Outer counts as one entry whatever it contains.
        Assert.Equal(
            [SystemGroupEntryKind.System, SystemGroupEntryKind.Group, SystemGroupEntryKind.System, SystemGroupEntryKind.OneFrame],
            root.Entries.Select(e => e.Kind));
        Assert.Equal("Outer", root.Entries[1].Group!.Name);
        Assert.Equal(typeof(Hp), root.Entries[3].OneFrameComponent);

        root.Init();
        root.Run();
        root.Run();
        // All init steps finish before the first run step, and one-frame entries write nothing to
        // the log.
        Assert.Equal(["init A", "init B", "init C", "init D", "run A", "run B", "run C", "run D", "run A", "run B", "run C", "run D"], _log);
    }

    [Fact]
    public void Every_system_is_injected_before_the_first_init_step()
    {
        var late = new NeedsWorld();
        var early = new ChecksOther(late);
        // The system being checked comes later and in a nested group, so injecting and
        // initialising one system at a time would leave it without a world when early looks.
        new SystemGroup(_world).Add(early).Add(new SystemGroup(_world).Add(late)).Init();
        Assert.True(early.SawInjected);
    }

    [Fact]
    public void Destroy_runs_destroy_steps_then_post_destroy_steps_in_reverse_once()
    {
        var root = new SystemGroup(_world).Add(Step("A")).Add(new SystemGroup(_world).Add(Step("B"))).Add(Step("C"));
        root.Init();
        // Drops the init lines so that only teardown is compared.
        _log.Clear();

        root.Destroy();
        root.Destroy();

        // Every destroy step is done before the first post-destroy step, and the second Destroy
        // call adds nothing.
        Assert.Equal(["destroy C", "destroy B", "destroy A", "post C", "post B", "post A"], _log);
        Assert.Throws<InvalidOperationException>(root.Run);
    }

    [Fact]
    public void Destroying_a_group_that_never_started_is_harmless()
    {
        var root = new SystemGroup(_world).Add(Step("A"));
        root.Destroy();
        // Without Init there is nothing to undo, so no destroy step runs.
        Assert.Empty(_log);
    }

    [Fact]
    public void One_frame_removal_deletes_the_component_where_it_stands_and_signal_entities_disappear()
    {
        var before = new CountSignals();
        var after = new CountSignals();
        // The counters stand on either side of the removal, so they show that it happens at that
        // point and not at the end of the run.
        var root = new SystemGroup(_world).Add(before).Add(new SystemGroup(_world, "EndFrame").OneFrame<Signal>()).Add(after);
        root.Init();
        var signal = _world.NewEntity();
        signal.Get<Signal>();
        var carrier = _world.NewEntity();
        carrier.Get<Signal>();
        carrier.Get<Pos>();

        root.Run();

        Assert.Equal((2, 0), (before.Seen, after.Seen));
        // Signal was its only component, so the removal leaves it empty and it is destroyed;
        // carrier lives on through Pos.
        Assert.False(signal.IsAlive());
        Assert.True(carrier.IsAlive());
        Assert.False(carrier.Has<Signal>());
        Assert.Equal(1, _world.EntityCount);
    }

    [Fact]
    public void Misuse_is_reported_clearly()
    {
        var nested = new SystemGroup(_world, "Nested");
        var root = new SystemGroup(_world, "Root").Add(nested);

        // Before Init, Run is refused, and a nested group can neither be initialised on its own
        // nor be given a second parent. Adding root to nested would close a cycle, and a group
        // must belong to the same world as its parent.
        Assert.Throws<InvalidOperationException>(root.Run);
        Assert.Throws<InvalidOperationException>(nested.Init);
        Assert.Throws<InvalidOperationException>(() => new SystemGroup(_world).Add(nested));
        Assert.Throws<ArgumentException>(() => nested.Add(root));
        Assert.Throws<ArgumentException>(() => root.Add(new SystemGroup(new World())));
        // An object must be assignable to the type it is registered under; the message names the
        // object's actual type.
        var wrongType = Assert.Throws<ArgumentException>(() => root.Inject("text", typeof(List<int>)));
        Assert.Contains("String", wrongType.Message, StringComparison.Ordinal);

        root.Init();
        Assert.Throws<InvalidOperationException>(root.Init);
        // Init on the root closes the nested groups as well.
        Assert.Throws<InvalidOperationException>(() => nested.Add(Step("late")));
    }

    [Fact]
    public void With_a_run_error_handler_a_failing_system_is_reported_and_the_systems_after_it_still_run()
    {
        var failures = new List<string>();
        var root = new SystemGroup(_world)
            .Add(Step("A"))
            .Add(new SystemGroup(_world).Add(new Failing()).Add(Step("B")))
            .Add(Step("C"));
        // Set on the root only, yet it also receives the failure from the nested group.
        root.RunErrorHandler = (system, e) => failures.Add($"{system.GetType().Name}: {e.Message}");
        root.Init();
        _log.Clear();

        root.Run();
        root.Run();

        // B follows the failing system in the same group and still runs, as does C after that
        // group, and the second run fails and recovers in the same way.
        Assert.Equal(["run A", "run B", "run C", "run A", "run B", "run C"], _log);
        Assert.Equal(["Failing: broken", "Failing: broken"], failures);

        // Without a handler the fault propagates, as before.
        root.RunErrorHandler = null;
        Assert.Throws<InvalidOperationException>(root.Run);
    }

    private sealed class Failing : IRunSystem
    {
        public void Run() => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Every step writes to the same list, which makes the order between systems visible.
    /// </summary>
    private LoggingSystem Step(string name) => new(name, _log);

    private sealed class LoggingSystem(string name, List<string> log)
        : IInitSystem, IRunSystem, IDestroySystem, IPostDestroySystem
    {
        public string Name => name;

        public void Init() => log.Add($"init {name}");

        public void Run() => log.Add($"run {name}");

        public void Destroy() => log.Add($"destroy {name}");

        public void PostDestroy() => log.Add($"post {name}");
    }

    private sealed class NeedsWorld : ISystem
    {
        /// <summary>
        /// Nothing in the class sets this, so a value means that injection filled the property's
        /// backing field.
        /// </summary>
        public World? World { get; private set; }
    }

    private sealed class ChecksOther(NeedsWorld other) : IInitSystem
    {
        public bool SawInjected { get; private set; }

        /// <summary>
        /// The result is stored during Init because a check made afterwards would pass even if
        /// injection came late.
        /// </summary>
        public void Init() => SawInjected = other.World is not null;
    }

    private sealed class CountSignals : IRunSystem
    {
        private readonly Filter<Signal> _signals = null!;

        public int Seen { get; private set; }

        /// <summary>
        /// Adds up over runs, so Seen equals the count of a single run only after one Run.
        /// </summary>
        public void Run() => Seen += _signals.GetEntitiesCount();
    }
}
