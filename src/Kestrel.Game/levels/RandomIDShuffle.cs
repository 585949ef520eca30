using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>
/// A persisted permutation of 0..amount-1 served cycle after cycle. A new cycle reshuffles so that the value
/// served last is never served first again; after a restart the last served value is put back in place so
/// that the level in progress stays the same.
/// </summary>
public sealed class RandomIDShuffle
{
    public const string LAST_ID_VALUE_SAVE_KEY = "M_QX_SHUFFLE_last_id_value_";
    public const string LAST_VALUE_SAVE_KEY = "M_QX_SHUFFLE_last_value_";

    private readonly string _saveKey;
    private readonly PrefsStore _prefs;
    private readonly Random _random;

    public RandomIDShuffle(string saveKey, int amount, PrefsStore prefs, Random random)
        : this(saveKey, amount, 0, prefs, random)
    {
    }

    public RandomIDShuffle(string saveKey, int amount, int defaultCurrentValue, PrefsStore prefs, Random random)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "A shuffle needs at least one value.");
        _saveKey = saveKey;
        _prefs = prefs;
        _random = random;
        bool hasSave = HasSave();
        IDS = new int[amount];
        for (int i = 0; i < amount; i++) IDS[i] = i;
        if (hasSave)
        {
            Load();
        }
        else
        {
            Current = defaultCurrentValue;
            Shuffle();
        }
    }

    /// <summary>The last id requested through <see cref="Get"/>.</summary>
    public int Current { get; private set; }

    public int[] IDS { get; }

    private string IdKey => LAST_ID_VALUE_SAVE_KEY + _saveKey;
    private string ValueKey => LAST_VALUE_SAVE_KEY + _saveKey;

    public bool HasSave() => _prefs.HasKey(IdKey) && _prefs.HasKey(ValueKey);

    public int Get(int id)
    {
        if (id != Current && id % IDS.Length == 0) Shuffle();
        Current = id;
        Save();
        return IDS[Mod(Current)];
    }

    private void Shuffle()
    {
        int amount = IDS.Length;
        int last = IDS[amount - 1];
        for (int i = 0; i < amount; i++)
        {
            int r = _random.Next(0, amount);
            (IDS[i], IDS[r]) = (IDS[r], IDS[i]);
        }
        if (IDS[0] == last) (IDS[0], IDS[amount - 1]) = (IDS[amount - 1], IDS[0]);
    }

    private void Save()
    {
        _prefs.SetInt(IdKey, Current);
        _prefs.SetInt(ValueKey, IDS[Mod(Current)]);
        _prefs.Save();
    }

    private void Load()
    {
        int a = _prefs.GetInt(IdKey, 0);
        int b = _prefs.GetInt(ValueKey, 0);
        Shuffle();
        int i = Array.IndexOf(IDS, b);
        if (i < 0) return;
        int target = Mod(a);
        (IDS[i], IDS[target]) = (IDS[target], IDS[i]);
        Current = a;
    }

    // Stored ids are not validated; a negative one must not index outside the permutation.
    private int Mod(int id)
    {
        int m = id % IDS.Length;
        return m < 0 ? m + IDS.Length : m;
    }
}
