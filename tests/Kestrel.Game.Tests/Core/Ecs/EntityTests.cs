/*
 * Tests entity handles and the component records behind them. A handle is an index, a generation
 * and a world: destroying an entity frees its index and moves the generation on, so old handles go
 * dead even when the index is used again. Components are added by Get and removed by Del, Destroy
 * or the end of the world, and the tests follow their resets through string logs. Some tests build
 * a world of their own to get tiny starting sizes or a second world.
 */
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

public sealed class EntityTests
{
    /// <summary>
    /// xunit makes a new object for each test, so every test starts with an empty world whose first
    /// index is 0.
    /// </summary>
    private readonly World _world = new();

    [Fact]
    public void Default_handle_is_null_and_dead_and_ignores_operations()
    {
        var e = default(Entity);
        Assert.True(e.IsNull());
        Assert.False(e.IsAlive());
        Assert.False(e.Has<Pos>());
        e.Del<Pos>();
        e.Destroy();
        Assert.Equal(0, e.ComponentCount);
        // The other calls can quietly do nothing, but Get has to return a reference to a record,
        // and a handle without a world has none to give.
        Assert.Throws<InvalidOperationException>(() => e.Get<Pos>());
    }

    [Fact]
    public void New_entities_start_at_generation_1_and_freed_indices_are_reused_most_recent_first()
    {
        var a = _world.NewEntity();
        var b = _world.NewEntity();
        var c = _world.NewEntity();
        Assert.Equal((0, 1, 2), (a.Id, b.Id, c.Id));
        Assert.All([a, b, c], e => Assert.Equal(1, e.Gen));

        // Freed in the order 0, 2 and handed out in reverse: first gets index 2, second gets index
        // 0, both at generation 2. No free index is left for fresh, which takes the new index 3 at
        // generation 1.
        a.Destroy();
        c.Destroy();
        var first = _world.NewEntity();
        var second = _world.NewEntity();
        var fresh = _world.NewEntity();

        Assert.Equal((c.Id, 2), (first.Id, (int)first.Gen));
        Assert.Equal((a.Id, 2), (second.Id, (int)second.Gen));
        Assert.Equal((3, 1), (fresh.Id, (int)fresh.Gen));
        Assert.False(a.IsAlive());
        Assert.NotEqual(a, second);
        // The survivor b and the three new entities.
        Assert.Equal(4, _world.EntityCount);
    }

    [Fact]
    public void Generation_wraps_from_65535_to_1_and_is_never_0()
    {
        var e = _world.NewEntity();
        // Only one entity exists at a time, so each round reuses the same index. The loop checks
        // generations 1 to 65534 and leaves e at 65535.
        for (var gen = 1; gen < ushort.MaxValue; gen++)
        {
            Assert.Equal(gen, e.Gen);
            e.Destroy();
            e = _world.NewEntity();
        }

        Assert.Equal(ushort.MaxValue, e.Gen);
        e.Destroy();
        // A plain ushort increment would give 0 here; the world skips it and goes on at 1.
        var wrapped = _world.NewEntity();
        Assert.Equal((e.Id, 1), (wrapped.Id, (int)wrapped.Gen));
    }

    [Fact]
    public void Handles_are_equal_only_when_index_generation_and_world_match()
    {
        var other = new World();
        var a = _world.NewEntity();
        var inOther = other.NewEntity();
        // Index and generation agree, so only the world can tell these two handles apart.
        Assert.Equal((a.Id, a.Gen), (inOther.Id, inOther.Gen));
        Assert.NotEqual(a, inOther);
        Assert.True(a != inOther);

        var copy = a;
        Assert.True(copy == a);
        Assert.Equal(a.GetHashCode(), copy.GetHashCode());
        a.Destroy();
        Assert.NotEqual(a, _world.NewEntity());
    }

    [Fact]
    public void Get_adds_a_zeroed_record_once_and_writes_go_to_the_stored_record()
    {
        var e = _world.NewEntity();
        Assert.False(e.Has<Pos>());
        // This read already adds the component. The Get calls after it find the same record, so
        // the count at the end is 1.
        Assert.Equal(default, e.Get<Pos>());
        e.Get<Pos>().X = 3;
        // Needs the ref local: with a plain copy, the write to Y would be lost.
        ref var pos = ref e.Get<Pos>();
        pos.Y = 4;
        Assert.Equal(new Pos(3, 4, 0), e.Get<Pos>());
        Assert.Equal(1, e.ComponentCount);
    }

    [Fact]
    public void Record_reference_stays_valid_while_the_pool_grows()
    {
        var e = _world.NewEntity();
        // Held while 5000 more records are added. If growing moved the records, the write of 42
        // would land in old storage and the last line would read 0.
        ref var hp = ref e.Get<Hp>();
        for (var i = 0; i < 5000; i++)
        {
            _world.NewEntity().Get<Hp>().Value = i;
        }

        hp.Value = 42;
        Assert.Equal(42, e.Get<Hp>().Value);
    }

    [Fact]
    public void Reused_slot_starts_zeroed()
    {
        var e = _world.NewEntity();
        e.Get<Hp>().Value = 9;
        // Keeps the entity alive: without a second component, deleting Hp would destroy it and the
        // next Get would raise.
        e.Get<Tag>();
        e.Del<Hp>();
        Assert.Equal(0, e.Get<Hp>().Value);
    }

    [Theory]
    [InlineData(new string[0], "Pos", true)] // empty entity: deleting anything destroys it
    [InlineData(new[] { "Pos" }, "Pos", true)] // last component deleted
    [InlineData(new[] { "Pos", "Vel" }, "Pos", false)]
    [InlineData(new[] { "Vel" }, "Pos", false)] // absent component on a non-empty entity: unchanged
    public void Delete_destroys_an_entity_left_without_components(string[] has, string delete, bool destroyed)
    {
        var e = _world.NewEntity();
        foreach (var name in has)
        {
            Apply(e, name, add: true);
        }

        Apply(e, delete, add: false);

        Assert.Equal(!destroyed, e.IsAlive());
        Assert.Equal(destroyed ? 0 : 1, _world.EntityCount);
        if (!destroyed)
        {
            // Both surviving rows end with one component: two less the deleted one, or one with
            // nothing to delete.
            Assert.Equal(has.Length - (has.Contains(delete) ? 1 : 0), e.ComponentCount);
        }
    }

    [Fact]
    public void Reset_runs_on_a_fresh_record_and_on_removal_by_delete_destroy_and_world_destroy()
    {
        var log = new List<string>();
        var deleted = _world.NewEntity();
        deleted.Get<Tag>();
        ref var owned = ref deleted.Get<Owned>();
        // True on a record nobody has written to yet, so the reset has run as the component was
        // added. It leaves no log entry, since Log is set only afterwards.
        Assert.True(owned.Fresh);
        (owned.Log, owned.Name) = (log, "deleted");
        deleted.Del<Owned>();

        var destroyed = _world.NewEntity();
        destroyed.Get<Owned>() = new Owned { Log = log, Name = "destroyed" };
        destroyed.Destroy();

        _world.NewEntity().Get<Owned>() = new Owned { Log = log, Name = "with world" };
        _world.Destroy();

        Assert.Equal(["reset deleted", "reset destroyed", "reset with world"], log);
    }

    [Fact]
    public void A_reset_that_destroys_its_entity_or_empties_it_during_a_delete_leaves_a_consistent_world()
    {
        // Entities holding Reentrant are kept out, so deleting it is just what would let them in.
        // An entity that dies during that delete must not end up as a member.
        var filter = _world.GetFilter<Filter<Pos>.Exclude<Reentrant>>();
        var destroyed = _world.NewEntity();
        destroyed.Get<Pos>();
        // Runs inside the Del below, which then has to finish with its entity already destroyed.
        // The second callback instead removes the only other component, so that Del ends with an
        // empty entity, which must die too.
        destroyed.Get<Reentrant>().OnReset = () => destroyed.Destroy();
        var emptied = _world.NewEntity();
        emptied.Get<Pos>();
        emptied.Get<Reentrant>().OnReset = () => emptied.Del<Pos>();

        destroyed.Del<Reentrant>();
        emptied.Del<Reentrant>();

        Assert.False(destroyed.IsAlive());
        Assert.False(emptied.IsAlive());
        Assert.Equal(0, _world.EntityCount);
        Assert.Equal(0, filter.GetEntitiesCount());
        // Another entity must now be the filter's only member, which would fail if either delete
        // had left a stale entry.
        var reused = _world.NewEntity();
        reused.Get<Pos>();
        Assert.Equal(1, filter.GetEntitiesCount());
        Assert.Equal(reused, filter.GetEntity(0));
    }

    [Fact]
    public void Destroy_removes_components_last_added_first_and_advances_the_generation()
    {
        var log = new List<string>();
        var e = _world.NewEntity();
        e.Get<OwnedToo>().Log = log;
        e.Get<Pos>();
        e.Get<Owned>() = new Owned { Log = log, Name = "Owned" };
        e.Destroy();

        Assert.Equal(["reset Owned", "reset OwnedToo"], log);
        Assert.False(e.IsAlive());
        // A dead handle keeps its old generation, 1 here, and the new entity on the same index has
        // 2.
        Assert.Equal(e.Gen + 1, _world.NewEntity().Gen);
    }

    [Fact]
    public void Delete_from_the_middle_keeps_the_remaining_order()
    {
        var log = new List<string>();
        var e = _world.NewEntity();
        e.Get<Owned>() = new Owned { Log = log, Name = "Owned" };
        e.Get<Pos>();
        e.Get<OwnedToo>().Log = log;
        // Leaves Owned, OwnedToo, and Vel then joins at the end. Destroy goes backwards through
        // that, so OwnedToo is reset before Owned.
        e.Del<Pos>();
        e.Get<Vel>();
        e.Destroy();
        Assert.Equal(["reset OwnedToo", "reset Owned"], log);
    }

    [Fact]
    public void Operations_through_a_dead_handle_do_nothing_and_Get_explains()
    {
        var e = _world.NewEntity();
        e.Get<Pos>();
        e.Destroy();
        // Takes over the index that e still refers to, so only the generation keeps the calls
        // through e away from this entity's Vel.
        var reuse = _world.NewEntity();
        reuse.Get<Vel>();

        e.Del<Vel>();
        e.Destroy();
        Assert.False(e.Has<Vel>());
        Assert.True(reuse.IsAlive() && reuse.Has<Vel>());
        var error = Assert.Throws<InvalidOperationException>(() => e.Get<Vel>());
        Assert.Contains("not alive", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroying_the_world_kills_every_handle()
    {
        var e = _world.NewEntity();
        e.Get<Pos>();
        var filter = _world.GetFilter<Filter<Pos>>();
        _world.Destroy();
        // A second Destroy is allowed and does nothing.
        _world.Destroy();

        Assert.False(_world.IsAlive);
        Assert.False(e.IsAlive());
        Assert.Equal(0, _world.EntityCount);
        Assert.Equal(0, filter.GetEntitiesCount());
        e.Destroy();
        Assert.Throws<InvalidOperationException>(() => _world.NewEntity());
        Assert.Throws<InvalidOperationException>(() => e.Get<Pos>());
    }

    [Fact]
    public void Negative_capacities_are_rejected_with_their_name()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new World(new WorldConfig { Entities = -1 }));
        Assert.Contains("Entities", error.Message, StringComparison.Ordinal);
        // The sizes are only starting sizes: tables that begin at 1 grow to hold 2000 entities.
        var tiny = new World(new WorldConfig { Entities = 1, PoolRecords = 1, FilterEntities = 1, ComponentTypes = 1 });
        var filter = tiny.GetFilter<Filter<Pos, Vel>>();
        for (var i = 0; i < 2000; i++)
        {
            var e = tiny.NewEntity();
            e.Get<Pos>().X = i;
            e.Get<Vel>();
        }

        Assert.Equal(2000, filter.GetEntitiesCount());
        Assert.Equal(1999, filter.Get1(1999).X);
    }

    [Fact]
    public void Pools_and_filters_made_before_or_after_the_entity_table_grows_reach_every_entity()
    {
        var tiny = new World(new WorldConfig { Entities = 1, PoolRecords = 1, FilterEntities = 1 });
        // Made while the entity table has room for one, so it has to keep up as the table grows to
        // 1000.
        var before = tiny.GetFilter<Filter<Pos>.Exclude<Tag>>();
        var entities = Enumerable.Range(0, 1000).Select(i =>
        {
            var e = tiny.NewEntity();
            e.Get<Pos>().X = i;
            return e;
        }).ToList();
        var after = tiny.GetFilter<Filter<Pos, Hp>>();
        var last = entities[^1];

        last.Get<Hp>().Value = 7; // a pool first made once the table is long
        last.Get<Tag>();
        // Tag shuts out last, leaving 999 of the 1000.
        Assert.Equal(999, before.GetEntitiesCount());
        Assert.Equal([last], FilterTests.Members(after));
        last.Del<Tag>();
        // With Tag gone, last joins again at the end, at position 999.
        Assert.Equal(last, before.GetEntity(999));
        Assert.Equal((999f, 7), (after.Get1(0).X, after.Get2(0).Value));
    }

    private static void Apply(Entity e, string name, bool add)
    {
        switch (name, add)
        {
            case ("Pos", true): e.Get<Pos>(); break;
            case ("Vel", true): e.Get<Vel>(); break;
            case ("Pos", false): e.Del<Pos>(); break;
            case ("Vel", false): e.Del<Vel>(); break;
            // A misspelled name in the test data fails here instead of passing as a step that does
            // nothing.
            default: throw new ArgumentException(name);
        }
    }
}
