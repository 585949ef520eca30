using Kestrel.Platform.Services;

namespace Modules.Vibration;

/// <summary>The haptics switch, persisted, mirrored in a process-wide flag that every haptic request reads.</summary>
public sealed class VibroSettings
{
    public const string VIBRO_KEY = "vibro_enabled";

    private bool _vibroEnbaled;
    private readonly PrefsStore _prefs;

    public VibroSettings(PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
        Load();
    }

    // The game on this thread's switch: headless games on other threads keep their own.
    [ThreadStatic] private static bool _enabled;

    /// <summary>Read before every haptic request; false until some settings were loaded or set.</summary>
    public static bool VibroEnabled
    {
        get => _enabled;
        private set => _enabled = value;
    }

    public bool IsEnabled => _vibroEnbaled;

    /// <summary>Stored 1 (or nothing) is on; any other value is off.</summary>
    public void Load()
    {
        _vibroEnbaled = _prefs.GetInt(VIBRO_KEY, 1) == 1;
        VibroEnabled = _vibroEnbaled;
    }

    public void SetVibro(bool enabled)
    {
        _vibroEnbaled = enabled;
        VibroEnabled = enabled;
        Save();
    }

    public void Save()
    {
        _prefs.SetInt(VIBRO_KEY, _vibroEnbaled ? 1 : 0);
        _prefs.Save();
    }
}
