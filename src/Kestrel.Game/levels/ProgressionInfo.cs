using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>
/// The player's progress: the zero-based index of the level to play next. A level picked on the map may be an
/// earlier one; the stored index is the newest level reached, and only ever grows.
/// </summary>
public static class ProgressionInfo
{
    public const string CURRENT_LEVEL_SAVE_KEY = "qx_current_level";

    // A game runs on one thread from start to finish; headless games on other threads keep their own.
    [ThreadStatic] private static int _currentLevel;

    /// <summary>Shown to the player as CurrentLevel + 1.</summary>
    public static int CurrentLevel
    {
        get => _currentLevel;
        set => _currentLevel = value;
    }

    public static void Load(PrefsStore prefs) => CurrentLevel = Reached(prefs);

    /// <summary>
    /// Makes <paramref name="levelIndex"/> (0-based, negative counts as the first) the stored progress without
    /// writing the prefs out: how a host starts a game at a chosen level.
    /// </summary>
    public static void Store(PrefsStore prefs, int levelIndex) => prefs.SetInt(CURRENT_LEVEL_SAVE_KEY, Math.Max(0, levelIndex));

    /// <summary>
    /// Stores the progress: the furthest of what is stored and <see cref="CurrentLevel"/>, so that passing a
    /// replayed earlier level never takes the player back.
    /// </summary>
    public static void Save(PrefsStore prefs)
    {
        prefs.SetInt(CURRENT_LEVEL_SAVE_KEY, Math.Max(Reached(prefs), CurrentLevel));
        prefs.SaveAtFrameEnd();
    }

    /// <summary>
    /// The stored progress: the index of the newest level the player may play (every level before it has been
    /// passed), and the level a game started on <paramref name="prefs"/> plays first.
    /// </summary>
    public static int Reached(PrefsStore prefs) => prefs.GetInt(CURRENT_LEVEL_SAVE_KEY, 0);
}
