using Kestrel.Platform.Content;
using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>The authored list of level keys and the rule for indices beyond its end.</summary>
[ConfigAsset]
public sealed class LevelsCollection
{
    public const string ShuffleSaveKey = "levels_collection";

    public OverfillStrategy _overfillStrategy;

    /// <summary>First list position that takes part in shuffled replays; earlier levels are played once.</summary>
    public int _shuffleStartId;

    public List<string> Levels = [];

    /// <summary>Runtime state made by <see cref="Init"/>.</summary>
    public RandomIDShuffle? randomIDShuffle;

    private Random? _random;

    /// <summary>Prepares the shuffle; called once per world before any <see cref="Get"/>.</summary>
    public void Init(PrefsStore prefs, Random random)
    {
        if (Levels.Count == 0) throw new InvalidOperationException("The level list is empty: no level can be served.");
        _random = random;
        if (Levels.Count - _shuffleStartId <= 0) _shuffleStartId = 0;
        int amount = Levels.Count - _shuffleStartId;
        randomIDShuffle = new RandomIDShuffle(ShuffleSaveKey, amount, amount, prefs, random);
    }

    /// <summary>The asset key of level index <paramref name="id"/> (0 or more).</summary>
    public string Get(int id)
    {
        int n = Levels.Count;
        if (n == 0) throw new InvalidOperationException("The level list is empty: no level can be served.");
        if (id < 0) id = 0;
        int position = _overfillStrategy switch
        {
            OverfillStrategy.PureRandom => id < n ? id : (_random ?? throw NotInitialised()).Next(0, n),
            OverfillStrategy.Shuffled => id < n
                ? id
                : ((randomIDShuffle ?? throw NotInitialised()).Get(id - _shuffleStartId) + _shuffleStartId) % n,
            _ => id % n,
        };
        return Levels[position];
    }

    private static InvalidOperationException NotInitialised() =>
        new("The level catalogue was used before Init.");
}
