using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>
/// The best star rating won on each level, stored by level key, so the level map can show it. A level never
/// won has none (0); a worse replay never lowers it.
/// </summary>
public static class LevelStars
{
    public const string KeyPrefix = "LevelStars_";

    /// <summary>The prefs key of <paramref name="levelKey"/>'s best rating.</summary>
    public static string KeyOf(string levelKey) => KeyPrefix + levelKey;

    /// <summary>The best rating stored under <paramref name="starsKey"/> (a <see cref="KeyOf"/> result), 0 when none.</summary>
    public static int Best(PrefsStore prefs, string starsKey)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(starsKey, 0);
    }

    /// <summary>Stores <paramref name="stars"/> under <paramref name="starsKey"/> (a <see cref="KeyOf"/> result) when it beats the stored rating; true when it did.</summary>
    public static bool Record(PrefsStore prefs, string starsKey, int stars)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(starsKey);
        if (stars <= prefs.GetInt(starsKey, 0)) return false;
        prefs.SetInt(starsKey, stars);
        prefs.SaveAtFrameEnd();
        return true;
    }
}
