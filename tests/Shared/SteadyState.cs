namespace Kestrel.Testing;

/// <summary>Measures what a piece of per-frame work allocates once it has settled.</summary>
public static class SteadyState
{
    /// <summary>
    /// Runs <paramref name="round"/> up to <paramref name="rounds"/> times and returns the fewest bytes one
    /// round allocated on this thread: a one-off lazy set-up or tier-up in one round is not steady state.
    /// </summary>
    public static long BytesPerRound(Action round, int rounds = 4)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < rounds && fewest != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
