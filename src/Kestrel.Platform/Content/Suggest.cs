namespace Kestrel.Platform.Content;

/// <summary>"Did you mean" hints for misspelt names in content.</summary>
internal static class Suggest
{
    /// <summary>The candidate closest to <paramref name="name"/> within a small edit distance, or null.</summary>
    public static string? Closest(string name, ReadOnlySpan<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int limit = Math.Max(2, name.Length / 3);
        foreach (var c in candidates)
        {
            int d = Distance(name, c);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return bestDistance <= limit ? best : null;
    }

    public static string? ClosestOf(string name, IEnumerable<string> candidates)
    {
        var list = new List<string>(candidates);
        return Closest(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
    }

    /// <summary>Edit distance, case-insensitive (a wrong case alone is still a near miss).</summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
