using Kestrel.Harness;

namespace Kestrel.Desktop.Tools;

/// <summary>`kestrel bench`: one line per listed level on stdout; what allocates, if anything, on stderr.</summary>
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
        foreach (string key in keys)
        {
            var probe = new SystemAllocationProbe();
            bench.Probe = probe;
            try
            {
                var result = bench.Measure(key);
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
