using Kestrel.Ecs;

namespace Kestrel.Game.Tests.Core.Ecs;

[Collection(TimingCollection.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var world = new World();
        var root = new SystemGroup(world)
            .Add(new MoveSystem())
            .Add(new SpawnSignalSystem())
            .Add(new HitSystem())
            .Add(new SystemGroup(world, "EndFrame").OneFrame<Signal>().OneFrame<Tag>());
        root.Init();
        for (var i = 0; i < 200; i++)
        {
            var e = world.NewEntity();
            e.Get<Pos>();
            e.Get<Vel>().X = 1;
            e.Get<Hp>().Value = i;
        }

        for (var frame = 0; frame < 100; frame++)
        {
            root.Run();
        }

        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            for (var frame = 0; frame < 100; frame++) root.Run();
        }));
        Assert.Equal(200, world.EntityCount);
    }

    [Fact]
    public void A_world_sized_up_front_fills_to_its_size_without_growing_or_allocating()
    {
        const int n = 3000;   // several record pages and well past every default size
        // The same code once, so its first run is not what is measured; it also hands out the types' ids.
        var warm = new World();
        warm.GetFilter<Filter<Pos, Vel>.Exclude<Tag>>();
        Fill(warm, 600);
        // Type ids are the process's, and the game's own types may have taken many already: room for every id so
        // far, as the game sizes its world.
        var world = new World(new WorldConfig { Entities = n, PoolRecords = n, FilterEntities = n, ComponentTypes = ComponentTypeIds.Count });
        var filter = world.GetFilter<Filter<Pos, Vel>.Exclude<Tag>>();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill(world, n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0), (allocated, world.TableGrowths));
        Assert.Equal(n, filter.GetEntitiesCount());
        Assert.Equal((n - 1f, n - 1f), (filter.Get1(n - 1).X, filter.Get2(n - 1).X));
        Fill(world, 1);   // one past the size does grow
        Assert.True(world.TableGrowths > 0);
        Assert.Equal(n + 1, filter.GetEntitiesCount());
    }

    private static void Fill(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var e = world.NewEntity();
            e.Get<Pos>().X = i;
            e.Get<Vel>().X = i;
        }
    }

    private sealed class MoveSystem : IRunSystem
    {
        private readonly Filter<Pos, Vel> _moving = null!;

        public void Run()
        {
            foreach (var i in _moving)
            {
                _moving.Get1(i).X += _moving.Get2(i).X;
            }
        }
    }

    /// <summary>Creates a signal entity each frame, as engine callbacks do.</summary>
    private sealed class SpawnSignalSystem : IRunSystem
    {
        private readonly World _world = null!;

        public void Run() => _world.NewEntity().Get<Signal>().Value = 1;
    }

    /// <summary>Reacts to signals by tagging entities inside loops, so membership changes are queued.</summary>
    private sealed class HitSystem : IRunSystem
    {
        private readonly Filter<Signal> _signals = null!;
        private readonly Filter<Hp>.Exclude<Tag> _untagged = null!;

        public void Run()
        {
            foreach (var s in _signals)
            {
                foreach (var i in _untagged)
                {
                    if (i % 3 == 0)
                    {
                        _untagged.GetEntity(i).Get<Tag>();
                    }
                }
            }
        }
    }
}
