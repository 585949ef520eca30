using System.Reflection;
using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

/// <summary>Entities keep their components, filters and destroy order when the world meets type ids past its mask width.</summary>
public sealed class ComponentMaskTests
{
    [Fact]
    public void A_type_first_used_after_entities_exist_widens_their_masks_without_losing_anything()
    {
        var world = new World(new WorldConfig { ComponentTypes = 1 });
        var log = new List<string>();
        var e = world.NewEntity();
        e.Get<OwnedToo>().Log = log;
        e.Get<Hp>().Value = 3;

        // Give out more than a mask word of fresh type ids, so the next type lands in a later word.
        foreach (var type in FreshTypes(70))
        {
            Assert.False((bool)typeof(Entity).GetMethod(nameof(Entity.Has))!.MakeGenericMethod(type).Invoke(e, null)!);
        }

        var withoutLate = world.GetFilter<Filter<Hp>.Exclude<LateComponent>>();
        Assert.True(e.Has<OwnedToo>());
        Assert.Equal(3, e.Get<Hp>().Value);
        Assert.Equal([e], FilterTests.Members(withoutLate));

        e.Get<LateComponent>().Log = log;
        Assert.True(e.Has<LateComponent>());
        Assert.True(withoutLate.IsEmpty());
        e.Get<Owned>() = new Owned { Log = log, Name = "Owned" };

        e.Destroy();
        Assert.Equal(["reset Owned", "reset LateComponent", "reset OwnedToo"], log);
        Assert.Equal(0, world.EntityCount);
    }

    [Fact]
    public void Destroy_order_survives_the_add_counter_running_out()
    {
        var world = new World();
        var log = new List<string>();
        var e = world.NewEntity();
        e.Get<OwnedToo>().Log = log;
        e.Get<Pos>();

        // Only an entity given about 2^31 components gets here; jump its counter to the end instead.
        var rows = (EntityMeta[])typeof(World).GetField("_entities", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world)!;
        rows[e.Id].NextOrder = int.MaxValue - 1;
        e.Get<LateComponent>().Log = log; // takes the last order
        e.Get<Owned>() = new Owned { Log = log, Name = "Owned" }; // packs the orders first
        e.Del<OwnedToo>();
        e.Get<OwnedToo>().Log = log; // now the newest
        log.Clear();

        e.Destroy();
        Assert.Equal(["reset OwnedToo", "reset Owned", "reset LateComponent"], log);
    }

    private static IEnumerable<Type> FreshTypes(int count)
    {
        var type = typeof(Nest<Tag>);
        for (var i = 0; i < count; i++)
        {
            yield return type;
            type = typeof(Nest<>).MakeGenericType(type);
        }
    }

    private struct Nest<T>
    {
    }

    private struct LateComponent : IAutoReset<LateComponent>
    {
        public List<string>? Log;

        public readonly void AutoReset(ref LateComponent c)
        {
            c.Log?.Add("reset LateComponent");
            c.Log = null;
        }
    }
}
