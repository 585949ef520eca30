using Modules.LevelSpawner;
using Kestrel.Platform.Content;
using Kestrel.Platform.Input;

namespace Kestrel.Harness;

/// <summary>Turns the levels named on the command line into asset keys.</summary>
public static class LevelList
{
    /// <summary>The authored level list.</summary>
    public const string Key = "config/levels";

    /// <summary>
    /// The keys of <paramref name="names"/>: a key such as "levels/level_000" as it is, a number n as the
    /// n-th entry of the level list (1-based); every listed level when none are named.
    /// </summary>
    /// <exception cref="ArgumentException">A name is neither a level of the content nor a position in the list.</exception>
    public static IReadOnlyList<string> Resolve(ContentLoader content, IReadOnlyList<string> names)
    {
        var levels = content.Load<LevelsCollection>(Key).Levels;
        if (names.Count == 0) return levels.ToArray();
        var keys = new List<string>(names.Count);
        foreach (string name in names)
        {
            if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            {
                if (n < 1 || n > levels.Count)
                    throw new ArgumentException($"There is no level {name}: the level list has {levels.Count} levels, numbered from 1.");
                keys.Add(levels[n - 1]);
            }
            else if (content.Exists(name)) keys.Add(name);
            else throw new ArgumentException($"There is no level \"{name}\": name a level key such as {levels[0]} or a number from 1 to {levels.Count}.");
        }
        return keys;
    }
}
