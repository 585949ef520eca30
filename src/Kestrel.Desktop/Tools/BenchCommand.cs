using Kestrel.Harness;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// `kestrel bench [LEVEL...]`: one line per level on stdout, in the order named (the level list when none
/// are); on stderr what allocates, if anything, and that the first level came after the start-up warm-up.
/// </summary>
public static class BenchCommand
{
    public static int Run(IReadOnlyList<string> names, TextWriter output, TextWriter errors, SessionOptions? options = null, int measuredFrames = 600)
    {
        var bench = new LevelBench(options, measuredFrames);
        IReadOnlyList<string> keys;
        try { keys = LevelList.Resolve((options ?? new SessionOptions()).OpenContent(), names); }
        catch (ArgumentException e)
        {
            errors.WriteLine($"kestrel bench: {e.Message}");
            return 1;
        }
        bool noted = false;
        foreach (string key in keys)
        {
            var probe = new SystemAllocationProbe();
            bench.Probe = probe;
            try
            {
                var result = bench.Measure(key);
                if (!noted && bench.WarmUpNote is { } note) errors.WriteLine($"kestrel bench: {note}");
                noted |= bench.WarmUpNote is not null;
                output.WriteLine(result.Line);
                output.Flush();
                foreach (var (system, bytes) in probe.Allocations.Take(8))
                    errors.WriteLine($"  {key}: {system} allocated {bytes} B over {result.Frames} frames");
            }
            catch (InvalidOperationException e)
            {
                errors.WriteLine($"kestrel bench: {key}: {e.Message}");
            }
        }
        return 0;
    }
}
