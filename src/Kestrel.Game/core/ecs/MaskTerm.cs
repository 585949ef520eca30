/*
 * Folds a filter's pools into one term per 64-bit mask word that they touch, each carrying the
 * include and exclude bits of that word.
 */
namespace Kestrel.Ecs;

/// <summary>What a filter requires of one word of an entity's component mask.</summary>
internal readonly record struct MaskTerm(int Word, ulong Include, ulong Exclude)
{
    internal static MaskTerm[] For(PoolBase[] includes, PoolBase[] excludes)
    {
        var terms = new List<MaskTerm>();
        foreach (var pool in includes.Concat(excludes))
        {
            var word = pool.TypeId >> 6;
            if (!terms.Exists(t => t.Word == word))
            {
                terms.Add(new MaskTerm(word, Bits(includes, word), Bits(excludes, word)));
            }
        }

        return [.. terms];
    }

    private static ulong Bits(PoolBase[] pools, int word)
    {
        var bits = 0UL;
        foreach (var pool in pools)
        {
            if (pool.TypeId >> 6 == word)
            {
                // A ulong shift uses only the low six bits of its count, so TypeId 70 sets bit 6
                // of word 1.
                bits |= 1UL << pool.TypeId;
            }
        }

        return bits;
    }
}
