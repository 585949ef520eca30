/*
 * Drives EcsStartup through a headless runner to check how it builds, runs and tears down an ECS
 * world from a list of providers. Start attaches the component to an inactive node, sets the list
 * and activates the node; by the time it returns, the groups are built and their init steps have
 * run. The nested Provider keeps the world and groups it was handed and returns a group with one
 * Step. Steps write to the journal the test supplies, so order and teardown counts are checked by
 * comparing strings.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Core.Startup;

public sealed class EcsStartupTests
{
    private const float Frame = 1f / 60f;

    private readonly HeadlessRunner _runner = new(frameTime: Frame);
    private readonly List<string> _journal = [];

    /// <summary>An EcsStartup on a node that is enabled only once its provider list is set, as loading does it.</summary>
    private EcsStartup Start(List<object?>? providers)
    {
        // The node must be inactive before AddComponent, otherwise the component would come alive
        // while its list is still null, which is the error case tested further down.
        var node = _runner.Engine.CreateNode("Ecs");
        node.SetActive(false);
        var startup = node.AddComponent<EcsStartup>();
        startup._systemProviders = providers;
        // Activation does the building synchronously, so an exception from a provider comes out of
        // this call and therefore out of Start.
        node.SetActive(true);
        return startup;
    }

    [Fact]
    public void Provider_groups_run_in_list_order_between_the_time_system_and_EndFrame()
    {
        // The callback adds a step to the shared EndFrame group while GetSystems is running, which
        // gives that group a journal line to prove it comes last.
        var first = new Provider(_journal, "first", endFrame => endFrame.Add(new Step(_journal, "end frame")));
        var second = new Provider(_journal, "second");

        // The string and the null are passed over without an error or a gap: four list items give
        // two provider groups, and with the time system and EndFrame that makes four entries.
        var startup = Start([first, "not a provider", null, second]);
        _runner.Step();

        var entries = startup.Systems!.Entries;
        Assert.Equal(4, entries.Count);
        Assert.IsType<StageTimeSystem>(entries[0].System);
        Assert.Same(first.Returned, entries[1].Group);
        Assert.Same(second.Returned, entries[2].Group);
        Assert.Equal(EcsStartup.EndFrameGroupName, entries[3].Group!.Name);
        Assert.Same(entries[3].Group, first.EndFrame);
        Assert.Same(startup.World, first.World);
        Assert.Same(startup.Systems, first.Main);
        // The three init lines come from Start and the three run lines from the single Step, so
        // this one list checks both phases and the order within each.
        Assert.Equal(["init first", "init second", "init end frame", "run first", "run second", "run end frame"], _journal);
    }

    [Fact]
    public void An_empty_provider_list_still_runs_a_world_of_the_time_system_and_EndFrame()
    {
        var startup = Start([]);
        _runner.Run(3);

        Assert.True(startup.World!.IsAlive);
        var entries = startup.Systems!.Entries;
        Assert.Equal(2, entries.Count);
        Assert.IsType<StageTimeSystem>(entries[0].System);
        Assert.Equal("EndFrame", entries[1].Group!.Name);
        Assert.Empty(entries[1].Group!.Entries);
    }

    [Fact]
    public void Frame_time_reads_zero_in_init_steps_and_the_engine_time_from_the_first_run()
    {
        var provider = new Provider(_journal, "clock");
        Start([provider]);
        // Start alone has run Init by now, before a frame has passed, so there is exactly one
        // reading and both its values are zero.
        Assert.Equal([(0f, 0f)], provider.Step.Seen);

        _runner.Run(2);

        // One reading from Init and one from each of the two frames make three, so indexes 1 and 2
        // below are the run readings.
        Assert.Equal(3, provider.Step.Seen.Count);
        Assert.Equal(_runner.Engine.Time.Time, provider.Step.Seen[2].Time);
        Assert.Equal(Frame, provider.Step.Seen[1].DeltaTime, 5);
        // Comparing to five decimals allows for float rounding in the subtraction of two times.
        Assert.Equal(Frame, provider.Step.Seen[2].Time - provider.Step.Seen[1].Time, 5);
    }

    public static TheoryData<string, int> Teardowns => new()
    {
        // what happens to the object, how many worlds are torn down
        { "disable, destroy", 1 },
        { "destroy", 1 },
        { "disable, enable, destroy", 2 },
    };

    /// <summary>
    /// Plays the comma-separated actions one per frame and collects the world seen at the start and
    /// after each enable. In "disable, enable, destroy" that is two worlds, so two "destroy p"
    /// lines are expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Teardowns))]
    public void Each_running_world_is_torn_down_exactly_once(string sequence, int teardowns)
    {
        var provider = new Provider(_journal, "p");
        var startup = Start([provider]);
        _runner.Step();
        var worlds = new List<World> { startup.World! };

        foreach (var step in sequence.Split(", "))
        {
            if (step == "disable") startup.Enabled = false;
            if (step == "enable")
            {
                startup.Enabled = true;
                worlds.Add(startup.World!);
            }
            if (step == "destroy") startup.Node.Destroy();
            // A frame follows each action, so a repeated teardown would reach the journal before
            // it is counted.
            _runner.Step();
        }

        Assert.Equal(teardowns, _journal.Count(e => e == "destroy p"));
        // Enabling again must build a new world: if the old one came back, the distinct count
        // would be 1 instead of 2.
        Assert.Equal(teardowns, worlds.Distinct().Count());
        Assert.All(worlds, w => Assert.False(w.IsAlive));
        Assert.Null(startup.World);
        Assert.Null(startup.Systems);
    }

    [Fact]
    public void A_missing_provider_list_is_an_authoring_error_that_names_the_list()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Start(null));

        Assert.Contains("_systemProviders", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_provider_that_fails_leaves_no_half_built_world_running()
    {
        // Provider stores the world before it invokes this callback, so broken.World is set even
        // though GetSystems throws.
        var broken = new Provider(_journal, "broken", _ => throw new InvalidOperationException("broken provider"));
        EcsStartup? startup = null;

        Assert.Throws<InvalidOperationException>(() => startup = Start([new Provider(_journal, "fine"), broken]));
        // Start threw before it could return, so the assignment in the lambda did not happen and
        // the component has to be looked up in the engine.
        startup = _runner.Engine.FindComponent<EcsStartup>()!;
        // Two frames give a half-built world the chance to run the step of the "fine" provider,
        // which the journal would show.
        _runner.Run(2);

        Assert.Null(startup.World);
        Assert.DoesNotContain("run fine", _journal);
        Assert.False(broken.World!.IsAlive);
    }

    [Fact]
    public void A_provider_that_returns_a_group_it_was_given_is_refused_by_name()
    {
        var sneaky = new ReturnsEndFrame();

        var error = Assert.Throws<InvalidOperationException>(() => Start([sneaky]));

        Assert.Contains(typeof(ReturnsEndFrame).FullName!, error.Message, StringComparison.Ordinal);
    }

    private sealed class Provider(List<string> journal, string name, Action<SystemGroup>? onEndFrame = null) : ISystemsProvider
    {
        public Step Step { get; } = new(journal, name);
        public SystemGroup? Returned { get; private set; }
        public SystemGroup? EndFrame { get; private set; }
        public SystemGroup? Main { get; private set; }
        public World? World { get; private set; }

        public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
        {
            // The arguments are recorded before the callback runs, so they stay readable when it
            // throws.
            World = world;
            EndFrame = endFrame;
            Main = mainSystems;
            onEndFrame?.Invoke(endFrame);
            // Returned keeps the same object that the startup receives, which lets the tests
            // compare it by reference with the group entries.
            return Returned = new SystemGroup(world, name).Add(Step);
        }
    }

    private sealed class ReturnsEndFrame : ISystemsProvider
    {
        public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems) => endFrame;
    }

    /// <summary>Journals its steps and the frame time it reads in each.</summary>
    private sealed class Step(List<string> journal, string name) : IInitSystem, IRunSystem, IDestroySystem
    {
        /// <summary>
        /// Nothing in this class assigns the field; injection has to fill it before Init, which
        /// dereferences it without a check.
        /// </summary>
        private TimeService? _time = null;

        public List<(float Time, float DeltaTime)> Seen { get; } = [];

        public void Init()
        {
            journal.Add("init " + name);
            Seen.Add((_time!.Time, _time.DeltaTime));
        }

        public void Run()
        {
            journal.Add("run " + name);
            if (_time is not null) Seen.Add((_time.Time, _time.DeltaTime));
        }

        public void Destroy() => journal.Add("destroy " + name);
    }
}
