using System.Diagnostics;
using System.Globalization;
using Kestrel.Platform.Content;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// `kestrel solve [LEVEL...]`: one line per level on stdout, in list order, tries and timings on stderr;
/// exit 1 if any is unsolved. The levels are solved at the same time, sharing one game per core. With
/// <c>save</c> each solved level's shots go beside it as its <see cref="Modules.LevelSpawner.LevelSolution"/>,
/// which autoplay and the tests replay without searching.
/// </summary>
public static class SolveCommand
{
    public static int Run(IReadOnlyList<string> names, TextWriter output, TextWriter errors, SessionOptions? options = null, int parallelism = 0, int maxShots = 4, bool save = false)
    {
        var watch = Stopwatch.StartNew();
        var session = new GameSession(options);
        IReadOnlyList<string> keys;
        try { keys = LevelList.Resolve(ContentOf(session.Options), names); }
        catch (ArgumentException e)
        {
            errors.WriteLine($"kestrel solve: {e.Message}");
            return 1;
        }
        int threads = parallelism == 0 ? Environment.ProcessorCount : parallelism;
        // One limit for every level's games, so that levels solved together do not oversubscribe the cores.
        var scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, threads).ConcurrentScheduler;
        var solver = new LevelSolver(session, maxShots: maxShots, parallelism: threads, scheduler: scheduler);
        string? saveRoot = save ? session.Options.ContentRoot ?? ContentLocator.ContentRoot() : null;
        var printer = new InOrderPrinter(keys.Count, output, errors);
        Parallel.For(0, keys.Count, new ParallelOptions { MaxDegreeOfParallelism = threads, TaskScheduler = scheduler },
            i => printer.Done(i, SolveOne(solver, keys[i], saveRoot)));
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kestrel solve: {printer.Solved}/{keys.Count} levels solved, {printer.Tries} tries in {watch.Elapsed.TotalSeconds:F1} s on {threads} threads"));
        return printer.Solved == keys.Count ? 0 : 1;
    }

    private static (SolveResult Result, string? Error) SolveOne(LevelSolver solver, string key, string? saveRoot)
    {
        SolveResult result;
        try { result = solver.Solve(key); }
        catch (InvalidOperationException e)
        {
            return (new SolveResult(key, null, 0, TimeSpan.Zero), $"kestrel solve: {key}: {e.Message}");
        }
        if (saveRoot is null) return (result, null);
        try
        {
            SolutionFile.Write(saveRoot, result);
            return (result, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The search itself succeeded; the line still shows its shots.
            return (result, $"kestrel solve: {key}: cannot save the solution: {e.Message}");
        }
    }

    /// <summary>The content as the harness reads it, for the level list.</summary>
    internal static ContentLoader ContentOf(SessionOptions options)
    {
        string root = options.ContentRoot ?? ContentLocator.ContentRoot();
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly);
        return ContentLoader.Create(root, registry);
    }

    /// <summary>Prints each level's lines once every level before it in the list has been printed.</summary>
    private sealed class InOrderPrinter(int count, TextWriter output, TextWriter errors)
    {
        private readonly (SolveResult Result, string? Error)?[] _done = new (SolveResult, string?)?[count];
        private readonly Lock _gate = new();
        private int _next;

        public int Solved { get; private set; }
        public int Tries { get; private set; }

        public void Done(int index, (SolveResult Result, string? Error) level)
        {
            lock (_gate)
            {
                _done[index] = level;
                for (; _next < _done.Length && _done[_next] is { } ready; _next++)
                {
                    if (ready.Error is { } error) errors.WriteLine(error);
                    output.WriteLine(ready.Result.Line);
                    output.Flush();
                    if (ready.Error is null) errors.WriteLine(ready.Result.Timing);
                    if (ready.Result.Solved) Solved++;
                    Tries += ready.Result.Tries;
                }
            }
        }
    }
}
