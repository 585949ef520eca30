using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Stones for the lava's cooled particles, made switched off when the lava pours so that cooling in play only
/// places and switches one on. Each particle cools at most once, so every kind gets one stone per particle.
/// </summary>
public sealed class LavaStonePool
{
    private SceneNode[][] _stones = [];
    private int[] _taken = [];

    /// <summary>Makes <paramref name="count"/> switched-off stones of each kind under <paramref name="parent"/>, unless made already.</summary>
    public void Ready(Engine engine, LavaConfig config, SceneNode? parent, int count)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        if (_stones.Length > 0) return;
        var kinds = config.Stones;
        _stones = new SceneNode[kinds.Count][];
        _taken = new int[kinds.Count];
        for (int k = 0; k < kinds.Count; k++)
        {
            var stones = _stones[k] = kinds[k] is null ? [] : new SceneNode[count];
            for (int i = 0; i < stones.Length; i++)
            {
                var node = engine.Instantiate(kinds[k], parent);
                node.SetActive(false);
                stones[i] = node;
            }
        }
    }

    /// <summary>The next unused stone of kind <paramref name="kind"/>, still switched off; null when none is left.</summary>
    public SceneNode? Take(int kind)
    {
        if ((uint)kind >= (uint)_stones.Length) return null;
        var stones = _stones[kind];
        while (_taken[kind] < stones.Length)
        {
            var node = stones[_taken[kind]++];
            if (node.IsAlive) return node;
        }
        return null;
    }
}
