/*
 * Pins down what a foreach over a filter does when its body creates, destroys or alters entities:
 * the loop keeps the members and indices it began with, and joins and departures take effect in
 * order once the outermost loop ends. Init on a system group puts the world's shared Filter<Hp>
 * into both loop systems, so one loop can run inside the other on the same instance. Tests hook
 * OnVisit to make changes at a chosen index, then compare Visited, recorded during the loop, with
 * the filter's members afterwards.
 */
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

/// <summary>Structural changes made by systems while loops over the same filter are running.</summary>
public sealed class GuardedIterationTests
{
    private readonly World _world = new();
    private readonly OuterLoop _outer = new();
    private readonly InnerLoop _inner = new();

    /// <summary>
    /// Init has to run before a test uses the loops, because their filter fields are null until
    /// injection fills them.
    /// </summary>
    public GuardedIterationTests()
    {
        _outer.Inner = _inner;
        new SystemGroup(_world).Add(_outer).Add(_inner).Init();
    }

    [Fact]
    public void Entity_joining_during_the_loop_is_not_visited_and_is_appended_afterwards()
    {
        var a = NewHp(1);
        var b = NewHp(2);
        var loner = _world.NewEntity();
        // Tag keeps loner outside the Hp filter until the loop gives it Hp, so the test covers an
        // existing entity joining as well as a new one.
        loner.Get<Tag>();
        Entity created = default;
        _outer.OnVisit = i =>
        {
            if (i == 0)
            {
                created = NewHp(3);
                loner.Get<Hp>();
                // Both joins are held back, so even the count still reads 2.
                Assert.Equal(2, _outer.Filter.GetEntitiesCount());
            }
        };

        _outer.Run();

        Assert.Equal([a, b], _outer.Visited);
        Assert.Equal([a, b, created, loner], FilterTests.Members(_outer.Filter));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entity_destroyed_during_the_loop_is_still_visited_at_its_index_with_its_records_gone(bool byDeletingItsOnlyComponent)
    {
        var a = NewHp(1);
        var b = NewHp(2);
        var c = NewHp(3);
        var seen = new List<(bool Alive, int Hp)>();
        _outer.OnVisit = i =>
        {
            if (i == 0)
            {
                // Hp is b's only component, so deleting it leaves b empty and destroys it, just as
                // Destroy does.
                if (byDeletingItsOnlyComponent)
                {
                    b.Del<Hp>();
                }
                else
                {
                    b.Destroy();
                }

                NewHp(99); // reuses b's index and Hp slot if anything would
            }

            // At index 1 the old handle is still returned, but it is dead and its Hp must read 0,
            // neither the stale 2 nor the 99 of the newcomer.
            seen.Add((_outer.Filter.GetEntity(i).IsAlive(), _outer.Filter.Get1(i).Value));
        };

        _outer.Run();

        Assert.Equal([a, b, c], _outer.Visited);
        Assert.Equal([(true, 1), (false, 0), (true, 3)], seen);
        // Sorted because only the surviving values matter here, not the places they end up in.
        Assert.Equal([1, 3, 99], FilterTests.Members(_outer.Filter).Select(e => e.Get<Hp>().Value).Order());
    }

    [Fact]
    public void Changes_from_a_nested_loop_wait_for_the_outermost_loop_and_apply_in_order()
    {
        var a = NewHp(1);
        var b = NewHp(2);
        var c = NewHp(3);
        // With Tag as a second component, a survives losing Hp below and can rejoin under the same
        // handle.
        a.Get<Tag>();
        var x = _world.NewEntity();
        x.Get<Tag>();
        _outer.OnVisit = i =>
        {
            if (i == 0)
            {
                _inner.OnVisit = _ =>
                {
                    // The hook clears itself on the first inner visit, so the changes are made
                    // once although the inner loop visits three entities.
                    _inner.OnVisit = null;
                    a.Del<Hp>(); // leaves
                    x.Get<Hp>().Value = 4; // joins
                    a.Get<Hp>().Value = 5; // joins again
                };
                _inner.Loop();
                // The inner loop has ended but the outer one has not, so nothing may have been
                // applied yet.
                Assert.Equal([a, b, c], FilterTests.Members(_outer.Filter)); // still held back
            }
        };

        _outer.Run();

        Assert.Equal([a, b, c], _outer.Visited);
        Assert.Equal([a, b, c], _inner.Visited);
        // a leaves (c takes its place), then x and a are appended.
        Assert.Equal([c, b, x, a], FilterTests.Members(_outer.Filter));
        Assert.Equal([3, 2, 4, 5], FilterTests.Members(_outer.Filter).Select(e => e.Get<Hp>().Value));
    }

    [Fact]
    public void Member_that_loses_and_regains_a_component_is_read_live_during_the_loop()
    {
        var a = NewHp(1);
        var b = NewHp(2);
        // Keeps b alive in the moment when it has no Hp.
        b.Get<Tag>();
        var read = new List<int>();
        _outer.OnVisit = i =>
        {
            if (i == 0)
            {
                b.Del<Hp>();
                b.Get<Hp>().Value = 7;
            }

            read.Add(_outer.Filter.Get1(i).Value);
        };

        _outer.Run();

        // Index 1 reads 7 and not 2, so the record is looked up when it is read, not captured when
        // the loop starts.
        Assert.Equal([1, 7], read);
        Assert.Equal([a, b], FilterTests.Members(_outer.Filter));
    }

    [Fact]
    public void Counted_loop_over_the_live_count_gets_no_guard()
    {
        NewHp(1);
        var visited = 0;
        var filter = _outer.Filter;
        // The count is read again on each pass and no foreach is involved, so the entity made at
        // index 0 joins at once and is visited too.
        for (var i = 0; i < filter.GetEntitiesCount(); i++)
        {
            visited++;
            if (i == 0)
            {
                NewHp(2);
            }
        }

        Assert.Equal(2, visited);
    }

    [Fact]
    public void Loop_ended_by_an_exception_still_applies_its_queue()
    {
        NewHp(1);
        _outer.OnVisit = _ =>
        {
            NewHp(2);
            throw new InvalidOperationException("system failed");
        };

        Assert.Throws<InvalidOperationException>(_outer.Run);
        // The entity queued before the throw has joined, and the one created next joins
        // immediately, which shows that no guard is left behind.
        Assert.Equal(2, _outer.Filter.GetEntitiesCount());
        NewHp(3);
        Assert.Equal(3, _outer.Filter.GetEntitiesCount());
    }

    private Entity NewHp(int value)
    {
        var e = _world.NewEntity();
        e.Get<Hp>().Value = value;
        return e;
    }

    /// <summary>
    /// Records the entity before calling the hook, so Visited shows what each index held before
    /// that visit's changes.
    /// </summary>
    private sealed class OuterLoop : IRunSystem
    {
        /// <summary>
        /// Assigned by injection; the null only satisfies the compiler until then.
        /// </summary>
        private readonly Filter<Hp> _filter = null!;

        public InnerLoop? Inner { get; set; }

        public Action<int>? OnVisit { get; set; }

        public List<Entity> Visited { get; } = [];

        public Filter<Hp> Filter => _filter;

        public void Run()
        {
            foreach (var i in _filter)
            {
                Visited.Add(_filter.GetEntity(i));
                OnVisit?.Invoke(i);
            }
        }
    }

    /// <summary>A second system over the same shared filter, looped from inside the outer one.</summary>
    private sealed class InnerLoop : IInitSystem
    {
        private readonly Filter<Hp> _filter = null!;

        public Action<int>? OnVisit { get; set; }

        public List<Entity> Visited { get; } = [];

        /// <summary>
        /// Injection must be complete before Init is called, so the filter is already set here.
        /// </summary>
        public void Init() => Assert.NotNull(_filter);

        /// <summary>
        /// Not a run step: a test calls it from the outer loop's hook to get a nested loop.
        /// </summary>
        public void Loop()
        {
            foreach (var i in _filter)
            {
                Visited.Add(_filter.GetEntity(i));
                OnVisit?.Invoke(i);
            }
        }
    }
}
