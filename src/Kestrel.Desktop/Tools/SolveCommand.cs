using System.Diagnostics;
using System.Globalization;
using Kestrel.Harness;
using Kestrel.Platform.Content;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// `kestrel solve [LEVEL...]`: one line per level on stdout, in list order; on stderr its tries and time,
/// its row for the README's level table, and a warning when its bullets and star thresholds do not rate
/// the best play three stars, one miss two and more misses one. Exit 1 if any is unsolved. The levels are
/// solved at the same time, sharing one game per core. With <c>save</c> each solved level's shots go beside
/// it as its <see cref="Modules.LevelSpawner.LevelSolution"/>, which autoplay and the tests replay without
/// searching (and the next solve tries first); with <c>fixStars</c> the level's settings are rewritten.
/// </summary>
public static class SolveCommand
{
    public static int Run(IReadOnlyList<string> names, TextWriter output, TextWriter errors, SessionOptions? options = null, int parallelism = 0, int maxShots = 4,
        bool save = false, bool fixStars = false)
    {
        var watch = Stopwatch.StartNew();
        var session = new GameSession(options);
        var content = session.Options.OpenContent();
        IReadOnlyList<string> keys;
        List<string> list;
        try
        {
            keys = LevelList.Resolve(content, names);
            list = [.. LevelList.Resolve(content, [])];
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"kestrel solve: {e.Message}");
            return 1;
        }
        int threads = parallelism == 0 ? Environment.ProcessorCount : parallelism;
        // One queue of games for every level, so that the cores stay busy until the last level is done; each
        // level's search waits on a thread of its own, outside the queue.
        var solver = new LevelSolver(session, maxShots: maxShots, parallelism: threads, scheduler: LevelSolver.Limited(threads));
        var level = new LevelJob(solver, content, session.Options.ResolvedContentRoot, save, fixStars);
        var printer = new InOrderPrinter(keys.Count, output, errors);
        var levels = keys.Select((key, i) => Task.Factory.StartNew(() => printer.Done(i, level.Solve(key, list.IndexOf(key) + 1)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        Task.WaitAll(levels);
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kestrel solve: {printer.Solved}/{keys.Count} levels solved, {printer.Tries} tries in {watch.Elapsed.TotalSeconds:F1} s on {threads} threads"));
        return printer.Solved == keys.Count ? 0 : 1;
    }

    private sealed record Report(SolveResult Result, IReadOnlyList<string> Notes, string? Error);

    private sealed class LevelJob(LevelSolver solver, ContentLoader content, string root, bool save, bool fixStars)
    {
        public Report Solve(string key, int number)
        {
            SolveResult result;
            try { result = solver.Solve(key, SavedShots(key)); }
            catch (InvalidOperationException e)
            {
                return new Report(new SolveResult(key, null, 0, TimeSpan.Zero), [], $"kestrel solve: {key}: {e.Message}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in the game itself: this level is unsolved, the others still get their answer.
                string where = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
                return new Report(new SolveResult(key, null, 0, TimeSpan.Zero), [], $"kestrel solve: {key}: the game failed: {e.GetType().Name}: {e.Message} {where}");
            }
            var notes = new List<string>();
            var stars = CheckStars(key, result, notes);
            notes.Insert(0, Row(number, key, stars, result));
            if (!save) return new Report(result, notes, null);
            try
            {
                SolutionFile.Write(root, result);
                return new Report(result, notes, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The search itself succeeded; the line still shows its shots.
                return new Report(result, notes, $"kestrel solve: {key}: cannot save the solution: {e.Message}");
            }
        }

        /// <summary>The level's settings after the check (fixed when asked), or null when the file does not set them.</summary>
        private StarSettings? CheckStars(string key, SolveResult result, List<string> notes)
        {
            string path = StarSettings.PathOf(root, key);
            StarSettings? set;
            try { set = File.Exists(path) ? StarSettings.Read(path) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notes.Add($"kestrel solve: {key}: cannot read its star settings: {e.Message}");
                return null;
            }
            if (set is null || result.Shots is not { } shots) return set;
            var wanted = set.For(shots.Count);
            if (wanted == set) return set;
            string what = string.Create(CultureInfo.InvariantCulture,
                $"{key}: with {set}, the best play ({shots.Count} shots) earns {set.StarsAfter(shots.Count)} stars and one miss {set.StarsAfter(shots.Count + 1)}");
            if (!fixStars)
            {
                notes.Add($"kestrel solve: warning: {what}; wanted {wanted} (--fix-stars writes it)");
                return set;
            }
            try
            {
                wanted.WriteTo(path);
                notes.Add($"kestrel solve: {what}; now {wanted}");
                return wanted;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notes.Add($"kestrel solve: {key}: cannot fix its star settings: {e.Message}");
                return set;
            }
        }

        /// <summary>The level's row of the README's table; the mechanics are the author's words, left empty.</summary>
        private static string Row(int number, string key, StarSettings? stars, SolveResult result)
        {
            string name = key.StartsWith("levels/", StringComparison.Ordinal) ? key["levels/".Length..] : key;
            string bullets = stars is null ? "?" : stars.Bullets.ToString(CultureInfo.InvariantCulture);
            string best = result.Shots is { } shots ? Shot.Format(shots) : "unsolved";
            return string.Create(CultureInfo.InvariantCulture,
                $"| {(number > 0 ? number.ToString(CultureInfo.InvariantCulture) : "-")} | `{name}` |  | {bullets} | {best} | {result.Tries} | {result.Games.TotalSeconds:F1} s |");
        }

        // The saved solution orders the search; a file that no longer reads is ignored here (validate reports it).
        private Shot[]? SavedShots(string key)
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
    }

    /// <summary>Prints each level's lines once every level before it in the list has been printed.</summary>
    private sealed class InOrderPrinter(int count, TextWriter output, TextWriter errors)
    {
        private readonly Report?[] _done = new Report?[count];
        private readonly Lock _gate = new();
        private int _next;

        public int Solved { get; private set; }
        public int Tries { get; private set; }

        public void Done(int index, Report level)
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
                    foreach (string note in ready.Notes) errors.WriteLine(note);
                    if (ready.Result.Solved) Solved++;
                    Tries += ready.Result.Tries;
                }
            }
        }
    }
}
