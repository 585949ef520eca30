using System.Runtime.CompilerServices;
using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.UI.Shell;

/// <summary>
/// The player's settings around play, one set per engine, kept in the engine's prefs store. The window
/// reads them every frame and applies what only it can (sound, volume, music, full screen, quitting); the game
/// writes them from the settings panel. Nothing here knows how a window does it.
/// </summary>
public sealed class ShellSettings
{
    public const string MutedKey = "audio_muted";
    public const string VolumeKey = "audio_volume_step";
    public const string FullscreenKey = "fullscreen";
    public const string MusicKey = "music_on";

    /// <summary>Volume steps: step n of <see cref="VolumeSteps"/> plays at n / VolumeSteps of full volume.</summary>
    public const int VolumeSteps = 5;

    private static readonly ConditionalWeakTable<Engine, ShellSettings> PerEngine = new();

    private readonly PrefsStore _prefs;
    private readonly VibroSettings _vibration;
    private bool _soundOn;
    private int _volumeStep;
    private bool _fullscreen;
    private bool _musicOn;

    private ShellSettings(PrefsStore prefs)
    {
        _prefs = prefs;
        _vibration = new VibroSettings(prefs);
        _soundOn = prefs.GetInt(MutedKey, 0) == 0;
        _volumeStep = Math.Clamp(prefs.GetInt(VolumeKey, VolumeSteps), 1, VolumeSteps);
        _fullscreen = prefs.GetInt(FullscreenKey, 0) != 0;
        _musicOn = prefs.GetInt(MusicKey, 0) != 0;
    }

    /// <summary>The settings of <paramref name="engine"/>, loaded from its prefs the first time they are asked for.</summary>
    public static ShellSettings Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return PerEngine.GetValue(engine, e => new ShellSettings(e.Prefs));
    }

    public bool SoundOn
    {
        get => _soundOn;
        set { _soundOn = value; Store(MutedKey, value ? 0 : 1); }
    }

    /// <summary>1 to <see cref="VolumeSteps"/>; values outside are clamped.</summary>
    public int VolumeStep
    {
        get => _volumeStep;
        set { _volumeStep = Math.Clamp(value, 1, VolumeSteps); Store(VolumeKey, _volumeStep); }
    }

    /// <summary>The master volume the window plays at when the sound is on, 0 to 1.</summary>
    public float Volume => _volumeStep / (float)VolumeSteps;

    /// <summary>The music loop under play; off until the player turns it on.</summary>
    public bool MusicOn
    {
        get => _musicOn;
        set { _musicOn = value; Store(MusicKey, value ? 1 : 0); }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set { _fullscreen = value; Store(FullscreenKey, value ? 1 : 0); }
    }

    /// <summary>The haptics switch every haptic request reads.</summary>
    public bool Vibration
    {
        get => _prefs.GetInt(VibroSettings.VIBRO_KEY, 1) == 1;
        set => _vibration.SetVibro(value);
    }

    /// <summary>Set by the pause panel's quit; the window ends the program when it sees it, a headless run ignores it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    private void Store(string key, int value)
    {
        _prefs.SetInt(key, value);
        _prefs.Save();
    }
}
