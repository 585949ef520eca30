/*
 * Checks how LevelsCollection turns a level index into a key, above all for indexes past the end
 * of the list, where the overfill strategy decides. Catalogue builds a collection of numbered keys
 * and calls Init, which has to come before Get. Shuffled keeps its state in the PrefsStore, so
 * tests for repeats and restarts share one store. The last test covers saving and loading
 * ProgressionInfo.
 */
using Modules.LevelSpawner;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Levels;

/// <summary>
/// ProgressionInfo.CurrentLevel is static, and xUnit does not run tests of the same collection in
/// parallel, so they cannot overwrite each other's value.
/// </summary>
[Collection(Kestrel.Game.Tests.Flow.ProgressionStaticsCollection.Name)]
public sealed class LevelsCollectionTests
{
    private static LevelsCollection Catalogue(OverfillStrategy strategy, int count, int shuffleStart, PrefsStore prefs, int seed = 7)
    {
        // Strategy, start and keys must be set before Init, which rejects an empty list and
        // corrects a start beyond its end.
        var c = new LevelsCollection { _overfillStrategy = strategy, _shuffleStartId = shuffleStart };
        for (int i = 0; i < count; i++) c.Levels.Add($"levels/level_{i:000}");
        c.Init(prefs, new Random(seed));
        return c;
    }

    /// <summary>
    /// Reads the last three digits of the key, so "levels/level_012" gives 12.
    /// </summary>
    private static int Position(string key) => int.Parse(key.AsSpan(key.Length - 3));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(25, 5)]
    public void Loop_wraps_around(int index, int expected)
    {
        var c = Catalogue(OverfillStrategy.Loop, 10, 0, new PrefsStore());
        Assert.Equal(expected, Position(c.Get(index)));
    }

    [Fact]
    public void Shuffled_serves_list_then_permutations_of_the_replayable_part()
    {
        var c = Catalogue(OverfillStrategy.Shuffled, 10, 3, new PrefsStore());
        for (int i = 0; i < 10; i++) Assert.Equal(i, Position(c.Get(i)));

        // Indexes 10 to 16 must serve levels 3 to 9 once each. ToArray makes the requests once and
        // in order; a lazy query would repeat them at each use below.
        var firstCycle = Enumerable.Range(10, 7).Select(i => Position(c.Get(i))).ToArray();
        Assert.Equal(Enumerable.Range(3, 7), firstCycle.Order());

        int next = Position(c.Get(17));
        // Index 17 opens the next cycle and must not repeat the level just played.
        Assert.NotEqual(firstCycle[^1], next);
        Assert.InRange(next, 3, 9);
    }

    [Fact]
    public void Shuffled_repeated_request_returns_same_key_and_keeps_store()
    {
        var prefs = new PrefsStore();
        var c = Catalogue(OverfillStrategy.Shuffled, 10, 3, prefs);
        string first = c.Get(12);
        int id = prefs.GetInt(RandomIDShuffle.LAST_ID_VALUE_SAVE_KEY + LevelsCollection.ShuffleSaveKey, -1);
        int value = prefs.GetInt(RandomIDShuffle.LAST_VALUE_SAVE_KEY + LevelsCollection.ShuffleSaveKey, -1);
        // Asking again for index 12 must not advance the shuffle, so both stored values stay as
        // they were.
        Assert.Equal(first, c.Get(12));
        Assert.Equal(id, prefs.GetInt(RandomIDShuffle.LAST_ID_VALUE_SAVE_KEY + LevelsCollection.ShuffleSaveKey, -1));
        Assert.Equal(value, prefs.GetInt(RandomIDShuffle.LAST_VALUE_SAVE_KEY + LevelsCollection.ShuffleSaveKey, -1));
    }

    [Fact]
    public void Shuffled_restart_restores_the_level_in_progress()
    {
        var prefs = new PrefsStore();
        var before = Catalogue(OverfillStrategy.Shuffled, 10, 3, prefs, seed: 1);
        string served = before.Get(13);

        // A different seed with the same store shows that the level comes from the saved state and
        // not from the random generator.
        var after = Catalogue(OverfillStrategy.Shuffled, 10, 3, prefs, seed: 99);
        Assert.Equal(served, after.Get(13));
    }

    [Fact]
    public void Shuffle_start_beyond_the_list_counts_as_zero()
    {
        var c = Catalogue(OverfillStrategy.Shuffled, 4, 9, new PrefsStore());
        Assert.Equal(0, c._shuffleStartId);
        // Four levels with the start reset to 0 make indexes 4 to 7 a full permutation of 0 to 3.
        var cycle = Enumerable.Range(4, 4).Select(i => Position(c.Get(i))).Order();
        Assert.Equal(Enumerable.Range(0, 4), cycle);
    }

    [Fact]
    public void Pure_random_beyond_the_list_may_differ_between_requests()
    {
        var c = Catalogue(OverfillStrategy.PureRandom, 10, 0, new PrefsStore());
        // Inside the list the index is used directly; chance only enters past its end.
        Assert.Equal(3, Position(c.Get(3)));
        var seen = Enumerable.Range(0, 50).Select(_ => Position(c.Get(12))).Distinct().Count();
        Assert.True(seen > 1);
    }

    [Fact]
    public void Empty_list_is_reported()
    {
        var c = new LevelsCollection();
        var ex = Assert.Throws<InvalidOperationException>(() => c.Init(new PrefsStore(), new Random(1)));
        Assert.Contains("empty", ex.Message);
    }

    [Fact]
    public void Progress_defaults_to_zero_and_round_trips()
    {
        var prefs = new PrefsStore();
        ProgressionInfo.Load(prefs);
        Assert.Equal(0, ProgressionInfo.CurrentLevel);
        ProgressionInfo.CurrentLevel = 4;
        ProgressionInfo.Save(prefs);
        // Cleared so that the 4 checked below can only come from the store.
        ProgressionInfo.CurrentLevel = 0;
        ProgressionInfo.Load(prefs);
        Assert.Equal(4, ProgressionInfo.CurrentLevel);
        Assert.Equal(4, prefs.GetInt(ProgressionInfo.CURRENT_LEVEL_SAVE_KEY));
    }
}
