using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>The player's progress: the zero-based index of the level to play next.</summary>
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

    public static void Load(PrefsStore prefs) => CurrentLevel = prefs.GetInt(CURRENT_LEVEL_SAVE_KEY, 0);

    public static void Save(PrefsStore prefs)
    {
        prefs.SetInt(CURRENT_LEVEL_SAVE_KEY, CurrentLevel);
        prefs.Save();
    }
}
