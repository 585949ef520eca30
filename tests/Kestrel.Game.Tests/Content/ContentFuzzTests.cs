using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.LevelSpawner;
using Xunit.Abstractions;

namespace Kestrel.Game.Tests.Content;

/// <summary>
/// Thousands of seeded mutations of the shipped level, prefab and config files: <c>kestrel validate</c>
/// either rejects each with lines that name a file, or the game plays the level for a few frames without
/// an exception or a hang. KESTREL_FUZZ_CASES sets the number of cases (KESTREL_FUZZ_SEED the first seed),
/// KESTREL_FUZZ_PLAYS how many accepted cases are played (all of them when the case count is raised).
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed partial class ContentFuzzTests : IDisposable
{
    private const int DefaultCases = 1000;
    private const int DefaultPlays = 40;
    private const int PlayFrames = 20;
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);
    private const double SlowCaseMs = 3000; // listed in the output, to find what makes validate slow

    private readonly ITestOutputHelper _output;
    private readonly List<string> _roots = [];

    public ContentFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Mutated_content_is_either_rejected_naming_its_file_or_played_without_a_fault()
    {
        int cases = EnvInt("KESTREL_FUZZ_CASES", DefaultCases);
        int firstSeed = EnvInt("KESTREL_FUZZ_SEED", 1);
        int plays = EnvInt("KESTREL_FUZZ_PLAYS", cases > DefaultCases ? int.MaxValue : DefaultPlays);
        var files = MutableFiles();
        int workers = EnvInt("KESTREL_FUZZ_WORKERS", Math.Clamp(Environment.ProcessorCount, 1, 8));
        var roots = new string[workers];
        for (int w = 0; w < workers; w++) roots[w] = NewRoot();

        var faults = new ConcurrentBag<string>();
        var slow = new ConcurrentBag<string>();
        // Seeds only: a long run accepts tens of thousands of cases, and a case is made again from its seed.
        var accepted = new ConcurrentBag<int>();
        int rejected = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            for (int i = w; i < cases; i += workers)
            {
                var c = MakeCase(firstSeed + i, files);
                string path = Path.Combine(roots[w], c.File);
                byte[] original = File.ReadAllBytes(path);
                File.WriteAllBytes(path, c.Bytes);
                try
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var problems = Validate(roots[w], c);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (ms > SlowCaseMs) slow.Add($"{ms:0} ms {c} -> {(problems is null ? "timeout" : problems.Count == 0 ? "accepted" : problems[0])}");
                    if (problems is null) { faults.Add($"{c}: validate did not finish within {CaseLimit.TotalSeconds} s"); continue; }
                    if (problems.Count > 0) Interlocked.Increment(ref rejected);
                    else if (!c.Bytes.AsSpan().SequenceEqual(original)) accepted.Add(c.Seed);
                    foreach (var p in problems)
                        if (!NamesAFile().IsMatch(p)) faults.Add($"{c}: a rejection names no file: {p}");
                }
                catch (Exception e)
                {
                    faults.Add($"{c}: validate threw {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    File.WriteAllBytes(path, original);
                }
            }
        });
        var validateTime = clock.Elapsed;

        // Whole games run one at a time: the game's containers are process-wide.
        var toPlay = accepted.Order().Take(plays).ToList();
        string playRoot = roots[0];
        foreach (int seed in toPlay)
        {
            var c = MakeCase(seed, files);
            string path = Path.Combine(playRoot, c.File);
            byte[] original = File.ReadAllBytes(path);
            File.WriteAllBytes(path, c.Bytes);
            try
            {
                if (Play(playRoot, c) is { } fault) faults.Add($"{c}: {fault}");
            }
            finally
            {
                File.WriteAllBytes(path, original);
            }
        }

        string summary = $"{cases} cases (seeds {firstSeed}..{firstSeed + cases - 1}): {rejected} rejected, {accepted.Count} accepted, "
            + $"{toPlay.Count} played, {faults.Count} faults; validate {validateTime.TotalSeconds:0.0} s, total {clock.Elapsed.TotalSeconds:0.0} s";
        _output.WriteLine(summary);
        foreach (var line in slow) _output.WriteLine(line);
        Assert.True(faults.IsEmpty, summary + "\n" + string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal).Take(40)));
    }

    /// <summary>What validate says, or null when it took longer than the case limit.</summary>
    private static List<string>? Validate(string root, Case c)
    {
        _ = c;
        var task = Task.Run(() => LevelContentAudit.Validate(root));
        return task.Wait(CaseLimit) ? task.Result : null;
    }

    /// <summary>Null when the level of the case loads, reaches its start screen and plays a few frames.</summary>
    private static string? Play(string root, Case c)
    {
        var task = Task.Run(() =>
        {
            var run = new LevelRun(c.Level, new SessionOptions { ContentRoot = root, MaxStartFrames = 300 });
            run.ReachStartScreen();
            run.TapToStart();
            for (int f = 0; f < PlayFrames; f++) run.Step();
        });
        try
        {
            return task.Wait(CaseLimit) ? null : $"the game did not play {PlayFrames} frames of {c.Level} within {CaseLimit.TotalSeconds} s";
        }
        catch (AggregateException e)
        {
            var inner = e.InnerException!;
            return $"playing {c.Level} threw {inner.GetType().Name}: {inner.Message}";
        }
    }

    private static Case MakeCase(int seed, IReadOnlyList<MutableFile> files)
    {
        var pick = new Random(seed);
        var file = files[pick.Next(files.Count)];
        var (bytes, what) = ContentMutator.Mutate(file.Bytes, seed);
        return new Case(seed, file.Path, file.Levels[pick.Next(file.Levels.Count)], bytes, what);
    }

    /// <summary>The shipped levels, prefabs and configuration files, each with the levels that play it.</summary>
    private static List<MutableFile> MutableFiles()
    {
        string root = RepositoryContent.Root;
        var all = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("levels/", StringComparison.Ordinal) || f.StartsWith("prefabs/", StringComparison.Ordinal) || f.StartsWith("config/", StringComparison.Ordinal))
            // The solver's saved shots: the game never reads them.
            .Where(f => !f.EndsWith(".solution.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var shipped = ShippedLevels(root);
        var texts = all.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(root, f)));
        var result = new List<MutableFile>();
        foreach (var f in all)
        {
            string key = f[..^".json".Length];
            List<string> levels = f.StartsWith("levels/", StringComparison.Ordinal) ? [key]
                : f.StartsWith("prefabs/", StringComparison.Ordinal) ? shipped.Where(l => Uses(texts, l, key, 0)).ToList()
                : shipped;
            if (levels.Count == 0) levels = [shipped[0]];
            result.Add(new MutableFile(f, File.ReadAllBytes(Path.Combine(root, f)), levels));
        }
        return result;
    }

    private static List<string> ShippedLevels(string root)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(root, "config", "levels.json")))!;
        return json["Levels"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
    }

    // Whether node file <paramref name="file"/> (a key) holds the prefab <paramref name="prefab"/>, directly or nested.
    private static bool Uses(Dictionary<string, string> texts, string file, string prefab, int depth)
    {
        if (depth > 8 || !texts.TryGetValue(file + ".json", out var text)) return false;
        if (text.Contains($"\"{prefab}\"", StringComparison.Ordinal)) return true;
        foreach (Match m in PrefabKey().Matches(text))
            if (Uses(texts, m.Groups[1].Value, prefab, depth + 1)) return true;
        return false;
    }

    private string NewRoot()
    {
        string root = Directory.CreateTempSubdirectory("kestrel-fuzz-").FullName;
        _roots.Add(root);
        foreach (var dir in Directory.GetDirectories(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(RepositoryContent.Root, dir)));
        foreach (var file in Directory.GetFiles(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(root, Path.GetRelativePath(RepositoryContent.Root, file)));
        return root;
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    public void Dispose()
    {
        foreach (var root in _roots) Directory.Delete(root, recursive: true);
    }

    private sealed record MutableFile(string Path, byte[] Bytes, List<string> Levels);

    private sealed record Case(int Seed, string File, string Level, byte[] Bytes, string What)
    {
        public override string ToString() => $"seed {Seed}, {File} ({What})";
    }

    // "some/file.json: ..." or a font: every line starts with the file it is about.
    [GeneratedRegex(@"^[\w./-]+\.(json|ttf|otf): ")]
    private static partial Regex NamesAFile();

    [GeneratedRegex(@"""prefab"":\s*""([^""]+)""")]
    private static partial Regex PrefabKey();
}
