using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Ecs;

namespace Kestrel.Bench;

/// <summary>
/// The world against plain arrays doing the same work, 100,000 entities of three-float components.
/// Each category has its own baseline, so the Ratio column reads as "times the plain-array cost".
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EcsBenchmarks
{
    private const int N = 100_000;

    private World _world = null!;
    private Filter<PosA, PosB> _filter = null!;
    private Filter<PosA, PosB>.Exclude<PosC> _withoutC = null!;
    private Entity[] _handles = null!;
    private ArrayWorld _plain = null!;

    [GlobalSetup(Targets = [nameof(Iterate), nameof(IterateIndexLoop), nameof(Churn), nameof(IterateBaseline), nameof(ChurnBaseline)])]
    public void SetupPopulated()
    {
        Populate();
        _plain = new ArrayWorld(N);
        _plain.CreateAll();
    }

    /// <summary>
    /// The cases below run once per iteration, a handful of times in a short job: too few calls for the
    /// runtime to have replaced its first, unoptimised code for the hot paths, so some runs measured
    /// that instead of the code a running game executes. Run every path until it is optimised first.
    /// </summary>
    [GlobalSetup(Targets = [nameof(Create), nameof(CreateFreshWorld), nameof(CreateFreshPresized), nameof(Destroy), nameof(CreateBaseline), nameof(DestroyBaseline)])]
    public void WarmUp()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 1000)
        {
            SetupForDestroy();
            Destroy();
            Cleanup();
            SetupRecycled();
            Create();
            Cleanup();
            SetupEmpty();
            CreateFreshWorld();
            Cleanup();
            SetupPlainEmpty();
            CreateBaseline();
            DestroyBaseline();
        }

        // Let the background compiler finish installing the optimised code.
        Thread.Sleep(200);
    }

    [IterationSetup(Targets = [nameof(CreateFreshWorld)])]
    public void SetupEmpty()
    {
        _world = new World();
        _filter = _world.GetFilter<Filter<PosA, PosB>>();
    }

    [IterationSetup(Targets = [nameof(CreateFreshPresized)])]
    public void SetupEmptyPresized()
    {
        _world = new World(new WorldConfig { Entities = N, PoolRecords = N, FilterEntities = N });
        _filter = _world.GetFilter<Filter<PosA, PosB>>();
    }

    /// <summary>The steady state of a running game: every index, slot and table already exists.</summary>
    [IterationSetup(Targets = [nameof(Create)])]
    public void SetupRecycled()
    {
        Populate();
        foreach (var e in _handles)
        {
            e.Destroy();
        }
    }

    [IterationSetup(Targets = [nameof(Destroy)])]
    public void SetupForDestroy() => Populate();

    [IterationSetup(Targets = [nameof(CreateBaseline)])]
    public void SetupPlainEmpty() => _plain = new ArrayWorld(N);

    [IterationSetup(Targets = [nameof(DestroyBaseline)])]
    public void SetupPlainForDestroy()
    {
        _plain = new ArrayWorld(N);
        _plain.CreateAll();
    }

    [IterationCleanup(Targets = [nameof(Create), nameof(CreateFreshWorld), nameof(CreateFreshPresized), nameof(Destroy)])]
    public void Cleanup() => _world.Destroy();

    [BenchmarkCategory("Create"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void CreateBaseline() => _plain.CreateAll();

    [BenchmarkCategory("Create"), Benchmark(OperationsPerInvoke = N)]
    public void Create() => CreateAll();

    /// <summary>A new world with default capacities: includes growing every table from its default size.</summary>
    [BenchmarkCategory("Create"), Benchmark(OperationsPerInvoke = N)]
    public void CreateFreshWorld() => CreateAll();

    [BenchmarkCategory("Create"), Benchmark(OperationsPerInvoke = N)]
    public void CreateFreshPresized() => CreateAll();

    private void CreateAll()
    {
        for (var i = 0; i < N; i++)
        {
            var e = _world.NewEntity();
            e.Get<PosA>().X = i;
            e.Get<PosB>().X = 1;
        }
    }

    [BenchmarkCategory("Iterate"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void IterateBaseline() => _plain.Iterate();

    [BenchmarkCategory("Iterate"), Benchmark(OperationsPerInvoke = N)]
    public void Iterate()
    {
        var filter = _filter;
        foreach (var i in filter)
        {
            filter.Get1(i).X += filter.Get2(i).X;
        }
    }

    [BenchmarkCategory("Iterate"), Benchmark(OperationsPerInvoke = N)]
    public void IterateIndexLoop()
    {
        var filter = _filter;
        for (var i = 0; i < filter.GetEntitiesCount(); i++)
        {
            filter.Get1(i).X += filter.Get2(i).X;
        }
    }

    [BenchmarkCategory("Churn"), Benchmark(Baseline = true, OperationsPerInvoke = 2 * N)]
    public void ChurnBaseline() => _plain.Churn();

    /// <summary>Adds C to every entity, then deletes it again: each is a membership change of the filter without C.</summary>
    [BenchmarkCategory("Churn"), Benchmark(OperationsPerInvoke = 2 * N)]
    public void Churn()
    {
        var handles = _handles;
        for (var i = 0; i < handles.Length; i++)
        {
            handles[i].Get<PosC>().X = 1;
        }

        for (var i = 0; i < handles.Length; i++)
        {
            handles[i].Del<PosC>();
        }
    }

    [BenchmarkCategory("Destroy"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void DestroyBaseline() => _plain.DestroyAll();

    [BenchmarkCategory("Destroy"), Benchmark(OperationsPerInvoke = N)]
    public void Destroy()
    {
        var handles = _handles;
        for (var i = 0; i < handles.Length; i++)
        {
            handles[i].Destroy();
        }
    }

    private void Populate()
    {
        _world = new World();
        _filter = _world.GetFilter<Filter<PosA, PosB>>();
        _withoutC = _world.GetFilter<Filter<PosA, PosB>.Exclude<PosC>>();
        _handles = new Entity[N];
        for (var i = 0; i < N; i++)
        {
            var e = _world.NewEntity();
            e.Get<PosA>().X = i;
            e.Get<PosB>().X = 1;
            _handles[i] = e;
        }

        if (_filter.GetEntitiesCount() != N || _withoutC.GetEntitiesCount() != N)
        {
            throw new InvalidOperationException("Benchmark world was not built as expected.");
        }
    }
}
