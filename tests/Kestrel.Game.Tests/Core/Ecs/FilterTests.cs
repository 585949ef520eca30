/*
 * Checks which entities a world's filters hold, in what order, and how a filter's records line up
 * with its entities. Component sets are written as strings of letters, which Add turns into Get
 * calls on an entity, and Members reads a filter back as a list in index order, so that tests can
 * compare whole lists. The filters come mainly from one world per test case, since xUnit builds a
 * new instance of the class for each. The expected orders follow from swap-remove: a leaving
 * entity's place is taken by the last one, and a joining entity goes to the end.
 */
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

public sealed class FilterTests
{
    private readonly World _world = new();

    /// <summary>
    /// Each row gives a filter type, the components in the order they are added, and whether such
    /// an entity belongs. Extra components do no harm unless excluded: PVHT is in
    /// Filter&lt;Pos&gt;, but PVT is kept out of Filter&lt;Pos, Vel&gt;.Exclude&lt;Tag&gt;. The VP
    /// row shows that the order of adding does not matter.
    /// </summary>
    public static TheoryData<Type, string, bool> Membership => new()
    {
        { typeof(Filter<Pos>), "P", true },
        { typeof(Filter<Pos>), "V", false },
        { typeof(Filter<Pos>), "PVHT", true },
        { typeof(Filter<Pos, Vel>), "P", false },
        { typeof(Filter<Pos, Vel>), "VP", true },
        { typeof(Filter<Pos, Vel>.Exclude<Tag>), "PV", true },
        { typeof(Filter<Pos, Vel>.Exclude<Tag>), "PVT", false },
        { typeof(Filter<Pos>.Exclude<Vel, Tag>), "PH", true },
        { typeof(Filter<Pos>.Exclude<Vel, Tag>), "PT", false },
        { typeof(Filter<Pos>.Exclude<Vel, Tag>), "PV", false },
        { typeof(Filter<Pos, Vel, Hp>.Exclude<Tag>), "PVH", true },
        { typeof(Filter<Pos, Vel, Hp>.Exclude<Tag>), "PVHT", false },
        { typeof(Filter<Pos, Vel, Hp, Tag>), "PVHT", true },
        { typeof(Filter<Pos, Vel, Hp, Tag>), "PVH", false },
        { typeof(Filter<Pos, Vel, Hp, Tag>.Exclude<Signal>), "PVHTS", false },
    };

    [Theory]
    [MemberData(nameof(Membership))]
    public void Filter_holds_exactly_the_matching_entities_whether_created_before_or_after_them(Type filterType, string components, bool member)
    {
        // Requested while the world is empty, so the entity can only get in through the component
        // changes that follow.
        var early = _world.GetFilter(filterType);
        var e = _world.NewEntity();
        Add(e, components);
        Assert.Equal(member ? 1 : 0, early.GetEntitiesCount());

        // A second world is needed because filters are shared per world: asking the first one
        // again would return the early instance, not one filled from entities that already exist.
        var later = new World();
        var f = later.NewEntity();
        Add(f, components);
        var filled = later.GetFilter(filterType);
        Assert.Equal(member ? 1 : 0, filled.GetEntitiesCount());
        Assert.Equal(!member, filled.IsEmpty());
        if (member)
        {
            Assert.Equal(e, early.GetEntity(0));
            Assert.Equal(f, filled.GetEntity(0));
        }
    }

    [Fact]
    public void One_shared_instance_per_filter_type()
    {
        var filter = _world.GetFilter<Filter<Pos, Vel>.Exclude<Tag>>();
        // The generic call and the call by Type must lead to the same cached instance; a different
        // exclude part or a different world must not.
        Assert.Same(filter, _world.GetFilter(typeof(Filter<Pos, Vel>.Exclude<Tag>)));
        Assert.NotSame(filter, _world.GetFilter<Filter<Pos, Vel>>());
        Assert.NotSame(filter, new World().GetFilter<Filter<Pos, Vel>.Exclude<Tag>>());
    }

    [Fact]
    public void Excluded_component_moves_an_entity_out_and_back_in_at_the_end()
    {
        var filter = _world.GetFilter<Filter<Pos>.Exclude<Tag>>();
        var a = NewWith("P");
        var b = NewWith("P");
        var c = NewWith("P");

        b.Get<Tag>();
        Assert.Equal([a, c], Members(filter));
        b.Del<Tag>();
        // Coming back does not restore index 1: b is appended after c.
        Assert.Equal([a, c, b], Members(filter));
        a.Del<Pos>(); // a is left empty, so it is destroyed too
        Assert.False(a.IsAlive());
        // From [a, c, b], removing index 0 moves the last entity, b, into it. Shifting the rest
        // down would have given [c, b] instead.
        Assert.Equal([b, c], Members(filter));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_filter_naming_a_type_follows_its_add_and_delete(bool guarded)
    {
        // Two filters include Tag and two exclude it, so each side has a first filter and a further one.
        var withTag = _world.GetFilter<Filter<Tag>>();
        var posTag = _world.GetFilter<Filter<Pos, Tag>>();
        var posNoTag = _world.GetFilter<Filter<Pos>.Exclude<Tag>>();
        var velNoTag = _world.GetFilter<Filter<Vel>.Exclude<Tag>>();
        // Used only to be looped over. Its single member e keeps Pos throughout, so a guarded step
        // runs exactly once.
        var withPos = _world.GetFilter<Filter<Pos>>();
        var e = NewWith("PV");
        (Filter Filter, bool WithTag)[] expected = [(withTag, true), (posTag, true), (posNoTag, false), (velNoTag, false)];

        // Runs the step either directly or inside a foreach over a filter. The assertions come
        // after the loop has ended, so both ways must give the same result.
        void Change(Action step)
        {
            if (guarded)
            {
                foreach (var _ in withPos)
                {
                    step();
                }
            }
            else
            {
                step();
            }
        }

        Change(() => e.Get<Tag>());
        Assert.All(expected, x => Assert.Equal(x.WithTag ? [e] : [], Members(x.Filter)));
        Change(() => e.Del<Tag>());
        Assert.All(expected, x => Assert.Equal(x.WithTag ? [] : [e], Members(x.Filter)));
    }

    [Fact]
    public void Getters_return_each_members_records_by_reference()
    {
        var filter = _world.GetFilter<Filter<Pos, Vel, Hp, Owned>>();
        for (var i = 0; i < 3; i++)
        {
            var e = _world.NewEntity();
            // The components are added in the reverse of the filter's type order, so Get1 to Get4
            // must follow the type parameters and not the order of adding.
            e.Get<Owned>().Name = $"e{i}";
            e.Get<Hp>().Value = i;
            e.Get<Vel>().X = 10 * i;
            e.Get<Pos>().X = 100 * i;
        }

        _world.GetFilter<Filter<Pos, Vel, Hp, Owned>>().GetEntity(0).Destroy(); // swap-remove moves e2 to 0
        for (var i = 0; i < filter.GetEntitiesCount(); i++)
        {
            // After the swap an index no longer equals the number an entity was made with, so that
            // number is read from Hp and the other values are derived from it: index 0 has n = 2
            // and expects 200, 20 and "e2".
            var n = filter.Get3(i).Value;
            Assert.Equal((100f * n, 10f * n, $"e{n}"), (filter.Get1(i).X, filter.Get2(i).X, filter.Get4(i).Name));
            // The write goes through the filter and the read through the entity, which agree only
            // if Get1 returns a reference to the stored record.
            filter.Get1(i).Y = 7;
            Assert.Equal(7, filter.GetEntity(i).Get<Pos>().Y);
        }

        Assert.Equal([2, 1], Enumerable.Range(0, 2).Select(i => filter.Get3(i).Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroy_leaves_every_filter_the_entity_matched_or_would_match_on_the_way_out(bool guarded)
    {
        // Taking Pos or Tag off first would let the entity into the exclude filters for a moment.
        var withVel = _world.GetFilter<Filter<Vel>.Exclude<Pos>>();
        var withPos = _world.GetFilter<Filter<Pos>.Exclude<Tag>>();
        var all = _world.GetFilter<Filter<Pos, Vel, Tag>>();
        // Each entity starts in just one of the three filters: keep in withPos, doomed in all,
        // other in withVel.
        var keep = NewWith("PV");
        var doomed = NewWith("TVP");
        var other = NewWith("V");

        if (guarded)
        {
            // Only doomed is a member, so the body runs once. The entity is dead at once, even
            // though the loop is still running.
            foreach (var i in all)
            {
                all.GetEntity(i).Destroy();
                Assert.False(doomed.IsAlive());
            }
        }
        else
        {
            doomed.Destroy();
        }

        Assert.Equal([other], Members(withVel));
        Assert.Equal([keep], Members(withPos));
        Assert.True(all.IsEmpty());
        Assert.Equal(2, _world.EntityCount);
    }

    /// <summary>
    /// The rows repeat a component among the included types, across included and excluded, and
    /// among the excluded types.
    /// </summary>
    [Theory]
    [InlineData(typeof(Filter<Pos, Pos>), "Pos")]
    [InlineData(typeof(Filter<Pos>.Exclude<Pos>), "Pos")]
    [InlineData(typeof(Filter<Pos, Vel>.Exclude<Tag, Tag>), "Tag")]
    public void Filter_naming_a_component_twice_is_rejected(Type filterType, string named)
    {
        var error = Assert.Throws<ArgumentException>(() => _world.GetFilter(filterType));
        Assert.Contains($"{named} more than once", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are the non-generic base, an unrelated type, and a generic definition without its
    /// component type.
    /// </summary>
    [Theory]
    [InlineData(typeof(Filter))]
    [InlineData(typeof(string))]
    [InlineData(typeof(Filter<>))]
    public void Non_filter_types_are_rejected(Type type) =>
        Assert.Throws<ArgumentException>(() => _world.GetFilter(type));

    private Entity NewWith(string components)
    {
        var e = _world.NewEntity();
        Add(e, components);
        return e;
    }

    /// <summary>
    /// Get adds a component the entity lacks, so the returned record can be ignored here. Letters
    /// are applied from left to right, and an unknown one throws so that a typing slip in a test
    /// row cannot pass unnoticed.
    /// </summary>
    internal static void Add(Entity e, string components)
    {
        foreach (var c in components)
        {
            switch (c)
            {
                case 'P': e.Get<Pos>(); break;
                case 'V': e.Get<Vel>(); break;
                case 'H': e.Get<Hp>(); break;
                case 'T': e.Get<Tag>(); break;
                case 'S': e.Get<Signal>(); break;
                default: throw new ArgumentException($"No component for '{c}'.", nameof(components));
            }
        }
    }

    /// <summary>
    /// Copies the members into a list, so later changes to the filter do not alter a result already
    /// taken.
    /// </summary>
    internal static List<Entity> Members(Filter filter) =>
        [.. Enumerable.Range(0, filter.GetEntitiesCount()).Select(i => filter.GetEntity(i))];
}
