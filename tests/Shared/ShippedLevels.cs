using Kestrel.Harness;
using Modules.LevelSpawner;

namespace Kestrel.Testing;

/// <summary>
/// The shipped level list as the game reads it. Tests name a level by its key and ask here for its place,
/// so that reordering the list moves no test onto another level.
/// </summary>
public static class ShippedLevels
{
    private static readonly Lazy<IReadOnlyList<string>> _keys = new(() =>
        new SessionOptions { ContentRoot = RepositoryContent.Root }.OpenContent().Load<LevelsCollection>(LevelList.Key).Levels.ToArray());

    /// <summary>The listed level keys, in list order.</summary>
    public static IReadOnlyList<string> Keys => _keys.Value;

    /// <summary>The 0-based place of <paramref name="key"/> in the list, as the harness and the saved progress count.</summary>
    public static int IndexOf(string key)
    {
        for (int i = 0; i < Keys.Count; i++)
            if (Keys[i] == key) return i;
        throw new ArgumentException($"{key} is not in the shipped level list.", nameof(key));
    }

    /// <summary>The 1-based number of <paramref name="key"/>, as the command line's --level and solve take it.</summary>
    public static int NumberOf(string key) => IndexOf(key) + 1;
}
