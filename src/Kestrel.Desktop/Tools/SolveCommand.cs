using System.Diagnostics;
using System.Globalization;
using Kestrel.Harness;
using Kestrel.Platform.Content;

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
        try { keys = LevelList.Resolve(session.Options.OpenContent(), names); }
        catch (ArgumentException e)
        {
            errors.WriteLine($"kestrel solve: {e.Message}");
            return 1;
        }
        int threads = parallelism == 0 ? Environment.ProcessorCount : parallelism;
        // One queue of games for every level, so that the cores stay busy until the last level is done; each
        // level's search waits on a thread of its own, outside the queue.
        var solver = new LevelSolver(session, maxShots: maxShots, parallelism: threads, scheduler: LevelSolver.Limited(threads));
        string? saveRoot = save ? session.Options.ResolvedContentRoot : null;
        var printer = new InOrderPrinter(keys.Count, output, errors);
        var content = session.Options.OpenContent();
        var levels = keys.Select((key, i) => Task.Factory.StartNew(() => printer.Done(i, SolveOne(solver, content, key, saveRoot)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        Task.WaitAll(levels);
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kestrel solve: {printer.Solved}/{keys.Count} levels solved, {printer.Tries} tries in {watch.Elapsed.TotalSeconds:F1} s on {threads} threads"));
        return printer.Solved == keys.Count ? 0 : 1;
    }

    private static (SolveResult Result, string? Error) SolveOne(LevelSolver solver, ContentLoader content, string key, string? saveRoot)
    {
        SolveResult result;
        try { result = solver.Solve(key, SavedShots(content, key)); }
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

    // The saved solution orders the search; a file that no longer reads is ignored here (validate reports it).
    private static Shot[]? SavedShots(ContentLoader content, string key)
    {
        try
        {
            lock (content) return SolutionFile.Read(content, key);
        }
        catch (ContentException)
        {
            return null;
        }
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
