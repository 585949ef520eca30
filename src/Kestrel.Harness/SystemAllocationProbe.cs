using System.Reflection;
using Kestrel.Ecs;
using Kestrel.Game.Core;

namespace Kestrel.Harness;

/// <summary>
/// A measuring aid for finding what allocates in a frame: swaps every run step of the game's system groups
/// for a wrapper that adds up the bytes the step allocates, then puts the original steps back. It reaches
/// into the groups' private run lists, so it is for diagnosis only, never for play.
/// </summary>
public sealed class SystemAllocationProbe
{
    private static readonly FieldInfo RunsField = typeof(SystemGroup).GetField("_runs", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(nameof(SystemGroup), "_runs");

    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _frame = new(StringComparer.Ordinal);
    private readonly List<(SystemGroup Group, IRunSystem[] Original)> _swapped = [];

    /// <summary>Bytes allocated per system (by type name, groups as a path), largest first.</summary>
    public IReadOnlyList<KeyValuePair<string, long>> Allocations => _bytes.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).ToList();

    public void Attach(LevelRun run)
    {
        var startup = run.Engine.FindComponent<EcsStartup>() ?? throw new InvalidOperationException("The game scene has no EcsStartup.");
        if (startup.Systems is not { } root) throw new InvalidOperationException("The game's systems are not built.");
        Wrap(root, "main");
    }

    public void Detach()
    {
        foreach (var (group, original) in _swapped) RunsField.SetValue(group, original);
        _swapped.Clear();
    }

    private void Wrap(SystemGroup group, string path)
    {
        var runs = (IRunSystem[])RunsField.GetValue(group)!;
        var nested = new HashSet<SystemGroup>();
        foreach (var e in group.Entries)
            if (e.Group is { } g) { nested.Add(g); Wrap(g, $"{path}/{g.Name ?? "(unnamed)"}"); }
        var wrapped = new IRunSystem[runs.Length];
        for (int i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            wrapped[i] = r.GetType().Name.StartsWith("NestedGroupRun", StringComparison.Ordinal)
                ? r
                : new Counting(r, $"{path}/{Describe(r)}", this);
        }
        _swapped.Add((group, runs));
        RunsField.SetValue(group, wrapped);
    }

    private static string Describe(IRunSystem r)
    {
        var t = r.GetType();
        return t.IsGenericType && t.Name.StartsWith("OneFrameRemoval", StringComparison.Ordinal)
            ? $"OneFrame<{t.GetGenericArguments()[0].Name}>"
            : t.Name;
    }

    /// <summary>Ends a frame: its allocations are kept, or dropped when <paramref name="keep"/> is false (a loading frame).</summary>
    public void EndFrame(bool keep)
    {
        if (keep)
            foreach (var (name, bytes) in _frame) _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
        _frame.Clear();
    }

    private void Add(string name, long bytes)
    {
        if (bytes == 0) return;
        _frame[name] = _frame.GetValueOrDefault(name) + bytes;
    }

    private sealed class Counting(IRunSystem inner, string name, SystemAllocationProbe owner) : IRunSystem
    {
        public void Run()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Run();
            owner.Add(name, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
