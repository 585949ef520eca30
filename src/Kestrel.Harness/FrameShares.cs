using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Kestrel.Harness;

/// <summary>
/// Splits frames by where their time goes: the engine's fixed steps ("physics") and each group of the
/// game's main system group, through the timing hooks both offer. Only frames the bench keeps count.
/// </summary>
public sealed class FrameShares
{
    public const string PhysicsLabel = "physics";

    private readonly List<SystemGroup> _groups = [];
    private readonly List<string> _labels = [PhysicsLabel];
    private long[] _frame = [];
    private long[] _total = [];
    private Engine? _engine;

    /// <summary>Physics first, then the groups in run order.</summary>
    public IReadOnlyList<string> Labels => _labels;

    public void Attach(LevelRun run)
    {
        var startup = run.Engine.FindComponent<EcsStartup>() ?? throw new InvalidOperationException("The game scene has no EcsStartup.");
        if (startup.Systems is not { } root) throw new InvalidOperationException("The game's systems are not built.");
        var providers = (startup._systemProviders ?? []).OfType<ISystemsProvider>().ToList();
        int provider = 0;
        foreach (var entry in root.Entries)
        {
            if (entry.Group is not { } group) continue;
            // Groups come in provider order, the end-of-frame group last; unnamed ones go by their provider.
            string label = group.Name ?? (provider < providers.Count ? ShortName(providers[provider]) : "(unnamed)");
            provider++;
            int index = _labels.Count;
            _labels.Add(label);
            _groups.Add(group);
            group.RunTimer = (_, ticks) => _frame[index] += ticks;
        }
        _frame = new long[_labels.Count];
        _total = new long[_labels.Count];
        _engine = run.Engine;
        _engine.PhysicsTimer = ticks => _frame[0] += ticks;
    }

    public void Detach()
    {
        foreach (var group in _groups) group.RunTimer = null;
        if (_engine is not null) _engine.PhysicsTimer = null;
        _engine = null;
    }

    /// <summary>Ends a frame: its times are kept, or dropped when <paramref name="keep"/> is false (a loading frame).</summary>
    public void EndFrame(bool keep)
    {
        for (int i = 0; i < _frame.Length; i++)
        {
            if (keep) _total[i] += _frame[i];
            _frame[i] = 0;
        }
    }

    /// <summary>Each label's part of <paramref name="frameTicks"/> (the kept frames' total), then "other" for the rest.</summary>
    public IReadOnlyList<FrameShare> SharesOf(long frameTicks)
    {
        var shares = new List<FrameShare>(_labels.Count + 1);
        if (frameTicks <= 0) return shares;
        long rest = frameTicks;
        for (int i = 0; i < _labels.Count; i++)
        {
            shares.Add(new FrameShare(_labels[i], _total[i] / (double)frameTicks));
            rest -= _total[i];
        }
        shares.Add(new FrameShare("other", Math.Max(0, rest) / (double)frameTicks));
        return shares;
    }

    private static string ShortName(ISystemsProvider provider)
    {
        string name = provider.GetType().Name;
        foreach (string suffix in (ReadOnlySpan<string>)["SystemsProvider", "Provider"])
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal)) return name[..^suffix.Length];
        return name;
    }
}
